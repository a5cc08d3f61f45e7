using System.Globalization;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Scenes;
using Ironline.Game.Services;

namespace Ironline.Game.Automation;

/// <summary>
/// The autoplay bot: a player who looks at the game every few tenths of a second (unscaled time, so it also sees a
/// paused or frozen game) and does one thing per look, through the input queue only: a tap on a button or on the
/// world, or a key. What it does, by scene:
/// <list type="bullet">
/// <item>start scene: answers the terms panel (mostly yes, now and then no), then waits for the menu;</item>
/// <item>main menu: closes an open dialog or full-screen advert, then presses PLAY;</item>
/// <item>gameplay, idle: presses PLAY; paused: presses RESUME; over: after a moment presses RESTART, or now and then HOME
/// (and plays again from the menu);</item>
/// <item>gameplay, running: taps a health coin while the armour is low; uses a power-up whose button is ready when
/// enough enemies are about to make it worth it (keys 1–4); keeps the turret locked on a live tank in view, switching
/// to a clearly better one (nearer the train, lower on health, a missile carrier first); with no tank in view it
/// sometimes swings the turret toward the nearest aircraft.</item>
/// </list>
/// Every choice that is not forced by the scene (think times, tap jitter, answers, restart or home) comes from the
/// host's <see cref="GameRandom"/>, so a seeded run with fixed frame times plays the same every time. Each run's start,
/// the train's destruction and the answer to the fail menu go to the log at info level. The bot keeps
/// references into the active scene only until that scene is replaced, so an unloaded scene is never held.
/// <para>In the gameplay scene it reads what it decides on from the scene's <see cref="RunState"/> (the phase, the
/// armour, the enemies in view, the lock, the power-ups, the score) and presses the run's buttons through the state's
/// typed handles; in the start scene and the menu it finds buttons by the names of <see cref="ObjectNames"/>.</para>
/// </summary>
public sealed class AutoplayBot : IAutoplayBot
{
    /// <summary>Shortest and longest pause between two looks at the game, in unscaled seconds.</summary>
    public float thinkMin = 0.2f, thinkMax = 0.5f;
    /// <summary>How long the bot leaves the game alone after a press that loads a scene, unscaled seconds.</summary>
    public float loadWaitMin = 1f, loadWaitMax = 1.6f;
    /// <summary>How long the bot looks at the fail menu before answering it, unscaled seconds.</summary>
    public float failPauseMin = 1.5f, failPauseMax = 3f;
    /// <summary>One answer in this many to the fail menu is HOME instead of RESTART.</summary>
    public int homeOdds = 4;
    /// <summary>One answer in this many to the terms panel is NO.</summary>
    public int declineOdds = 5;
    /// <summary>The armour share under which a health coin is worth a tap.</summary>
    public float coinBelow = 0.6f;
    /// <summary>A lock is kept unless another tank scores below this share of the locked one's score.</summary>
    public float switchShare = 0.6f;
    /// <summary>Seconds a locked tank may go unhurt before the bot looks for another.</summary>
    public float unhurtSeconds = 4f;
    /// <summary>Pixels of random error around a tap's aim point, each way.</summary>
    public float jitter = 3f;

    public string name => "tapper";

    /// <summary>Looks taken, taps made on the world (on coins among them), on buttons, keys pressed (for tests and the log).</summary>
    public int looks { get; private set; }
    public int worldTaps { get; private set; }
    public int coinTaps { get; private set; }
    public int buttonTaps { get; private set; }
    public int keys { get; private set; }
    /// <summary>Runs seen starting and ending in the train's death.</summary>
    public int runsStarted { get; private set; }
    public int deathsSeen { get; private set; }

    private double _nextLook;
    private Scene? _scene;
    // The gameplay scene's run, found once per scene.
    private RunState? _run;
    private double _overSince = -1;
    private RunPhase _phase = RunPhase.Loading;
    private GameObject? _tapped;
    private int _missedTaps;
    private GameObject? _shunned;
    private double _shunnedUntil;
    // The locked tank's health when last seen falling, and when.
    private GameObject? _watched;
    private float _watchedHealth;
    private double _watchedSince;

