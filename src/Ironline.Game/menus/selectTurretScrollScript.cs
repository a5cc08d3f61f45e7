using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Menus;

/// <summary>
/// The row of weapon buttons (button i picks weapon i). The picked weapon's button is the one not interactable. Once
/// before its first tick it picks weapon 0, which needs the controller to have handed itself over by then.
/// </summary>
public class selectTurretScrollScript : Behaviour
{
    // Filled by scene data: each element carries a Button.
    internal GameObject[] WeaponButton = [];
    private weaponSelectionMenuScript WSMS = null!;

    protected override void Start() => SelectTurret11(0);

    /// <summary>Makes every button interactable but button <paramref name="a"/>, then hands the pick to the controller.</summary>
    public void SelectTurret11(int a)
    {
        for (int i = 0; i < WeaponButton.Length; i++) WeaponButton[i].GetComponent<Button>()!.interactable = true;
        if ((uint)a < (uint)WeaponButton.Length) WeaponButton[a].GetComponent<Button>()!.interactable = false;
        WSMS.WeaponSelectedByPlayer(a);
    }

    public void SetScroller(weaponSelectionMenuScript a) => WSMS = a;
}
