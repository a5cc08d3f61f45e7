/*
 * Checks that the player's settings survive from one launch to the next and take effect in the
 * running host. Launch builds a host on a settings directory that belongs to the test, so calling
 * it a second time within a test stands for restarting the game. The tests change values through
 * GameSettings, through the input actions or directly in the host. They then compare three places:
 * the GameSettings object, the host's own state and the stored integers.
 */
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Game.Model;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Menus;

/// <summary>The player's settings: saved under their keys, read back by the next launch, applied to the host at once.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets an empty
    /// directory of its own, while the launches within one case share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironline-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the directory is missing, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Faults in scripts are rethrown, so they fail the test instead of passing unnoticed.
    /// </summary>
    private EngineHost Launch()
    {
        var host = TestHost.Create(options: new EngineOptions { seed = 1, settingsDirectory = _dir, rethrowFaults = true });
        GameScenes.Register(host);
        return host;
    }

    /// <summary>One setting each: how the screen changes it, the key and value it is stored as, and what it changes in the host.</summary>
    public static TheoryData<string> Settings() => new(Cases.Keys);

    /// <summary>
    /// Each set action must move its setting away from the default, because the test first requires
    /// applied to be false. Percentages are stored as whole numbers and applied as fractions: 65
    /// becomes a render scale of 0.65. Where the effect is not read from the host, applied reads
    /// the GameSettings object. A new setting needs a row here to be covered.
    /// </summary>
    private static readonly Dictionary<string, (Action<GameSettings> set, string key, int stored, Func<EngineHost, GameSettings, bool> applied)> Cases =
        new()
        {
            ["full screen"] = (s => s.fullScreen = true, SettingKeys.FullScreen, 1, (h, s) => h.Screen.fullScreen && s.fullScreen),
            ["vsync"] = (s => s.vsync = false, SettingKeys.Vsync, 0, (h, s) => !h.Display.vsync && !s.vsync),
            ["frame limit"] = (s => s.frameLimit = 30, SettingKeys.FrameLimit, 30, (h, s) => h.Display.frameLimit == 30),
            ["anti-aliasing"] = (s => s.antiAliasing = true, SettingKeys.AntiAliasing, 1, (h, s) => s.antiAliasing),
            ["render scale"] = (s => s.renderScale = 65, SettingKeys.RenderScale, 65, (h, s) => h.Display.renderScale == 0.65f),
            ["frame-time overlay"] = (s => s.fpsOverlay = true, SettingKeys.FpsOverlay, 1, (h, s) => h.Display.fpsOverlay),
            ["fire as toggle"] = (s => s.fireToggle = true, SettingKeys.FireToggle, 1, (h, s) => s.fireToggle),
            ["gamepad pointer speed"] = (s => s.padPointerSpeed = 150, SettingKeys.PadPointerSpeed, 150, (h, s) => h.Input.padPointerSpeed == 1.5f),
            ["reduce flashing"] = (s => s.reduceFlashing = true, SettingKeys.ReduceFlashing, 1, (h, s) => s.reduceFlashing),
            ["screen shake"] = (s => s.screenShake = 30, SettingKeys.ScreenShake, 30, (h, s) => s.shakeScale == 0.3f),
            ["text size"] = (s => s.textSize = 130, SettingKeys.TextSize, 130, (h, s) => h.UI.textScale == 1.3f),
            ["captions"] = (s => s.captions = CaptionMode.On, SettingKeys.Captions, 1, (h, s) => s.captionsShown),
            ["colour-safe markers"] = (s => s.colourSafe = true, SettingKeys.ColourSafe, 1, (h, s) => s.colourSafe),
            ["assist"] = (s => s.assist = true, SettingKeys.Assist, 1, (h, s) => s.enemyDamageScale == 0.5f),
            ["window size"] = (s => s.SetWindowSize(1600, 900), SettingKeys.WindowWidth, 1600, (h, s) => s.windowSize == (1600, 900)),
        };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Every_setting_is_saved_under_its_key_applied_at_once_and_kept_across_a_restart(string name)
    {
        // The theory passes just the name, and the delegates are looked up here.
        var (set, key, stored, applied) = Cases[name];
        using (var host = Launch())
        {
            var settings = GameSettings.Of(host);
            // Shows that the default does not already satisfy the check, so the true result below
            // comes from the change.
            Assert.False(applied(host, settings));
            int changes = 0;
            settings.Changed += () => changes++;
            set(settings);
            Assert.True(applied(host, settings), name + " applies at once");
            // One change raises the event once, even for the window size, which sets two numbers
            // together.
            Assert.Equal(1, changes);
            Assert.Equal(stored, host.Settings.GetInt(key));
        }
        // The first host has been disposed by now, so the value can reach this one only through
        // the settings directory.
        using var again = Launch();
        Assert.True(applied(again, GameSettings.Of(again)), name + " is kept across a restart");
        Assert.Equal(stored, again.Settings.GetInt(key));
    }

    [Fact]
    public void A_fresh_install_stores_nothing_and_stored_values_out_of_range_are_held_to_them()
    {
        using (var host = Launch())
        {
            var s = GameSettings.Of(host);
            Assert.Equal((false, true, 0, 100, 100, 100, CaptionMode.WhenSilent, (1280, 720)),
                (s.fullScreen, s.vsync, s.frameLimit, s.renderScale, s.screenShake, s.textSize, s.captions, s.windowSize));
            // Reading the defaults must not write them to the store.
            Assert.Equal(0, host.Settings.count);
            // These writes go straight to the store, past GameSettings, so the bad values are
            // still there for the next launch to read.
            host.Settings.SetInt(SettingKeys.RenderScale, 10);
            host.Settings.SetInt(SettingKeys.TextSize, 400);
            host.Settings.SetInt(SettingKeys.FrameLimit, 45);
            host.Settings.SetInt(SettingKeys.Captions, 9);
            host.Settings.SetInt(SettingKeys.BindKey(ActionNames.Fire), 9999);
        }
        using var again = Launch();
        var t = GameSettings.Of(again);
        // Values on a scale move to the nearest limit: 10 becomes 50 and 400 becomes 150. Values
        // from a fixed choice fall back to the default: a frame limit of 45 becomes 0 and caption
        // mode 9 becomes WhenSilent. The unknown key code likewise leaves Fire on Space.
        Assert.Equal((50, 150, 0, CaptionMode.WhenSilent), (t.renderScale, t.textSize, t.frameLimit, t.captions));
        Assert.Equal(KeyCode.Space, again.Input.actions.Get(ActionNames.Fire)!.key);
    }

    [Fact]
    public void Bindings_are_saved_when_they_differ_from_their_default_and_a_reset_puts_every_control_back()
    {
        using (var host = Launch())
        {
            var actions = host.Input.actions;
            var fire = actions.Get(ActionNames.Fire)!;
            Assert.True(actions.BindKey(fire, KeyCode.F, out _));
            Assert.True(actions.BindPad(actions.Get(ActionNames.PowerUp4)!, PadButton.Y, out _));
            // Fire took F just above, so Pause is refused it. The refusal names the action holding
            // the key, and nothing is stored for Pause.
            Assert.False(actions.BindKey(actions.Get(ActionNames.Pause)!, KeyCode.F, out string? refusal));
            Assert.Equal("F is already used for Fire", refusal);
            Assert.Equal((int)KeyCode.F, host.Settings.GetInt(SettingKeys.BindKey(ActionNames.Fire)));
            Assert.False(host.Settings.HasKey(SettingKeys.BindKey(ActionNames.Pause)));
        }
        using var again = Launch();
        var s = GameSettings.Of(again);
        var a = again.Input.actions;
        Assert.Equal((KeyCode.F, PadButton.Y), (a.Get(ActionNames.Fire)!.key, a.Get(ActionNames.PowerUp4)!.pad));
        s.fireToggle = true;
        s.padPointerSpeed = 70;

        // The reset covers the bindings, the fire toggle and the pointer speed. It removes the
        // stored binding entries instead of writing the defaults into them, in keeping with the
        // rule that only differing bindings are saved.
        s.ResetControls();
        Assert.Equal((KeyCode.Space, PadButton.DPadDown, false, 100), (a.Get(ActionNames.Fire)!.key, a.Get(ActionNames.PowerUp4)!.pad, s.fireToggle,
            s.padPointerSpeed));
        Assert.False(again.Settings.HasKey(SettingKeys.BindKey(ActionNames.Fire)));
        Assert.False(again.Settings.HasKey(SettingKeys.BindPad(ActionNames.PowerUp4)));
    }

    [Fact]
    public void The_full_screen_and_overlay_keys_change_the_saved_settings_too_and_replays_read_the_settings_that_change_play()
    {
        using var host = Launch();
        var s = GameSettings.Of(host);
        host.Display.fpsOverlay = true;   // what the overlay key does in the window
        host.Screen.fullScreen = true;
        // The two changes above bypass GameSettings, and after this frame they must appear both
        // there and in the store.
        host.Run(1);
        Assert.Equal((true, true, 1, 1), (s.fpsOverlay, s.fullScreen, host.Settings.GetInt(SettingKeys.FpsOverlay), host.Settings.GetInt(SettingKeys.FullScreen)));

        s.assist = true;
        // The list holds values in force, not just stored ones: Fire is included with its default
        // key although it was never rebound. The screenshot key does not affect play and is left
        // out.
        var play = s.PlayAffecting();
        Assert.Contains(new KeyValuePair<string, int>(SettingKeys.Assist, 1), play);
        Assert.Contains(new KeyValuePair<string, int>(SettingKeys.BindKey(ActionNames.Fire), (int)KeyCode.Space), play);
        Assert.DoesNotContain(play, p => p.Key == SettingKeys.BindKey(EngineActions.Screenshot));
    }
}