    private readonly List<GameObject> _scratch = new();
    private readonly List<GameObject> _flyers = new();

    public void BeforeInput(EngineHost host)
    {
        var active = host.Scenes.activeScene;
        double now = host.Time.unscaledTimeAsDouble;
        if (!ReferenceEquals(active, _scene))
        {
            Forget(active);
            // A new screen: a moment to take it in.
            _nextLook = now + host.Random.Range(thinkMax, 2f * thinkMax);
        }
        if (now < _nextLook) return;
        looks++;
        switch (active.buildIndex)
        {
            case GameScenes.Start: OnStart(host); break;
            case GameScenes.MainMenu: OnMenu(host); break;
            case GameScenes.Gameplay: OnGameplay(host, now); break;
        }
        if (_nextLook <= now) _nextLook = now + host.Random.Range(thinkMin, thinkMax);
    }

    /// <summary>After a press that loads a scene: give the load a moment before looking again.</summary>
    private void WaitForLoad(EngineHost host) =>
        _nextLook = host.Time.unscaledTimeAsDouble + host.Random.Range(loadWaitMin, loadWaitMax);

    /// <summary>Drops every reference into the scene that went.</summary>
    private void Forget(Scene active)
    {
        _scene = active;
        _run = null;
        _overSince = -1;
        _phase = RunPhase.Loading;
        _tapped = null;
        _shunned = null;
        _watched = null;
        _missedTaps = 0;
        _scratch.Clear();
        _flyers.Clear();
    }

    // ---------------------------------------------------------------- start and menu

    private void OnStart(EngineHost host)
    {
        var consent = host.Scenes.FindObjectOfType<UserConsentManager>();
        if (consent?.TermsPanel is not { } panel || !panel.activeInHierarchy) return;
        bool decline = host.Random.Range(0, declineOdds) == 0;
        TapButton(host, panel, decline ? ObjectNames.No : ObjectNames.Yes);
    }

    private void OnMenu(EngineHost host)
    {
        if (CloseWhatCovers(host)) return;
        var play = host.Scenes.Find(ObjectNames.PlayButton);
        if (play != null && TapButton(host, play)) WaitForLoad(host);
    }

    /// <summary>Closes a full-screen advert, else an open dialog of the active scene; true when it tapped.</summary>
    private bool CloseWhatCovers(EngineHost host)
    {
        var ads = host.Scenes.Find(ObjectNames.HouseAdsFullScreen);
        if (ads != null && TapButton(host, ads, ObjectNames.Close)) return true;
        var close = host.Scenes.Find(ObjectNames.Close);
        return close != null && TapButton(host, close);
    }

    // ---------------------------------------------------------------- gameplay

    private void OnGameplay(EngineHost host, double now)
    {
        if (_run == null && !FindGameplay(host)) return;
        var run = _run!;
        var phase = run.phase;
        if (phase != _phase)
        {
            if (phase == RunPhase.Running && _phase == RunPhase.Idle)
            {
                runsStarted++;
                host.Log.Info("Autoplay: run " + runsStarted.ToString(CultureInfo.InvariantCulture) + " started");
            }
            if (phase == RunPhase.Over)
            {
                deathsSeen++;
                host.Log.Info("Autoplay: the train is destroyed in phase " + run.attackPhase.ToString(CultureInfo.InvariantCulture));
            }
            _phase = phase;
        }
        if (phase != RunPhase.Over) _overSince = -1;
        switch (phase)
        {
            case RunPhase.Idle:
                if (!CloseWhatCovers(host)) TapButton(host, run.controls.play);
                break;
            case RunPhase.Paused:
                TapButton(host, run.controls.resume);
                break;
            case RunPhase.Over:
                if (_overSince < 0)
                {
                    _overSince = now + host.Random.Range(failPauseMin, failPauseMax);
                    return;
                }
                if (now < _overSince) return;
                bool home = host.Random.Range(0, homeOdds) == 0;
                if (!TapButton(host, home ? run.controls.home : run.controls.restart)) break;
                // The score is final by now: shots in flight at the death may still have scored before the freeze.
                int score = run.score;
                host.Log.Info((home ? "Autoplay: HOME after a score of " : "Autoplay: RESTART after a score of ") +
                              score.ToString(CultureInfo.InvariantCulture));
                WaitForLoad(host);
                break;
            case RunPhase.Running:
                Fight(host, now);
                break;
        }
    }

