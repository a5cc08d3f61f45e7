using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Scenes;

namespace Ironline.Game.Automation;

/// <summary>
/// The simplest player of a run, for measuring the turret: it presses PLAY (and RESUME, and RESTART after the train is
/// destroyed), and while the turret holds no lock on a live tank it taps the live tank in view nearest the train, then
/// keeps that lock until the tank dies. It never shuns a tank, uses no power-up and picks up no coin, so every lock it
/// makes shows how the turret does against a tank wherever the tank stands. It plays through the input queue only, like
/// <see cref="AutoplayBot"/>, looking at the game every <see cref="thinkSeconds"/> of unscaled time; what it sees (the
/// phase, the lock, the tanks in view, the buttons) comes from the run state.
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
    private RunPhase _phase = RunPhase.Loading;

    public void BeforeInput(EngineHost host)
    {
        var active = host.Scenes.activeScene;
        double now = host.Time.unscaledTimeAsDouble;
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            _phase = RunPhase.Loading;
            _nextLook = now + 1.0;
        }
        if (now < _nextLook || active.buildIndex != GameScenes.Gameplay) return;
        _nextLook = now + thinkSeconds;
        var run = RunState.Find(active);
        if (run?.level is null) return;
        var phase = run.phase;
        if (phase == RunPhase.Running && _phase == RunPhase.Idle) runsStarted++;
        _phase = phase;
        switch (phase)
        {
            case RunPhase.Idle: PointerTaps.TapButton(host, run.controls.play); break;
            case RunPhase.Paused: PointerTaps.TapButton(host, run.controls.resume); break;
            case RunPhase.Over:
                if (PointerTaps.TapButton(host, run.controls.restart)) _nextLook = now + 1.5;
                break;
            case RunPhase.Running: Lock(host, run); break;
        }
    }

    private void Lock(EngineHost host, RunState run)
    {
        var camera = host.Rendering.Cameras.main;
        var train = run.level!.GetPlayerTrain();
        if (camera == null || train == null) return;
        if (run.lockLive && IsLive(run.lockTarget)) return;
        var trainAt = train.transform.position;
        var inView = run.enemiesInView;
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
