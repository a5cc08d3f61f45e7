using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Storage;

namespace Ironline.Game.Model;

/// <summary>When captions show.</summary>
public enum CaptionMode
{
    Off = 0,
    On = 1,
    /// <summary>While the player cannot hear the game: the sound switched off, the effects at 0, or no sound device.</summary>
    WhenSilent = 2,
}

/// <summary>
/// The player's settings from the settings screen, read in one place: saved in the settings store under the
/// <see cref="SettingKeys"/> of the screen (integers; a missing key reads the default below, so a fresh install writes
/// nothing), applied to the host the moment they change, and kept across restarts. One per host
/// (<see cref="Of"/>); the game makes it when its scenes are registered, before the window opens.
/// <list type="bullet">
/// <item>Display: full screen (off), window size (1280 × 720), vsync (on), frame limit (none), anti-aliasing (off; the
/// window keeps what it opened with, so a change waits for the next start), render scale (100 %), the frame-time
/// overlay (off). The full-screen and overlay keys (F11, F3) change the same settings.</item>
/// <item>Controls: the bindings of every action (<see cref="ActionNames"/> and the engine's), fire as hold or toggle
/// (hold), the gamepad pointer's speed (100 %).</item>
/// <item>Accessibility: reduce flashing (off), screen shake (100 %), UI text size (100 %), captions (while silent),
/// colour-safe markers (off). Assist: enemy damage at 50 % (off).</item>
/// </list>
/// The sound switch and volumes keep their own keys and code (the main menu's sound dialog shares them).
/// <para>Readers keep the object and read its properties when they need them (a field read); <see cref="Changed"/>
/// tells views to refresh.</para>
/// </summary>
public sealed class GameSettings
{
    /// <summary>The window sizes the settings screen offers.</summary>
    public static readonly (int width, int height)[] WindowSizes =
        { (800, 450), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>The frame limits offered; 0 is none.</summary>
    public static readonly int[] FrameLimits = { 30, 60, 120, 0 };
    public const int MinRenderScale = 50, MinTextSize = 100, MaxTextSize = 150, MinPadSpeed = 50, MaxPadSpeed = 200;

    private readonly EngineHost _host;
    private bool _fullScreen, _vsync = true, _antiAliasing, _fpsOverlay, _fireToggle, _reduceFlashing, _colourSafe, _assist;
    private int _width, _height, _frameLimit, _renderScale = 100, _padSpeed = 100, _shake = 100, _textSize = 100;
    private CaptionMode _captions = CaptionMode.WhenSilent;
    private bool _loading;

    private GameSettings(EngineHost host)
    {
        _host = host;
        DefineActions(host.Input.actions);
        Load();
        host.Input.actions.Changed += SaveBindings;
        host.Systems.Add(new FollowKeys(this));
    }

    /// <summary>The settings of <paramref name="host"/>, read from its store and applied on first use.</summary>
    public static GameSettings Of(EngineHost host) => host.Services.GetOrAdd(static h => new GameSettings(h));

    /// <summary>Raised after any setting changed (bindings included), once per change.</summary>
    public event Action? Changed;

    /// <summary>Tells the views that a setting kept elsewhere changed (the sound switch and volumes).</summary>
    public void NotifyChanged() => Changed?.Invoke();

    private SettingsStore Store => _host.Settings;

    // ---------------------------------------------------------------- display

    public bool fullScreen
    {
        get => _fullScreen;
        set { _host.Screen.fullScreen = value; Set(ref _fullScreen, value, SettingKeys.FullScreen); }
    }

    /// <summary>The window size the game opens at (and, windowed, takes at once when it changes).</summary>
    public (int width, int height) windowSize => (_width, _height);

    public void SetWindowSize(int width, int height)
    {
        width = Math.Clamp(width, 160, 8192);
        height = Math.Clamp(height, 160, 8192);
        _host.Display.RequestSize(width, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Store.SetInt(SettingKeys.WindowWidth, width);
        Store.SetInt(SettingKeys.WindowHeight, height);
        Changed?.Invoke();
    }

    public bool vsync
    {
        get => _vsync;
        set { _host.Display.vsync = value; Set(ref _vsync, value, SettingKeys.Vsync); }
    }

    /// <summary>Frames a second at most, one of <see cref="FrameLimits"/>; 0 for none.</summary>
    public int frameLimit
    {
        get => _frameLimit;
        set
        {
            value = Array.IndexOf(FrameLimits, value) >= 0 ? value : 0;
            _host.Display.frameLimit = value;
            Set(ref _frameLimit, value, SettingKeys.FrameLimit);
        }
    }

    /// <summary>4× multisampling; the window takes it at the next start (see <see cref="antiAliasingPending"/>).</summary>
    public bool antiAliasing
    {
        get => _antiAliasing;
        set => Set(ref _antiAliasing, value, SettingKeys.AntiAliasing);
    }

    /// <summary>True in a window whose anti-aliasing differs from the setting: the setting waits for the next start.</summary>
    public bool antiAliasingPending => _host.Backend is not HeadlessBackend && _host.Display.msaa != _antiAliasing;

    /// <summary>The 3D world's render scale in per cent, <see cref="MinRenderScale"/>..100.</summary>
    public int renderScale
    {
        get => _renderScale;
        set
        {
            value = Math.Clamp(value, MinRenderScale, 100);
            _host.Display.renderScale = value / 100f;
            Set(ref _renderScale, value, SettingKeys.RenderScale);
        }
    }

    public bool fpsOverlay
    {
        get => _fpsOverlay;
        set { _host.Display.fpsOverlay = value; Set(ref _fpsOverlay, value, SettingKeys.FpsOverlay); }
    }

    // ---------------------------------------------------------------- controls

    /// <summary>Fire starts on a press and stops on the next, rather than lasting while the button or key is held.</summary>
    public bool fireToggle
    {
        get => _fireToggle;
        set => Set(ref _fireToggle, value, SettingKeys.FireToggle);
    }

    /// <summary>The gamepad pointer's speed in per cent, <see cref="MinPadSpeed"/>..<see cref="MaxPadSpeed"/>.</summary>
    public int padPointerSpeed
    {
        get => _padSpeed;
        set
        {
            value = Math.Clamp(value, MinPadSpeed, MaxPadSpeed);
            _host.Input.padPointerSpeed = value / 100f;
            Set(ref _padSpeed, value, SettingKeys.PadPointerSpeed);
        }
    }

    /// <summary>Every binding back to its default, fire back to hold and the pointer speed to 100 %.</summary>
    public void ResetControls()
    {
        fireToggle = false;
        padPointerSpeed = 100;
        _host.Input.actions.ResetToDefaults();
    }

    // ---------------------------------------------------------------- accessibility

    /// <summary>No full-screen flash at all: the hit tint is a steady edge glow, the blast has no white flash, nothing
    /// blinks. Without it, full-screen flashes are held to two a second.</summary>
    public bool reduceFlashing
    {
        get => _reduceFlashing;
        set => Set(ref _reduceFlashing, value, SettingKeys.ReduceFlashing);
    }

    /// <summary>Screen shake in per cent, 0..100.</summary>
    public int screenShake
    {
        get => _shake;
        set => Set(ref _shake, Math.Clamp(value, 0, 100), SettingKeys.ScreenShake);
    }

    /// <summary>What every screen shake is multiplied by (0..1).</summary>
    public float shakeScale => _shake / 100f;

    /// <summary>UI text size in per cent, <see cref="MinTextSize"/>..<see cref="MaxTextSize"/>.</summary>
    public int textSize
    {
        get => _textSize;
        set
        {
            value = Math.Clamp(value, MinTextSize, MaxTextSize);
            _host.UI.textScale = value / 100f;
            Set(ref _textSize, value, SettingKeys.TextSize);
        }
    }

    public CaptionMode captions
    {
        get => _captions;
        set
        {
            if (!Enum.IsDefined(value)) value = CaptionMode.WhenSilent;
            if (_captions == value) return;
            _captions = value;
            Store.SetInt(SettingKeys.Captions, (int)value);
            Changed?.Invoke();
        }
    }

    /// <summary>True when captions should show now (always, never, or while the game cannot be heard).</summary>
    public bool captionsShown => _captions switch
    {
        CaptionMode.On => true,
        CaptionMode.WhenSilent => Store.GetInt(SettingKeys.Volume) != 0 || (Store.HasKey(SettingKeys.EffectsVolume) && Store.GetInt(SettingKeys.EffectsVolume) <= 0) ||
                                  _host.Audio.deviceMissing,
        _ => false,
    };

    /// <summary>Markers and bars read by shape and pattern too, not by colour alone.</summary>
    public bool colourSafe
    {
        get => _colourSafe;
        set => Set(ref _colourSafe, value, SettingKeys.ColourSafe);
    }

    /// <summary>Enemy damage to the train at 50 %. A run played with it says so (<see cref="RunState.assist"/>).</summary>
    public bool assist
    {
        get => _assist;
        set => Set(ref _assist, value, SettingKeys.Assist);
    }

    /// <summary>What enemy damage to the train is multiplied by: 0.5 with assist, else 1.</summary>
    public float enemyDamageScale => _assist ? 0.5f : 1f;

    // ---------------------------------------------------------------- for replays

    /// <summary>
    /// The settings that change what the same input does in a run, as (settings key, value) pairs in a fixed order, for
    /// a replay to stamp and set again: assist, fire as hold or toggle, the gamepad pointer's speed, the screen shake
    /// (the jolts move the camera, and with it what counts as in view), and the key and gamepad button of every game
    /// action (the screenshot, overlay and full-screen keys change nothing of a run).
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, int>> PlayAffecting()
    {
        var list = new List<KeyValuePair<string, int>>
        {
            new(SettingKeys.Assist, _assist ? 1 : 0),
            new(SettingKeys.FireToggle, _fireToggle ? 1 : 0),
            new(SettingKeys.PadPointerSpeed, _padSpeed),
            new(SettingKeys.ScreenShake, _shake),
        };
        foreach (var a in _host.Input.actions.all)
        {
            if (EngineActions.Includes(a.name)) continue;
            list.Add(new(SettingKeys.BindKey(a.name), (int)a.key));
            list.Add(new(SettingKeys.BindPad(a.name), (int)a.pad));
        }
        return list;
    }

    // ---------------------------------------------------------------- loading and saving

    /// <summary>The game's actions with their default bindings, and the keys and buttons no action may take.</summary>
    private static void DefineActions(InputActions actions)
    {
        actions.Define(ActionNames.Pause, "Pause", KeyCode.P, PadButton.Start);
        actions.Define(ActionNames.Fire, "Fire", KeyCode.Space, PadButton.RightBumper);
        actions.Define(ActionNames.PowerUp1, "Chain (power-up 1)", KeyCode.Alpha1, PadButton.DPadLeft);
        actions.Define(ActionNames.PowerUp2, "Bolts (power-up 2)", KeyCode.Alpha2, PadButton.DPadUp);
        actions.Define(ActionNames.PowerUp3, "Salvo (power-up 3)", KeyCode.Alpha3, PadButton.DPadRight);
        actions.Define(ActionNames.PowerUp4, "Blast (power-up 4)", KeyCode.Alpha4, PadButton.DPadDown);
#if DEBUG
        actions.Define(ActionNames.NextEnvironment, "Next environment (debug)", KeyCode.N, PadButton.None);
#endif
        actions.ReserveKey(KeyCode.Escape, "is the back key");
        actions.ReserveKey(KeyCode.Return, "is kept for confirming");
        actions.ReserveKey(KeyCode.KeypadEnter, "is kept for confirming");
        actions.ReserveKey(KeyCode.Backspace, "clears a binding");
        actions.ReservePad(PadButton.A, "taps where the pointer is");
        actions.ReservePad(PadButton.RightTrigger, "taps where the pointer is");
        actions.ReservePad(PadButton.B, "is the back button");
    }

    private void Load()
    {
        _loading = true;
        var s = Store;
        fullScreen = s.GetInt(SettingKeys.FullScreen) != 0;
        int w = s.GetInt(SettingKeys.WindowWidth), h = s.GetInt(SettingKeys.WindowHeight);
        bool sized = w >= 160 && h >= 160 && w <= 8192 && h <= 8192;
        _width = sized ? w : DefaultWidth;
        _height = sized ? h : DefaultHeight;
        vsync = !s.HasKey(SettingKeys.Vsync) || s.GetInt(SettingKeys.Vsync) != 0;
        frameLimit = s.GetInt(SettingKeys.FrameLimit);
        antiAliasing = s.GetInt(SettingKeys.AntiAliasing) != 0;
        renderScale = s.HasKey(SettingKeys.RenderScale) ? s.GetInt(SettingKeys.RenderScale) : 100;
        fpsOverlay = s.GetInt(SettingKeys.FpsOverlay) != 0;
        reduceFlashing = s.GetInt(SettingKeys.ReduceFlashing) != 0;
        textSize = s.HasKey(SettingKeys.TextSize) ? s.GetInt(SettingKeys.TextSize) : 100;
        _captions = s.HasKey(SettingKeys.Captions) && Enum.IsDefined((CaptionMode)s.GetInt(SettingKeys.Captions))
            ? (CaptionMode)s.GetInt(SettingKeys.Captions) : CaptionMode.WhenSilent;
        colourSafe = s.GetInt(SettingKeys.ColourSafe) != 0;
        LoadPlayAffecting();
        _loading = false;
    }

    /// <summary>
    /// Reads the settings of <see cref="PlayAffecting"/> from the store again and applies them, saving nothing: a replay
    /// lays its run's settings over the player's in the store (see <see cref="SettingsStore.BeginOverlay"/>) and calls
    /// this, and again once it has taken them away.
    /// </summary>
    public void ReloadPlayAffecting()
    {
        bool was = _loading;
        _loading = true;
        try { LoadPlayAffecting(); }
        finally { _loading = was; }
        Changed?.Invoke();
    }

    /// <summary>
    /// Stores full screen and the frame-time overlay as they stand, where they differ from the store: the window's own
    /// keys switch them while a replay plays, when every write goes to the replay's overlay and is dropped with it.
    /// </summary>
    public void StoreWindowKeys()
    {
        if ((Store.GetInt(SettingKeys.FullScreen) != 0) != _fullScreen) Store.SetInt(SettingKeys.FullScreen, _fullScreen ? 1 : 0);
        if ((Store.GetInt(SettingKeys.FpsOverlay) != 0) != _fpsOverlay) Store.SetInt(SettingKeys.FpsOverlay, _fpsOverlay ? 1 : 0);
    }

    private void LoadPlayAffecting()
    {
        var s = Store;
        fireToggle = s.GetInt(SettingKeys.FireToggle) != 0;
        padPointerSpeed = s.HasKey(SettingKeys.PadPointerSpeed) ? s.GetInt(SettingKeys.PadPointerSpeed) : 100;
        screenShake = s.HasKey(SettingKeys.ScreenShake) ? s.GetInt(SettingKeys.ScreenShake) : 100;
        assist = s.GetInt(SettingKeys.Assist) != 0;
        var actions = _host.Input.actions;
        var changed = new List<(InputAction action, KeyCode key, PadButton pad)>();
        foreach (var a in actions.all)
        {
            string kk = SettingKeys.BindKey(a.name), pk = SettingKeys.BindPad(a.name);
            var key = s.HasKey(kk) && Enum.IsDefined((KeyCode)s.GetInt(kk)) ? (KeyCode)s.GetInt(kk) : a.defaultKey;
            var pad = s.HasKey(pk) && Enum.IsDefined((PadButton)s.GetInt(pk)) ? (PadButton)s.GetInt(pk) : a.defaultPad;
            if (key != a.key || pad != a.pad) changed.Add((a, key, pad));
        }
        // Every changing action lets go of its binding first, so two that swap keys both get theirs.
        foreach (var (a, _, _) in changed) actions.Load(a, KeyCode.None, PadButton.None);
        foreach (var (a, key, pad) in changed) actions.Load(a, key, pad);
    }

    /// <summary>Stores a changed value (while loading only applies it: a fresh install writes nothing).</summary>
    private void Set(ref bool field, bool value, string key)
    {
        if (!_loading && field == value) return;
        field = value;
        if (_loading) return;
        Store.SetInt(key, value ? 1 : 0);
        Changed?.Invoke();
    }

    private void Set(ref int field, int value, string key)
    {
        if (!_loading && field == value) return;
        field = value;
        if (_loading) return;
        Store.SetInt(key, value);
        Changed?.Invoke();
    }

    /// <summary>Each binding under its keys; one equal to its default is removed, so it follows a changed default.</summary>
    private void SaveBindings()
    {
        if (_loading) return;
        var s = Store;
        foreach (var a in _host.Input.actions.all)
        {
            string kk = SettingKeys.BindKey(a.name), pk = SettingKeys.BindPad(a.name);
            if (a.key == a.defaultKey) s.DeleteKey(kk); else s.SetInt(kk, (int)a.key);
            if (a.pad == a.defaultPad) s.DeleteKey(pk); else s.SetInt(pk, (int)a.pad);
        }
        Changed?.Invoke();
    }

    /// <summary>The full-screen and overlay keys switch the host directly; at each frame's end the settings follow.</summary>
    private sealed class FollowKeys(GameSettings settings) : IEngineSystem
    {
        public void FrameEnd(EngineHost host)
        {
            if (host.Screen.fullScreen != settings._fullScreen) settings.fullScreen = host.Screen.fullScreen;
            if (host.Display.fpsOverlay != settings._fpsOverlay) settings.fpsOverlay = host.Display.fpsOverlay;
        }
    }
}
