using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Content;

namespace Ironline.Game.Menus;

/// <summary>
/// The weapon menu's detail view: one model per weapon (only the shown one active), the power and speed bars (each
/// value out of 30), the name and the level label (the stored level + 1, so 1 to 5). The values come from the weapons'
/// rows, by level, and stop at level 3: a weapon at level 4 (the last upgrade) shows level 3's bars, and its label still
/// says 5, as the store does.
/// </summary>
public class selectedTurretViewScript : Behaviour
{
    public GameObject[] TurretWeapons = [];
    private int selectedWeaponIndex;
    public Image powerSlider = null!;
    public Image speedSlider = null!;
    public Text turretNameText = null!;
    public Text turretLevelText = null!;
    // Not read by any operation.
    private float speedVar, powerVar;
    private string nameTurretVar = "";
    private weaponSelectionMenuScript WSMS = null!;

    /// <summary>The weapons by index: the name shown, and the power and speed at levels 0 to 3.</summary>
    public WeaponDefinition[] Weapons = [];

    /// <summary>The highest level the weapons' values go to.</summary>
    public const int TopLevel = 3;

    /// <summary>The weapon shown now; the upgrade button upgrades it.</summary>
    public int SelectedWeaponIndex => selectedWeaponIndex;

    public void SetWeaponSelectionMenuScriptRefrence(weaponSelectionMenuScript wsms) => WSMS = wsms;

    /// <summary>Shows weapon <paramref name="a"/> at <paramref name="level"/>: the values (when the table has them), then only its model.</summary>
    public void setTurretInView(int a, int level)
    {
        selectedWeaponIndex = a;
        turrretValueSettings(a, level);
        for (int i = 0; i < TurretWeapons.Length; i++) TurretWeapons[i].SetActive(false);
        if ((uint)a < (uint)TurretWeapons.Length) TurretWeapons[a].SetActive(true);
    }

    public void GunSelectedIndexSet(int a) => selectedWeaponIndex = a;

    /// <summary>The upgrade button: asks the controller to upgrade the shown weapon.</summary>
    public void UpdateCurrentTurret() => WSMS.UpdateCurrentWeapon(selectedWeaponIndex);

    /// <summary>
    /// Looks the weapon up in <see cref="Weapons"/>: a weapon that is not there or a negative level leaves the view as it
    /// is; a level past the rows' last (<see cref="TopLevel"/>) shows that last row's bars with its own level's label.
    /// </summary>
    public void turrretValueSettings(int index, int level)
    {
        if ((uint)index >= (uint)Weapons.Length || level < 0) return;
        var w = Weapons[index];
        int row = Math.Min(level, TopLevel);
        setTurretDetailsOnCanvas(w.Power[row], w.Speed[row], w.Label, level);
    }

    public void setTurretDetailsOnCanvas(float power1, float speed1, string type1, int level1)
    {
        powerVar = power1;
        speedVar = speed1;
        nameTurretVar = type1;
        powerSlider.fillAmount = power1 / 30f;
        speedSlider.fillAmount = speed1 / 30f;
        turretLevelText.text = (level1 + 1).ToString(CultureInfo.InvariantCulture);
        turretNameText.text = type1;
    }
}
