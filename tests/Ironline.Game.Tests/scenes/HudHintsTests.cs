using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Rail;
using Ironline.Game.Scenes;
using Ironline.Game.Tests.Enemies;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Scenes;

/// <summary>What the gameplay HUD tells a new player: the aircraft's shield and its hint, the cars' bars, the first-run hints.</summary>
public class HudHintsTests
{
    private static EngineHost Load(int seed = 8)
    {
        var host = TestHost.Create(seed: seed);
        host.Screen.SetSize(1280, 720);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        return host;
    }

    private static void Play(EngineHost host)
    {
        host.Input.SimulateClick(host.Scenes.Find("PlayButton")!.GetComponent<RectTransform>()!);
        host.Step(2f);
    }

    /// <summary>The screen point a tap aims at to strike <paramref name="world"/> (the tap casts through the pixel above the pointer).</summary>
    private static Vector2? TapPoint(EngineHost host, Vector3 world)
    {
        var p = host.Rendering.Cameras.main!.WorldToScreenPoint(world);
        var at = new Vector2(p.X, p.Y - 1f);
        if (p.Z <= 0f || at.X < 20f || at.Y < 20f || at.X > 1260f || at.Y > 700f || host.UI.RaycastTop(at) != null) return null;
        return at;
    }

    /// <summary>Plays on until an aircraft stands where a tap strikes it (its own box first), and taps it.</summary>
    private static EnemyControllerScript TapAnAircraft(EngineHost host)
    {
        for (int f = 0; f < 60 * 60; f++)
        {
            host.RunFrame(TestHost.Frame);
            foreach (var flyer in host.Scenes.FindObjectsOfType<EnemyControllerScript>())
            {
                if (flyer.moveState == 101 || TapPoint(host, flyer.transform.position) is not { } at) continue;
                var ray = host.Rendering.Cameras.main!.ScreenPointToRay(new Vector3(at.X, at.Y + 1f, 0f));
                if (!host.Physics.Raycast(ray, out var hit, 500f) || hit.collider!.gameObject != flyer.gameObject) continue;
                host.Input.SimulateClick(at);
                host.RunFrame(TestHost.Frame);
                return flyer;
            }
        }
        throw new Xunit.Sdk.XunitException("no aircraft came where a tap could strike it");
    }

