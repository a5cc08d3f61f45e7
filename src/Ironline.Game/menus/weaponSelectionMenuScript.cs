using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Turrets;

namespace Ironline.Game.Menus;

/// <summary>
/// The weapon menu's controller. It connects the button row, the detail view and the train loadout: a picked weapon
/// is shown in the view with its stored level and becomes the one the loadout places next; the upgrade button
/// upgrades the shown weapon; the play button saves the loadout and reloads the main menu. At creation it hands
/// itself to the view and the row and shows weapon 0, so the saved-progress component must already be awake.
/// </summary>
public class weaponSelectionMenuScript : Behaviour
{
    public selectedTurretViewScript SelectedTurretView = null!;
    public SelectedTurretTrainScript TurretSelectedTrain = null!;
    public selectTurretScrollScript SelectedTurretScroll = null!;
    public preferenceManagerScript PMS = null!;
    /// <summary>Shows the player the result of the last upgrade ("Level Updated", "Already Upto-dated", "Not Found");
    /// optional, cleared when another weapon is picked.</summary>
    public Text? UpgradeResultText;
    private int selectedWeaponIndex;

    /// <summary>The weapon last shown.</summary>
    public int SelectedWeaponIndex => selectedWeaponIndex;

    protected override void Awake()
    {
        selectedWeaponIndex = 0;
        SelectedTurretView.SetWeaponSelectionMenuScriptRefrence(this);
        SelectedTurretScroll.SetScroller(this);
        SelectedTurretView.setTurretInView(0, PMS.turretLevelGetter(0));
    }

    /// <summary>Shows weapon <paramref name="a"/> with its stored level and makes it the weapon the loadout places next.</summary>
    public void WeaponSelectedByPlayer(int a)
    {
        selectedWeaponIndex = a;
        TurretSelectedTrain.TurretSelected(a);
        SelectedTurretView.setTurretInView(a, PMS.turretLevelGetter(a));
        if (UpgradeResultText != null) UpgradeResultText.text = "";
    }

    /// <summary>Saves the left, middle and right weapons, then loads the main menu at the end of this frame.</summary>
    public void PlayButton()
    {
        PMS.SetLeftSelectIndex(TurretSelectedTrain.getLeftWeaponIndex());
        PMS.SetmiddleSelectIndex(TurretSelectedTrain.getMidWeaponIndex());
        PMS.SetRightSelectIndex(TurretSelectedTrain.getRightWeaponIndex());
        SceneManager.LoadScene(1);
    }

    /// <summary>Upgrades <paramref name="weapon"/> one level (when it can go up), shows the result and refreshes the view.</summary>
    public void UpdateCurrentWeapon(int weapon)
    {
        string result = PMS.turretLevelUpdaterMain(weapon);
        if (UpgradeResultText != null) UpgradeResultText.text = result;
        SelectedTurretView.setTurretInView(weapon, PMS.turretLevelGetter(weapon));
    }
}
