using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.Storage;

namespace Ironline.Engine.Hosting;

/// <summary>
/// Runs the game loop and owns everything a running game shares: clock, random source, log, settings, scenes, input,
/// physics, cameras and audio. There is no global engine state; several hosts can run side by side.
/// <para>One frame, in order: input sampled; pending Starts; physics ticks (each: physics-tick callbacks, the physics
/// step with its contact and trigger callbacks, routines waiting on the physics tick); pointer events (UI first);
/// pending Starts; frame ticks; routines and delayed calls; late ticks; destruction queue and scene loads; drawing;
/// audio; batched settings save.</para>
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<(EngineObject target, double at)> _delayedDestroy = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyScratch = new();
    private bool _disposed;

    public Time Time { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public SettingsStore Settings { get; }
    public SceneManager SceneManager { get; }
    public InputSystem Input { get; }
    public PhysicsWorld Physics { get; }
    public Cameras Cameras { get; }
    public AudioSystem Audio { get; }
    public Screen Screen { get; } = new();
    public IFrameBackend Backend { get; set; } = new HeadlessBackend();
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
        Log = new Log(() => Time.frameCount, Options.logToStderr, Options.logFile);
        Random = new GameRandom(Options.seed);
        Screen.SetSize(Options.screenWidth, Options.screenHeight);
        Settings = Options.inMemorySettings
            ? SettingsStore.InMemory(Log)
            : SettingsStore.Open(Options.settingsDirectory ?? SettingsStore.DefaultDirectory(), Log, () => Time.unscaledTimeAsDouble);
        Routines = new Routines(this);
        SceneManager = new SceneManager(this);
        Input = new InputSystem(this);
        Physics = new PhysicsWorld(this);
        Cameras = new Cameras(this);
        Audio = new AudioSystem(this);
        SceneManager.ActivateInitial();
    }

    public Scene ActiveScene => SceneManager.activeScene;

    /// <summary>A new root object in the active scene.</summary>
    public GameObject CreateObject(string name) => new(name, SceneManager.activeScene);

    public void AddRenderStage(IRenderStage stage)
    {
        int i = 0;
        while (i < _stages.Count && _stages[i].Order <= stage.Order) i++;
        _stages.Insert(i, stage);
    }

    public void RemoveRenderStage(IRenderStage stage) => _stages.Remove(stage);

    /// <summary>Asks the program to end cleanly after this frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Runs one frame covering <paramref name="frameDelta"/> unscaled seconds.</summary>
    public void RunFrame(float frameDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Time.BeginFrame(frameDelta);
        Backend.BeginFrame(this);
        Input.BeginFrame();
        for (int i = 0; i < Systems.Count; i++) Systems[i].FrameStart(this);

        Ticks.RunPendingStarts();
        while (Time.NextFixedStep())
        {
            Ticks.fixedList.Walk(0);
            Physics.Step(Time.fixedDeltaTime);
            Routines.Resume(fixedPass: true);
            Time.EndFixedStep();
            Ticks.RunPendingStarts();
        }

        PointerEvents?.Process(this);
        Ticks.RunPendingStarts();
        Ticks.updateList.Walk(1);
        Routines.Resume(fixedPass: false);
        Routines.RunInvokes();
        Ticks.lateList.Walk(2);
        for (int i = 0; i < Systems.Count; i++) Systems[i].AfterLateUpdate(this);

        RunDestroyQueue();
        SceneManager.EndOfFrame();

        Backend.Render(this);
        Audio.Update();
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

    /// <summary>Logs an exception that escaped a callback, naming the object, component and callback.</summary>
    internal void ReportException(Component where, string callback, Exception e)
    {
        string obj = where.gameObject is { } g ? g.name : "?";
        Log.Error($"{e.GetType().Name} in {where.GetType().Name}.{callback} on '{obj}': {e.Message}\n{e.StackTrace}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Settings.Flush();
        Backend.Dispose();
        Audio.Dispose();
        Log.Dispose();
    }
}
