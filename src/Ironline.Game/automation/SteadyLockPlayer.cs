using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Scenes;
using Ironline.Game.Turrets;

namespace Ironline.Game.Automation;

/// <summary>
/// The simplest player of a run, for measuring the turret: it presses PLAY (and RESUME, and RESTART after the train is
/// destroyed), and while the turret holds no lock on a live tank it taps the live tank in view nearest the train, then
/// keeps that lock until the tank dies. It never shuns a tank, uses no power-up and picks up no coin, so every lock it
/// makes shows how the turret does against a tank wherever the tank stands. It plays through the input queue only, like
/// <see cref="AutoplayBot"/>, looking at the game every <see cref="thinkSeconds"/> of unscaled time.
/// </summary>
public sealed class SteadyLockPlayer : IAutoplayBot
{
    /// <summary>Unscaled seconds between two looks at the game.</summary>
    public float thinkSeconds = 0.25f;

    public string name => "steady";

    /// <summary>Taps made on tanks; runs seen starting.</summary>
    public int tankTaps { get; private set; }
    public int runsStarted { get; private set; }

    private double _nextLook;
    private Scene? _scene;
    private TrainLevelManagerScript? _level;
    private F3DPlayerTurretController? _fire;
    private RunPhase _phase = RunPhase.Loading;

    public void BeforeInput(EngineHost host)
    {
        var active = host.Scenes.activeScene;
        double now = host.Time.unscaledTimeAsDouble;
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            _level = null;
            _fire = null;
            _phase = RunPhase.Loading;
            _nextLook = now + 1.0;
        }
        if (now < _nextLook || active.buildIndex != GameScenes.Gameplay) return;
        _nextLook = now + thinkSeconds;
        if (_level == null)
        {
            _level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>();
            _fire = host.Scenes.FindObjectOfType<F3DPlayerTurretController>();
            if (_level == null) return;
        }
        var phase = RunPhases.Of(_level);
        if (phase == RunPhase.Running && _phase == RunPhase.Idle) runsStarted++;
        _phase = phase;
        switch (phase)
        {
            case RunPhase.Idle: PointerTaps.TapButton(host, _level.PlayButton); break;
            case RunPhase.Paused: PointerTaps.TapButton(host, _level.PauseMenu, "Resume"); break;
            case RunPhase.Over:
                if (PointerTaps.TapButton(host, _level.FailMenu, "Restart")) _nextLook = now + 1.5;
                break;
            case RunPhase.Running: Lock(host); break;
        }
    }

    private void Lock(EngineHost host)
    {
        var camera = host.Rendering.Cameras.main;
        if (camera == null || _level == null || _fire == null) return;
        if (_fire.isLocked && IsLive(_fire.lockedTarget)) return;
        var trainAt = _level.GetPlayerTrain().transform.position;
        var inView = _level.GetEnemyInView();
        GameObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < inView.Count; i++)
        {
            var go = inView[i];
            if (!IsLive(go)) continue;
            float d = Vector3.DistanceSquared(go!.transform.position, trainAt);
            if (d < best) { best = d; nearest = go; }
        }
        // A tap a little above the hull's origin strikes its box.
        if (nearest != null && PointerTaps.TapWorld(host, camera, nearest.transform.position + new Vector3(0f, 4f, 0f), 0f)) tankTaps++;
    }

    private static bool IsLive(GameObject? go)
    {
        var v = go != null ? go.GetComponent<visibleInCamera>() : null;
        return v != null && !v.deathCheck;
    }
}