    /// <summary>
    /// A tap on an aircraft lights its shield for a moment and shows "Aircraft fall only to BLAST" over the BLAST button,
    /// the first three times per install only; the aircraft takes no hurt and the tap changes no lock: a turret locked on
    /// a tank stays on it.
    /// </summary>
    [Fact]
    public void A_tapped_aircraft_shows_its_shield_and_the_first_three_times_the_BLAST_line_and_the_lock_stays()
    {
        using var host = Load();
        Play(host);
        var line = host.Scenes.FindObjectOfType<FirstRunHints>()!.aircraftPanel;
        var fire = host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!;
        Assert.Equal("Aircraft fall only to BLAST", line.GetComponentInChildren<Text>(includeInactive: true)!.text);
        // The BLAST line stands over the BLAST button.
        var blast = host.Scenes.Find("BlastButton")!.GetComponent<RectTransform>()!.GetScreenCenter();

        GameObject? locked = null;
        int lockHeld = 0;
        for (int tap = 1; tap <= 4; tap++)
        {
            if (locked == null)
            {
                var live = Array.Find(host.Scenes.FindObjectsOfType<visibleInCamera>(), v => !v.deathCheck);
                if (live != null) fire.LockToTarget(locked = live.gameObject);
            }
            var flyer = TapAnAircraft(host);
            var shield = flyer.GetComponent<ShieldMark>()!;
            Assert.True(shield.showing && shield.mark.activeInHierarchy, $"tap {tap}: no shield");
            Assert.Same(shield.mark, flyer.Shield);
            Assert.Equal(tap <= FirstRunHints.AircraftTimes, line.activeInHierarchy);
            Assert.Equal(Math.Min(tap, FirstRunHints.AircraftTimes), host.Settings.GetInt(SettingKeys.AircraftHintCount));
            if (tap == 1)
            {
                var centre = line.GetComponent<RectTransform>()!.GetScreenCenter();
                Assert.InRange(centre.X - blast.X, -40f, 40f);
                Assert.InRange(centre.Y - blast.Y, 40f, 200f);
                // It takes no press: a tap on it goes through to the world.
                Assert.Null(host.UI.RaycastTop(centre));
            }
            if (locked != null && !locked.GetComponent<visibleInCamera>()!.deathCheck)
            {
                Assert.Same(locked, fire.lockedTarget);
                lockHeld++;
            }
            host.Step(5f);
            Assert.False(shield.showing);
            Assert.False(line.activeInHierarchy);
            if (locked != null && fire.lockedTarget != locked) locked = null;
        }
        Assert.True(lockHeld > 0, "no tap on an aircraft was made with a tank locked");
        Assert.Empty(EnemyLog.UnexpectedErrors(host).FindAll(e => !e.StartsWith("SendMessage BulletHit", StringComparison.Ordinal) &&
                                                                   !e.StartsWith("BroadcastMessage BulletHit", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The cars' bars show what the ARMOUR bar shows: full at the start, half at half armour (rounded up to the
    /// hundredth, so a bar not empty never reads empty), and empty and gone when the train is destroyed.
    /// </summary>
    [Fact]
    public void The_cars_bars_follow_the_trains_armour_and_go_at_the_end()
    {
        using var host = Load();
        Play(host);
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        List<Slider> Bars()
        {
            var bars = new List<Slider>();
            foreach (var s in host.Scenes.FindObjectsOfType<Slider>()) if (s.name.StartsWith("HealthBar", StringComparison.Ordinal)) bars.Add(s);
            return bars;
        }
        Assert.Equal(Ironline.Game.Scenes.Gameplay.GameplayScene.Tuning.Wagons, Bars().Count);
        Assert.All(Bars(), b => Assert.Equal(1f, b.value));

        // The hit, the armour's share left, and what the cars' bars show of it.
        foreach (var (hit, fill, bar) in new[] { (500f, 0.5f, 0.5f), (200f, 0.3f, 0.3f), (299.5f, 0.0005f, 0.01f) })
        {
            train.UpdateHealthImage(-hit);
            host.RunFrame(TestHost.Frame);
            host.RunFrame(TestHost.Frame);
            Assert.Equal(fill, train.healthImage.fillAmount, 4);
            Assert.All(Bars(), b => Assert.Equal(bar, b.value, 3));
        }
        train.UpdateHealthImage(-10f);
        host.Step(0.5f);
        Assert.NotNull(host.Scenes.Find("FailMenu"));
        Assert.Empty(Bars());
        foreach (var car in host.Scenes.FindObjectsOfType<wagon_controller>())
            Assert.Equal(0, car.GetComponent<Ironline.Engine.Animation.Animator>()!.GetInteger("health"));
    }

    /// <summary>
    /// A hint shows when its moment comes and never again on the same install: the lock hint with the first tank in
    /// view, the fire hint when the turret is swung to open ground, and the next run (a restart: the same install's
    /// settings) shows neither. Hints take no press and go by themselves.
    /// </summary>
    [Fact]
    public void Each_first_run_hint_shows_once_when_its_moment_comes_and_never_again()
    {
        using (var host = Load())
        {
            Play(host);
            var hints = host.Scenes.FindObjectOfType<FirstRunHints>()!;
            Assert.Equal(FirstRunHints.Hint.None, hints.showing);
            bool sawLock = false;
            for (int f = 0; f < 60 * 30 && !sawLock; f++)
            {
                host.RunFrame(TestHost.Frame);
                sawLock = hints.showing == FirstRunHints.Hint.Lock;
            }
            Assert.True(sawLock, "the lock hint never came");
            Assert.Equal("Click a tank to lock the turret on it", hints.text.text);
            Assert.Null(host.UI.RaycastTop(hints.panel.GetComponent<RectTransform>()!.GetScreenCenter()));
            Assert.True(hints.Shown(FirstRunHints.Hint.Lock));
            host.Step(hints.showSeconds + 0.5f);
            Assert.NotEqual(FirstRunHints.Hint.Lock, hints.showing);

            // A tap on open sky swings the turret: the fire hint (once the lock hint has gone).
            for (int f = 0; f < 60 * 20 && hints.showing != FirstRunHints.Hint.None; f++) host.RunFrame(TestHost.Frame);
            host.Input.SimulateClick(new Vector2(640f, 690f));
            host.Step(0.2f);
            Assert.Equal(FirstRunHints.Hint.Fire, hints.showing);
            Assert.Equal("Hold FIRE or SPACE to fire wherever the turret points", hints.text.text);
            host.Step(hints.showSeconds + 0.5f);

            // A restart: the same install, neither hint again.
            host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.RestartGame();
            host.Step(2f);
            Play(host);
            hints = host.Scenes.FindObjectOfType<FirstRunHints>()!;
            host.Input.SimulateClick(new Vector2(640f, 690f));
            for (int f = 0; f < 60 * 30; f++)
            {
                host.RunFrame(TestHost.Frame);
                Assert.True(hints.showing is not (FirstRunHints.Hint.Lock or FirstRunHints.Hint.Fire), $"{hints.showing} shown again");
            }
            int shown = host.Settings.GetInt(SettingKeys.HintsShown);
            Assert.Equal((int)(FirstRunHints.Hint.Lock | FirstRunHints.Hint.Fire), shown & (int)(FirstRunHints.Hint.Lock | FirstRunHints.Hint.Fire));
        }
    }

    /// <summary>Where <paramref name="r"/> stands on the screen, as (top, bottom) in pixels from the top.</summary>
    private static (float top, float bottom) Span(EngineHost host, RectTransform r)
    {
        host.UI.UpdateLayout();
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        float h = host.Screen.height;
        return (h - MathF.Max(c[0].Y, c[1].Y), h - MathF.Min(c[0].Y, c[1].Y));
    }

    /// <summary>
    /// Under the armour bar the first-run hint, the captions and the screenshot key's notice stack, each below what
    /// shows above it and never over it, at 16:9 and at 4:3: with a hint showing the captions come under it, and the
    /// notice under the last caption; once the hint has gone the captions move up into its place.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_hint_the_captions_and_the_screenshot_notice_stack_under_the_armour_bar_without_overlap(int width, int height)
    {
        using var host = Load(seed: 6);
        host.Screen.SetSize(width, height);
        GameSettings.Of(host).captions = CaptionMode.On;
        Play(host);
        var hints = host.Scenes.FindObjectOfType<FirstRunHints>()!;
        var view = host.Scenes.FindObjectOfType<CaptionsView>()!;
        for (int f = 0; f < 60 * 30 && hints.showing == FirstRunHints.Hint.None; f++) host.RunFrame(TestHost.Frame);
        Assert.NotEqual(FirstRunHints.Hint.None, hints.showing);
        var captions = Captions.Of(host);
        captions.Say(CaptionKind.LowArmour);
        captions.Say(CaptionKind.IncomingMissile);
        host.RunFrame(TestHost.Frame);
        host.RunFrame(TestHost.Frame);
        Assert.True(view.shownCount >= 2, $"{view.shownCount} captions shown");

        var armour = Span(host, host.Scenes.Find("HealthBar")!.GetComponent<RectTransform>()!);
        var hint = Span(host, hints.panel.GetComponent<RectTransform>()!);
        Assert.True(hint.top >= armour.bottom, $"the hint ({hint}) under the armour bar ({armour})");
        float above = hint.bottom;
        (float top, float bottom) first = default;
        for (int i = 0; i < view.shownCount; i++)
        {
            var line = Span(host, view.lines[i]);
            if (i == 0) first = line;
            Assert.True(line.top >= above, $"caption {i} ({line}) over what stands above it ({above})");
            above = line.bottom;
        }
        Assert.True(host.Display.noticeTop >= above, $"the notice at {host.Display.noticeTop} over the last caption ({above})");

        // The hint goes by itself (and, every hint now shown, no other follows); the captions (said again, so they last)
        // take its place at the top of the column.
        host.Settings.SetInt(SettingKeys.HintsShown, 15);
        host.Step(hints.showSeconds - 2f);
        captions.Say(CaptionKind.LowArmour);
        host.Step(2.5f);
        Assert.Equal(FirstRunHints.Hint.None, hints.showing);
        Assert.True(view.shownCount >= 1);
        var moved = Span(host, view.lines[0]);
        Assert.Equal(hint.top, moved.top, 1);
        Assert.True(moved.top < first.top);
    }
}
