using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Navigation;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.Storage;
using Ironline.Engine.UI;

namespace Ironline.Engine.Hosting;

/// <summary>
/// Runs the game loop and owns everything a running game shares. Every subsystem is built here, once, in the
/// constructor, and named: <see cref="Time"/>, <see cref="Random"/>, <see cref="Log"/>, <see cref="Settings"/>,
/// <see cref="Scenes"/>, <see cref="Input"/>, <see cref="UI"/>, <see cref="Physics"/>, <see cref="Navigation"/>,
/// <see cref="Rendering"/>, <see cref="Audio"/>, and <see cref="Services"/> for the game's own per-host objects. There is
/// no global engine state; several hosts can run side by side.
/// <para>One frame (<see cref="RunFrame"/>), in order: input sampled; physics ticks (each: physics-tick callbacks, the
/// physics step with its contact and trigger callbacks, routines waiting on the physics tick); pointer events (UI
/// first); frame ticks; waiting routines and delayed calls; late ticks; effects (particles, trails, visibility
/// callbacks); destruction queue and scene loads; drawing; audio; batched settings save. Starts of behaviours enabled
/// since the last phase run before the physics ticks, after each physics tick and before the frame ticks.</para>
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<(EngineObject target, double at)> _delayedDestroy = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyScratch = new();
    private bool _disposed;

    /// <summary>The clock: frame and physics-tick time, scaled and unscaled.</summary>
    public Time Time { get; } = new();
    /// <summary>The run's one random source, seeded from <see cref="EngineOptions.seed"/> when given.</summary>
    public GameRandom Random { get; }
    public Log Log { get; }
    /// <summary>The per-user settings store (integers under string keys).</summary>
    public SettingsStore Settings { get; }
    /// <summary>Scenes by build index: registration, loading, the active and persistent scenes, scene queries.</summary>
    public SceneManager Scenes { get; }
    /// <summary>The same object as <see cref="Scenes"/>, under its older name.</summary>
    public SceneManager SceneManager => Scenes;
    public InputSystem Input { get; }
    /// <summary>Canvases, pointer routing (UI first, then the world) and the UI render stages.</summary>
    public UiSystem UI { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Baked navigation surfaces, obstacles and path queries.</summary>
    public NavigationWorld Navigation { get; }
    /// <summary>Cameras, renderers, lights, particle systems, trails, render settings and the drawers of renderer kinds.</summary>
    public RenderingSystem Rendering { get; }
    public AudioSystem Audio { get; }
    /// <summary>Per-host objects by type for the game's platform stand-ins; disposed with the host.</summary>
    public ServiceRegistry Services { get; }
    public Screen Screen { get; } = new();
    /// <summary>How the window draws (vsync, frame limit, render scale, the overlay); the back end applies it.</summary>
    public Display Display { get; } = new();
    /// <summary>The date outside the game, for records (never for the simulation); see <see cref="Core.WallClock"/>.</summary>
    public WallClock WallClock { get; }
    public IFrameBackend Backend { get; set; } = new HeadlessBackend();
    /// <summary>Routes the frame's pointer presses; <see cref="UI"/> unless a test replaces it.</summary>
    public IPointerEventStage? PointerEvents { get; set; }
    public List<IEngineSystem> Systems { get; } = new();
    public EngineOptions Options { get; }

    internal Ticks Ticks { get; } = new();
    internal ComponentRegistry Registry { get; } = new();
    internal Routines Routines { get; }

    private readonly List<IRenderStage> _stages = new();
    /// <summary>Render stages in ascending order; windowed back ends call them.</summary>
    public IReadOnlyList<IRenderStage> RenderStages => _stages;

    /// <summary>Set by <see cref="Quit"/>; the program's loop ends after the current frame.</summary>
    public bool quitRequested { get; private set; }

    public EngineHost(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new Log(() => Time.frameCount, Options.logToStderr, Options.logFile, Options.logHeader);
        Random = new GameRandom(Options.seed);
        WallClock = new WallClock(Options.utcNow);
        Screen.SetSize(Options.screenWidth, Options.screenHeight);
        Settings = Options.inMemorySettings
            ? SettingsStore.InMemory(Log)
            : SettingsStore.Open(Options.settingsDirectory ?? SettingsStore.DefaultDirectory(), Log, () => Time.unscaledTimeAsDouble);
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
        Input = new InputSystem(this);
        UI = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld();
        Rendering = new RenderingSystem(this);
        Audio = new AudioSystem(this);
        Services = new ServiceRegistry(this);
        Scenes.ActivateInitial();
    }

    public Scene ActiveScene => Scenes.activeScene;

    /// <summary>A new root object in the active scene.</summary>
    public GameObject CreateObject(string name) => new(name, Scenes.activeScene);

    public void AddRenderStage(IRenderStage stage)
    {
        int i = 0;
        while (i < _stages.Count && _stages[i].Order <= stage.Order) i++;
        _stages.Insert(i, stage);
    }

    public void RemoveRenderStage(IRenderStage stage) => _stages.Remove(stage);

    /// <summary>Asks the program to end cleanly after this frame.</summary>
    public void Quit() => quitRequested = true;

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame covering <paramref name="frameDelta"/> unscaled seconds, phase by phase. With
    /// <paramref name="draw"/> false the frame is not drawn (a replay running ahead of the screen draws only the last
    /// of the frames it runs at once); nothing of the game depends on drawing.
    /// </summary>
    public void RunFrame(float frameDelta, bool draw = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        inFrame = true;
        Time.BeginFrame(frameDelta);
        SampleInput();
        RunPhysicsTicks();
        RoutePointerEvents();
        RunFrameTicks();
        RunWaitingRoutines();
        RunLateTicks();
        ApplyDestructionsAndLoads();
        if (draw) Draw();
        MixAudio();
        EndFrame();
        inFrame = false;
    }

    /// <summary>
    /// False: frames do not ask the back end for the devices' events, size or focus. A replay that runs several recorded
    /// frames in one frame of the screen asks the window once, in the first: the window's state only changes when it
    /// is drawn, and asking again would see the same press twice.
    /// </summary>
    public bool pollDevices { get; set; } = true;

    /// <summary>True while <see cref="RunFrame"/> runs (a scene swapped in now is swapped in mid-frame).</summary>
    public bool inFrame { get; private set; }

    /// <summary>
    /// Between frames, without moving the game: the back end queues the devices' events (for a system to take, see
    /// <see cref="InputSystem.TakeQueued"/>) and reports the window's size and focus, then each system's
    /// <see cref="IEngineSystem.BetweenFrames"/> hears that <paramref name="seconds"/> of real time went by. A paused
    /// replay does this and <see cref="Redraw"/> to keep its controls alive while the game stands still.
    /// </summary>
    public void PollDevices(float seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Backend.BeginFrame(this);
        for (int i = 0; i < Systems.Count; i++) Systems[i].BetweenFrames(this, seconds);
    }

    /// <summary>Draws the scene as it stands, between frames (nothing ticks, nothing moves).</summary>
    public void Redraw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Draw();
    }

    /// <summary>
    /// The back end queues device events, systems may queue scripted input after them, the input applies the queue
    /// (every read this frame sees the same input), then systems get their frame start.
    /// </summary>
    private void SampleInput()
    {
        if (pollDevices) Backend.BeginFrame(this);
        for (int i = 0; i < Systems.Count; i++) Systems[i].BeforeInput(this);
        Input.BeginFrame();
        for (int i = 0; i < Systems.Count; i++) Systems[i].FrameStart(this);
    }

    /// <summary>
    /// As many physics ticks as the frame's scaled time holds (none at time scale 0). Each: physics-tick callbacks, the
    /// physics step with its contact and trigger callbacks, routines waiting on the physics tick, then the Starts of
    /// behaviours those enabled. Behaviours enabled before the first tick start before it.
    /// </summary>
    private void RunPhysicsTicks()
    {
        Ticks.RunPendingStarts();
        while (Time.NextFixedStep())
        {
            Ticks.fixedList.Walk(0);
            Physics.Step(Time.fixedDeltaTime);
            Routines.Resume(fixedPass: true);
            Time.EndFixedStep();
            Ticks.RunPendingStarts();
        }
    }

    /// <summary>Presses, drags, releases and hovers: the UI looks first, and a press it takes never reaches the world.</summary>
    private void RoutePointerEvents() => PointerEvents?.Process(this);

    /// <summary>Starts of behaviours enabled since the physics ticks, then every frame tick in tick order.</summary>
    private void RunFrameTicks()
    {
        Ticks.RunPendingStarts();
        Ticks.updateList.Walk(1);
    }

    /// <summary>Routines waiting on a frame or on scaled seconds, then delayed calls whose time has come.</summary>
    private void RunWaitingRoutines()
    {
        Routines.Resume(fixedPass: false);
        Routines.RunInvokes();
    }

    /// <summary>Late ticks, then the rendering effects step (particles, trails, visibility callbacks) and the systems that follow them.</summary>
    private void RunLateTicks()
    {
        Ticks.lateList.Walk(2);
        Rendering.SimulateEffects();
        for (int i = 0; i < Systems.Count; i++) Systems[i].AfterLateUpdate(this);
    }

    /// <summary>Objects and components destroyed this frame (or whose delay ran out) go, then a pending scene load runs.</summary>
    private void ApplyDestructionsAndLoads()
    {
        RunDestroyQueue();
        Scenes.EndOfFrame();
    }

    /// <summary>The back end runs the render stages: 3D world, world-space UI, screen filters, screen UI, debug GUI.</summary>
    private void Draw() => Backend.Render(this);

    /// <summary>Sources advance and, with a device, are mixed into it.</summary>
    private void MixAudio() => Audio.Update();

    /// <summary>The batched settings save (at most about once a second), then the systems' frame end.</summary>
    private void EndFrame()
    {
        Settings.Tick();
        for (int i = 0; i < Systems.Count; i++) Systems[i].FrameEnd(this);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameDelta"/> seconds each.</summary>
    public void Run(int frames, float frameDelta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(frameDelta);
    }

    /// <summary>Runs as many frames of <paramref name="frameDelta"/> as fit in <paramref name="seconds"/> (unscaled), at least one.</summary>
    public void Step(float seconds, float frameDelta = 1f / 60f)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / frameDelta));
        Run(frames, frameDelta);
    }

    /// <summary>Runs the GUI ticks (debug panels); called by the back end's debug-GUI stage.</summary>
    public void RunGuiTicks() => Ticks.guiList.Walk(3);

    // ---- destruction ----

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (target is Transform)
        {
            Log.Error($"Destroying the transform of '{target.name}' is not allowed; destroy its object instead.");
            return;
        }
        if (delay > 0f) _delayedDestroy.Add((target, Time.timeAsDouble + delay));
        else _destroyQueue.Add(target);
    }

    /// <summary>Drops pending delayed destructions of objects destroyed since (a recycled clone's next life must not inherit one).</summary>
    internal void ForgetDestroyedDelays()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            if (_delayedDestroy[i].target.destroyed) _delayedDestroy.RemoveAt(i);
    }

    private void RunDestroyQueue()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (t, at) = _delayedDestroy[i];
                if (t.destroyed) { _delayedDestroy.RemoveAt(i); continue; }
                if (now >= at - 1e-9) { _destroyQueue.Add(t); _delayedDestroy.RemoveAt(i); }
            }
        }
        // OnDestroy may destroy more; those go in the same pass.
        while (_destroyQueue.Count > 0)
        {
            _destroyScratch.Clear();
            _destroyScratch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyScratch.Count; i++)
            {
                switch (_destroyScratch[i])
                {
                    case GameObject go: go.DestroyNow(); break;
                    case Component c when !c.destroyed: c.gameObject.RemoveComponent(c); break;
                }
            }
        }
        _destroyScratch.Clear();
    }

    /// <summary>Destroys right away, outside the frame order. For tools and tests; game code uses Destroy.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        if (target is GameObject go) go.DestroyNow();
        else if (target is Component c && c is not Transform) c.gameObject.RemoveComponent(c);
    }

    /// <summary>
    /// Contains an exception that escaped <paramref name="callback"/> of <paramref name="where"/>: logs it at error level
    /// with the object, component and callback and, for a behaviour's own callback (<paramref name="fault"/>), disables
    /// that behaviour for good (see <see cref="Behaviour.isFaulted"/>); a faulted behaviour's later exceptions are not
    /// logged again. With <see cref="EngineOptions.rethrowFaults"/> the exception then leaves the frame, wrapped in a
    /// <see cref="BehaviourFaultException"/> (one already wrapped passes through as it is).
    /// </summary>
    /// <param name="fault">False when the component only relayed someone else's code (a button's listener, an
    /// animator's state behaviour): the exception is logged and the component keeps running.</param>
    internal void ReportException(Component where, string callback, Exception e, bool fault = true)
    {
        if (e is BehaviourFaultException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        var behaviour = fault ? where as Behaviour : null;
        if (behaviour is not null && behaviour.faulted) return;
        string obj = where.gameObject is { } g ? g.name : "?";
        string what = $"{e.GetType().Name} in {where.GetType().Name}.{callback} on '{obj}': {e.Message}";
        Log.Error(behaviour is null ? $"{what}\n{e.StackTrace}" : $"{what}; {where.GetType().Name} is disabled\n{e.StackTrace}");
        behaviour?.Fault();
        if (Options.rethrowFaults) throw new BehaviourFaultException(what, e);
    }

    /// <summary>
    /// A behaviour woke with a required reference unset (see <see cref="Behaviour"/>): one error line naming the object,
    /// the component and the fields (and what its Awake threw on it, if it did), and the behaviour is disabled.
    /// </summary>
    internal void ReportMissingReferences(Behaviour where, string fields, Exception? inAwake)
    {
        string what = $"{where.GetType().Name} on '{where.gameObject.name}' is missing required {fields}" +
                      (inAwake is null ? "" : $" ({inAwake.GetType().Name} in Awake)");
        Log.Error(what + $"; {where.GetType().Name} is disabled");
        where.Fault();
        if (Options.rethrowFaults) throw new BehaviourFaultException(what, inAwake);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Settings.Dispose();
        Services.Dispose();
        Backend.Dispose();
        Audio.Dispose();
        Log.Dispose();
    }
}
