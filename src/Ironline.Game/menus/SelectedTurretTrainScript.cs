using System.Collections;
using Ironline.Engine.Core;
using Ironline.Game.Menus;

namespace Ironline.Game.Menus;

/// <summary>
/// Shows on the menu train which weapon stands at each of the three turret positions (left, middle, right): one model
/// per weapon kind and position, at most one of them active, and an empty-slot effect on each position that holds no
/// weapon. The weapon menu says which weapon the player picked (<see cref="TurretSelected"/>) and the position
/// buttons put it on a position (<see cref="SetSideWithTurret"/>); a weapon stands at one position only, so placing it
/// clears any other position that held it. The same weapon kind has the same index in all three model arrays.
/// </summary>
/// <remarks>
/// <para>At creation the train shows the saved loadout when <see cref="PMS"/> is given and one was saved, else left
/// and right empty and weapon 0 in the middle.</para>
/// <para>A cleared position shows its empty-slot effect at once and its old model for another 0.5 s (scaled). The
/// clearing routine hides only the model it was started for, and a weapon placed on the position meanwhile ends the
/// routine: what is shown always matches the indices that are saved.</para>
/// </remarks>
public class SelectedTurretTrainScript : Behaviour
{
    public GameObject[] TurretWeaponsLeft = [];
    public GameObject[] TurretWeaponsMid = [];
    public GameObject[] TurretWeaponsRight = [];
    public GameObject LeftParticle = null!;
    public GameObject MiddlePartile = null!;
    public GameObject RightPartile = null!;
    private int LeftSelectedIndex;
    private int MiddleSelectedIndex;
    private int RightSelectedIndex;
    /// <summary>The weapon kind the player has picked in the menu; the next position button places it.</summary>
    public int TurretSelectedByUser = 0;
    /// <summary>Optional: the saved progress whose loadout the train shows at creation.</summary>
    public preferenceManagerScript? PMS;

    // The clearing routine pending on each position (null when none), so a weapon placed there can end it.
    private Coroutine? _clearLeft, _clearMid, _clearRight;
    private readonly WaitForSeconds _clearWait = new(0.5f);

    protected override void Awake()
    {
        if (PMS != null && PMS.HasSelectIndices())
        {
            // A saved loadout may come from an older or edited file: unknown kinds and repeats show as empty.
            int left = Known(PMS.GetLeftSelectIndex(), TurretWeaponsLeft);
            int middle = Known(PMS.GetmiddleSelectIndex(), TurretWeaponsMid);
            int right = Known(PMS.GetRightSelectIndex(), TurretWeaponsRight);
            if (middle >= 0 && middle == left) middle = -1;
            if (right >= 0 && (right == left || right == middle)) right = -1;
            SetTrainWeaponView(left, middle, right);
        }
        else SetTrainWeaponView(-1, 0, -1);
    }

    private static int Known(int index, GameObject[] models) => (uint)index < (uint)models.Length ? index : -1;

    /// <summary>Stores the three indices, shows each position's model and its empty-slot effect, and resets the pick to 0.</summary>
    public void SetTrainWeaponView(int left, int middle, int right)
    {
        LeftSelectedIndex = left;
        MiddleSelectedIndex = middle;
        RightSelectedIndex = right;
        LeftParticle.SetActive(false);
        MiddlePartile.SetActive(false);
        RightPartile.SetActive(false);
        SetLeftWeapon(left);
        SetMiddleWeapon(middle);
        SetRightWeapon(right);
        TurretSelectedByUser = 0;
        ActivateParticles();
    }

    /// <summary>The player picked weapon <paramref name="index"/>; nothing on the train changes until a position button.</summary>
    public void TurretSelected(int index) => TurretSelectedByUser = index;