    /// <summary>The scene's run, once a level manager leads it.</summary>
    private bool FindGameplay(EngineHost host)
    {
        var run = RunState.Find(host.ActiveScene);
        if (run?.level == null) return false;
        _run = run;
        return true;
    }

    /// <summary>One action of a run under way: a coin, a power-up, or the turret's target, in that order of need.</summary>
    private void Fight(EngineHost host, double now)
    {
        var camera = host.Rendering.Cameras.main;
        if (camera == null || _run == null) return;
        var inView = _run.enemiesInView;
        float share = _run.armourShare;

        if (share < coinBelow && TapCoin(host, camera)) return;
        if (UsePowerUp(host, _run, inView, share)) return;
        Aim(host, camera, _run, inView, now);
    }

    private bool TapCoin(EngineHost host, Camera camera)
    {
        host.Scenes.FindGameObjectsWithTag(TagNames.HealthCoin, _scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var coin = _scratch[i];
            // The coin's face floats above its root, clear of the wreck it came out of.
            if (TapWorld(host, camera, coin.transform.position + new Vector3(0f, Scenes.Gameplay.EnemyEffects.CoinHeight, 0f)))
            {
                _scratch.Clear();
                coinTaps++;
                return true;
            }
        }
        _scratch.Clear();
        return false;
    }

    /// <summary>
    /// Keys 1–4 when their buttons are ready: the chain with two tanks in view, the bolts and the salvo with three (or
    /// two while the armour is low), the blast with five enemies about (tanks in view and aircraft) or three under low
    /// armour.
    /// </summary>
    private bool UsePowerUp(EngineHost host, RunState run, List<GameObject> inView, float share)
    {
        int tanks = LiveTanks(inView);
        if (tanks == 0 && share > 0.5f) return false;
        int about = tanks + Flyers(host);
        bool low = share < 0.5f;
        for (var kind = PowerUpKind.Chain; kind <= PowerUpKind.Blast; kind++)
        {
            var p = run.PowerUp(kind);
            if (!p.ready || p.key == KeyCode.None) continue;
            bool worth = kind switch
            {
                PowerUpKind.Chain => tanks >= 2,
                PowerUpKind.Bolts or PowerUpKind.Salvo => tanks >= (low ? 2 : 3),
                _ => about >= (low ? 3 : 5),
            };
            if (!worth) continue;
            host.Input.SimulateKeyPress(p.key);
            keys++;
            return true;
        }
        return false;
    }

    /// <summary>Aircraft up now (their guns carry the enemies' tag too, so the flyer behaviour tells them apart).</summary>
    private int Flyers(EngineHost host)
    {
        host.Scenes.FindGameObjectsWithTag(TagNames.Enemy, _flyers);
        int n = 0;
        for (int i = 0; i < _flyers.Count; i++)
            if (_flyers[i].GetComponent<EnemyControllerScript>() != null) n++;
        _flyers.Clear();
        return n;
    }

    private static int LiveTanks(List<GameObject> inView)
    {
        int n = 0;
        for (int i = 0; i < inView.Count; i++)
        {
            var v = inView[i] != null ? inView[i].GetComponent<visibleInCamera>() : null;
            if (v != null && !v.deathCheck) n++;
        }
        return n;
    }

