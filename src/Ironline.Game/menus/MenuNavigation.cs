using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Platform;
using Ironline.Game.Turrets;

namespace Ironline.Game.Menus;

/// <summary>
/// Switches the main menu between its home screen and the weapon menu, moves the camera's focus aside while the
/// weapon menu's panel covers the right of the screen (and turns the train broadside, its left position on the left),
/// and gives the menu its keys. Frame tick, ahead of the camera.
/// </summary>
/// <remarks>
/// <para>Keys: Enter plays (on the home screen it loads the gameplay scene, in the weapon menu it saves the loadout
/// and goes back); Escape (or the gamepad's B) closes an open dialog, leaves the weapon menu the same way as its play
/// button, and on the home screen asks "Quit Ironline?" (<see cref="quit"/>; a menu without the question quits at once,
/// as the start scene does). On the home screen R opens the records and D plays the daily run; while the records are
/// open the keys (and the gamepad's B) are theirs. In the weapon menu 1–5 pick a weapon (one key per weapon, up to 9),
/// Q, W and E put it on the left, middle and right positions and U upgrades the weapon shown. Keys do nothing while the
/// loading panel is up or while a screen over the menu has them (the settings, the quit question).</para>
/// <para>The weapon menu is left only through its play button (or Enter/Escape), which saves what the train shows,
/// so the loadout on screen is always the one the next run uses.</para>
/// </remarks>
public class MenuNavigation : Behaviour
{
    public mainMenuManagerScript MMMS = null!;
    public weaponSelectionMenuScript WSMS = null!;
    public selectTurretScrollScript Scroll = null!;
    public selectedTurretViewScript View = null!;
    public SelectedTurretTrainScript Loadout = null!;
    public GameObject HomePanel = null!;
    public GameObject WeaponPanel = null!;
    /// <summary>Objects shown only with the weapon menu (the position labels on the train).</summary>
    public GameObject[] WeaponMenuOnly = [];
    /// <summary>What the camera orbits; moved sideways from <see cref="focusCentre"/> while the weapon menu is open.</summary>
    public Transform? cameraFocus;
    public Vector3 focusCentre;
    public Camera? cam;
    /// <summary>How far (metres, along the camera's right) the focus moves while the weapon menu is open, when there
    /// is no <see cref="framedBeside"/> panel to frame the train beside.</summary>
    public float weaponMenuShift = 5f;
    /// <summary>The weapon menu's panel down the right edge: while the menu is open the focus moves just so far that
    /// the train's centre stands in the middle of the room left of it, whatever the window's shape.</summary>
    public RectTransform? framedBeside;
    /// <summary>The turntable under the train: while the weapon menu is open its spin stops and it turns the train
    /// broadside to the camera, the left position on the left of the screen.</summary>
    public Transform? turntable;
    public Behaviour? turntableSpin;
    /// <summary>The quit question of the home screen; null quits at once.</summary>
    public QuitQuestion? quit;
    /// <summary>The records screen; while it is open the keys are its own.</summary>
    public RecordsScreen? Records;

    [NonSerialized] private Model.KeyFocus? _keys;

    /// <summary>The keys 1 to 9 pick the weapons of the row, as many as there are.</summary>
    private const int WeaponKeys = 9;

    public bool WeaponMenuOpen => WeaponPanel.activeSelf;

    protected override void Awake() => ShowWeaponMenu(false);

    public void OpenWeaponMenu()
    {
        MMMS.DeActivateRateUs();
        ShowWeaponMenu(true);
    }

    private void ShowWeaponMenu(bool open)
    {
        if (turntableSpin != null) turntableSpin.enabled = !open;
        HomePanel.SetActive(!open);
        WeaponPanel.SetActive(open);
        for (int i = 0; i < WeaponMenuOnly.Length; i++) WeaponMenuOnly[i].SetActive(open);
    }

    protected override void Update()
    {
        MoveFocus();
        if (MMMS.LoadingScreen.activeSelf) return;
        if ((_keys ??= Model.KeyFocus.Of(host)).Taken(Time.frameCount)) return;
        var input = Input;
        if (Records != null && Records.IsOpen)
        {
            Records.HandleKeys(input);
            return;
        }
        bool enter = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
        if (WeaponMenuOpen)
        {
            if (enter || input.GetKeyDown(KeyCode.Escape)) { WSMS.PlayButton(); return; }
            int weapons = Math.Min(WeaponKeys, View.TurretWeapons.Length);
            for (int i = 0; i < weapons; i++)
                if (input.GetKeyDown(KeyCode.Alpha1 + i)) Scroll.SelectTurret11(i);
            if (input.GetKeyDown(KeyCode.Q)) Loadout.SetSideWithTurret(1);
            if (input.GetKeyDown(KeyCode.W)) Loadout.SetSideWithTurret(2);
            if (input.GetKeyDown(KeyCode.E)) Loadout.SetSideWithTurret(3);
            if (input.GetKeyDown(KeyCode.U)) View.UpdateCurrentTurret();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B))
        {
            if (MMMS.AnyDialogOpen) MMMS.DeActivateRateUs();
            else if (quit != null) quit.Ask();
            else Application.Quit(this);
        }
        else if (enter && !MMMS.AnyDialogOpen) MMMS.startLoading(2);
        else if (Records != null && !MMMS.AnyDialogOpen)
        {
            if (input.GetKeyDown(KeyCode.R)) Records.Open();
            else if (input.GetKeyDown(KeyCode.D)) Records.PlayDaily();
        }
    }

    /// <summary>The sideways shift that puts the focus (the train's centre) halfway between the screen's left edge and
    /// the panel's: at depth d a shift of s metres moves it s / (2 d tan(half the horizontal view)) of the width.</summary>
    private float WeaponMenuShift(Camera camera, Transform focus)
    {
        float width = camera.pixelWidth;
        if (framedBeside == null || !framedBeside.gameObject.activeInHierarchy || width <= 0f) return weaponMenuShift;
        Span<Vector3> corners = stackalloc Vector3[4];
        framedBeside.GetWorldCorners(corners);
        float left = MathF.Min(corners[0].X, corners[2].X);
        float aim = Math.Clamp(left / width * 0.5f, 0.2f, 0.5f);
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * camera.aspect;
        float depth = Vector3.Distance(camera.transform.position, focus.position);
        return (0.5f - aim) * 2f * depth * tanHalf;
    }

    private void MoveFocus()
    {
        if (cameraFocus == null || cam == null) return;
        Vector3 right = cam.transform.right;
        right.Y = 0f;
        Vector3 goal = focusCentre + (WeaponMenuOpen ? Vec.Normalized(right) * WeaponMenuShift(cam, cameraFocus) : Vector3.Zero);
        float step = Mathf.Clamp01(Time.unscaledDeltaTime * 4f);
        cameraFocus.position = Vector3.Lerp(cameraFocus.position, goal, step);
        // The train runs along the turntable's X, left position at −X: at the camera's yaw it shows broadside, left on the left.
        if (turntable != null && WeaponMenuOpen)
            turntable.rotation = Quaternion.Slerp(turntable.rotation, Quat.Euler(0f, cam.transform.eulerAngles.Y, 0f), step * 0.5f);
    }
}
