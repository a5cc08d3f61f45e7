using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Menus;

/// <summary>
/// The weapon menu's detail view: one model per weapon (only the shown one active), the power and speed bars (each
/// value out of 30), the name and the level label (the stored level + 1, so 1 to 5). The values come from a table by
/// weapon and level that stops at level 3: a weapon at level 4 (the last upgrade) shows level 3's bars, and its label
/// still says 5, as the store does.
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

    /// <summary>The names shown, by weapon index.</summary>
    public static readonly string[] WeaponNames = { "Bolt", "Sniper", "Lightning", "Plasma Blast", "Red Eye" };

    // Power and speed by weapon (rows) and level 0..3 (columns). Red Eye's power dips at level 3; that is its tuning.
    private static readonly float[,] Power =
    {
        { 2f, 3f, 4f, 6f },
        { 4f, 5f, 8f, 10f },
        { 0.5f, 0.6f, 0.7f, 0.8f },
        { 8f, 9f, 10.5f, 12f },
        { 0.8f, 0.9f, 1.5f, 1.1f },
    };
    private static readonly float[,] Speed =
    {
        { 10f, 12f, 13f, 15f },
        { 3f, 5f, 7f, 10f },
        { 3f, 5f, 7f, 10f },
        { 3f, 5f, 7f, 10f },
        { 3f, 5f, 7f, 10f },
    };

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
    /// Looks the weapon up in the table: a weapon outside 0..4 or a negative level leaves the view as it is; a level
    /// past the table's last (3) shows that last row's bars with its own level's label.
    /// </summary>
    public void turrretValueSettings(int index, int level)
    {
        if ((uint)index >= (uint)WeaponNames.Length || level < 0) return;
        int row = Math.Min(level, 3);
        setTurretDetailsOnCanvas(Power[index, row], Speed[index, row], WeaponNames[index], level);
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