    /// <summary>
    /// Keeps the lock on a live tank in view, or taps the best one: the lowest distance to the train scaled by its
    /// health share, a missile carrier counting half. A tank whose taps keep missing, or that the turret has not hurt
    /// for <see cref="unhurtSeconds"/> (its shots blocked), is left alone for a few seconds.
    /// </summary>
    private void Aim(EngineHost host, Camera camera, RunState run, List<GameObject> inView, double now)
    {
        var locked = run.lockLive ? run.lockTarget : null;
        WatchLock(locked, now);
        if (_tapped != null)
        {
            if (locked == _tapped) _missedTaps = 0;
            else if (++_missedTaps >= 3)
            {
                _shunned = _tapped;
                _shunnedUntil = now + 3.0;
                _missedTaps = 0;
            }
            _tapped = null;
        }
        var train = run.level?.GetPlayerTrain();
        var trainAt = train != null ? train.transform.position : Vector3.Zero;
        GameObject? best = null;
        float bestScore = float.MaxValue, lockedScore = float.MaxValue;
        for (int i = 0; i < inView.Count; i++)
        {
            var go = inView[i];
            if (go == null) continue;
            var v = go.GetComponent<visibleInCamera>();
            if (v == null || v.deathCheck) continue;
            float s = Score(go, v, trainAt);
            if (go == locked) lockedScore = s;
            if (go == _shunned && now < _shunnedUntil) continue;
            if (s < bestScore) { bestScore = s; best = go; }
        }
        bool lockedAlive = lockedScore < float.MaxValue && !(locked == _shunned && now < _shunnedUntil);
        if (best != null && (!lockedAlive || (best != locked && bestScore < switchShare * lockedScore)))
        {
            // A tap a little above the hull's origin strikes its box.
            if (TapWorld(host, camera, best.transform.position + new Vector3(0f, 4f, 0f))) _tapped = best;
            return;
        }
        if (best == null && !lockedAlive && host.Random.Range(0, 4) == 0) TapNearestFlyer(host, camera, trainAt);
    }

    /// <summary>Shuns the locked tank when its health has not fallen for a while.</summary>
    private void WatchLock(GameObject? locked, double now)
    {
        var v = locked != null ? locked.GetComponent<visibleInCamera>() : null;
        if (v == null)
        {
            _watched = null;
            return;
        }
        if (locked != _watched || v.health < _watchedHealth)
        {
            _watched = locked;
            _watchedHealth = v.health;
            _watchedSince = now;
            return;
        }
        if (now - _watchedSince < unhurtSeconds) return;
        _shunned = locked;
        _shunnedUntil = now + 6.0;
        _watched = null;
    }

    private static float Score(GameObject go, visibleInCamera v, Vector3 trainAt)
    {
        float health = v.Health > 0f ? Math.Clamp(v.health / v.Health, 0f, 1f) : 1f;
        float s = Vector3.Distance(go.transform.position, trainAt) * (0.4f + 0.6f * health);
        return go.GetComponent<TankMissileLaunchScript>() != null ? s * 0.5f : s;
    }

    /// <summary>Swings the unlocked turret toward the nearest aircraft: it does them no harm, but a player does it.</summary>
    private void TapNearestFlyer(EngineHost host, Camera camera, Vector3 trainAt)
    {
        host.Scenes.FindGameObjectsWithTag(TagNames.Enemy, _flyers);
        GameObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < _flyers.Count; i++)
        {
            var f = _flyers[i];
            if (f.GetComponent<EnemyControllerScript>() == null) continue;
            float d = Vector3.DistanceSquared(f.transform.position, trainAt);
            if (d < best) { best = d; nearest = f; }
        }
        _flyers.Clear();
        if (nearest != null) TapWorld(host, camera, nearest.transform.position);
    }

    // ---------------------------------------------------------------- taps

    private bool TapWorld(EngineHost host, Camera camera, Vector3 world)
    {
        if (!PointerTaps.TapWorld(host, camera, world, jitter)) return false;
        worldTaps++;
        return true;
    }

    private bool TapButton(EngineHost host, GameObject root, string? name = null)
    {
        if (!PointerTaps.TapButton(host, root, name)) return false;
        buttonTaps++;
        return true;
    }

    private bool TapButton(EngineHost host, Button? button)
    {
        if (!PointerTaps.TapButton(host, button)) return false;
        buttonTaps++;
        return true;
    }
}