    /// <summary>
    /// Puts the picked weapon on position <paramref name="a"/> (1 left, 2 middle, 3 right) and clears it from the
    /// other positions (for the left: middle, right; middle: left, right; right: middle, left). Any other value does
    /// nothing at all.
    /// </summary>
    public void SetSideWithTurret(int a)
    {
        int s = TurretSelectedByUser;
        switch (a)
        {
            case 1:
                if (LeftSelectedIndex != s) PlaceLeft(s);
                if (MiddleSelectedIndex == s) _clearMid = StartCoroutine(DisableMidWeapon());
                if (RightSelectedIndex == s) _clearRight = StartCoroutine(DisableRightWeaponx());
                break;
            case 2:
                if (MiddleSelectedIndex != s) PlaceMiddle(s);
                if (LeftSelectedIndex == s) _clearLeft = StartCoroutine(DisableLeftWeapon());
                if (RightSelectedIndex == s) _clearRight = StartCoroutine(DisableRightWeaponx());
                break;
            case 3:
                if (RightSelectedIndex != s) PlaceRight(s);
                if (MiddleSelectedIndex == s) _clearMid = StartCoroutine(DisableMidWeapon());
                if (LeftSelectedIndex == s) _clearLeft = StartCoroutine(DisableLeftWeapon());
                break;
            default:
                return;
        }
        ActivateParticles();
    }

    private void PlaceLeft(int s) => Place(TurretWeaponsLeft, ref LeftSelectedIndex, ref _clearLeft, s);
    private void PlaceMiddle(int s) => Place(TurretWeaponsMid, ref MiddleSelectedIndex, ref _clearMid, s);
    private void PlaceRight(int s) => Place(TurretWeaponsRight, ref RightSelectedIndex, ref _clearRight, s);

    /// <summary>Shows weapon <paramref name="s"/> on a position and stores it there, ending the position's pending clearing routine.</summary>
    private void Place(GameObject[] models, ref int index, ref Coroutine? pendingClear, int s)
    {
        StopCoroutine(pendingClear);
        pendingClear = null;
        Show(models, s);
        index = s;
    }

    /// <summary>Hides every left model, then shows the one at <paramref name="index"/> (none for −1 or an unknown index). The stored index is not changed.</summary>
    public void SetLeftWeapon(int index) => Show(TurretWeaponsLeft, index);
    public void SetMiddleWeapon(int index) => Show(TurretWeaponsMid, index);
    public void SetRightWeapon(int index) => Show(TurretWeaponsRight, index);

    private static void Show(GameObject[] models, int index)
    {
        for (int i = 0; i < models.Length; i++) models[i].SetActive(false);
        if ((uint)index < (uint)models.Length) models[index].SetActive(true);
    }

    public int getLeftWeaponIndex() => LeftSelectedIndex;
    public int getMidWeaponIndex() => MiddleSelectedIndex;
    public int getRightWeaponIndex() => RightSelectedIndex;

    /// <summary>Each position's empty-slot effect is shown exactly when the position holds no weapon.</summary>
    public void ActivateParticles()
    {
        LeftParticle.SetActive(LeftSelectedIndex < 0);
        MiddlePartile.SetActive(MiddleSelectedIndex < 0);
        RightPartile.SetActive(RightSelectedIndex < 0);
    }

    /// <summary>Empties the left position at once and hides its old model 0.5 s later.</summary>
    public IEnumerator DisableLeftWeapon()
    {
        int shown = LeftSelectedIndex;
        LeftSelectedIndex = -1;
        yield return _clearWait;
        _clearLeft = null;
        Hide(TurretWeaponsLeft, shown, LeftSelectedIndex);
    }

    public IEnumerator DisableMidWeapon()
    {
        int shown = MiddleSelectedIndex;
        MiddleSelectedIndex = -1;
        yield return _clearWait;
        _clearMid = null;
        Hide(TurretWeaponsMid, shown, MiddleSelectedIndex);
    }

    public IEnumerator DisableRightWeaponx()
    {
        int shown = RightSelectedIndex;
        RightSelectedIndex = -1;
        yield return _clearWait;
        _clearRight = null;
        Hide(TurretWeaponsRight, shown, RightSelectedIndex);
    }

    /// <summary>Hides the model a clearing routine was started for, unless the position holds that weapon again.</summary>
    private static void Hide(GameObject[] models, int shown, int heldNow)
    {
        if (shown != heldNow && (uint)shown < (uint)models.Length) models[shown].SetActive(false);
    }
}
