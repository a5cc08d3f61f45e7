/*
 * Drives scene loads through a test host and checks what stays, what goes and what gets reported.
 * A scene is first registered under a build index, then loaded either in one call with
 * LoadSceneNow or across frames with LoadSceneAsync, which makes progress as the host runs frames.
 * Small behaviours record what they see from inside: one polls the operation in a coroutine, one
 * outlives the load and counts it.
 */
using System.Collections;
using Ironline.Engine.Core;

namespace Ironline.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Loader : Behaviour
    {
        public List<float> progress = new();
        public bool done;
        public IEnumerator Load(int index)
        {
            var op = SceneManager.LoadSceneAsync(index);
            while (!op.isDone)
            {
                progress.Add(op.progress);
                yield return null;
            }
            done = true;
        }
    }

    private sealed class Survivor : Behaviour
    {
        public int loads;
        protected override void Awake() => DontDestroyOnLoad(gameObject);
        protected override void Start() => SceneManager.sceneLoaded += _ => loads++;
    }

    /// <summary>
    /// Yields the fraction built after each object (0.25, 0.5, 0.75, 1), which lets a load pause
    /// between objects. The object part4 exists only once the sequence has been run to its last
    /// step.
    /// </summary>
    private static IEnumerable<float> BigScene(Scene s)
    {
        for (int i = 1; i <= 4; i++)
        {
            s.CreateObject("part" + i);
            yield return i / 4f;
        }
    }

    private sealed class StepSceneData : SceneData
    {
        public override int BuildIndex => 2;
        public override string Name => "big";
        public override IEnumerable<float> BuildSteps(Scene scene) => BigScene(scene);
    }

    [Fact]
    public void Async_load_reports_progress_reaches_done_and_replaces_the_scene_while_a_survivor_stays()
    {
        using var host = TestHost.Create();
        host.Scenes.Register(new DelegateSceneData(1, "menu", s => s.CreateObject("menuRoot")));
        host.Scenes.Register(new StepSceneData());
        host.Scenes.LoadSceneNow(1);
        var survivor = host.CreateObject("music").AddComponent<Survivor>();
        var loaderGo = host.CreateObject("loader");
        var loader = loaderGo.AddComponent<Loader>();
        // Survivor subscribes to sceneLoaded in Start, so it needs a frame before the load under
        // test. The load of scene 1 came earlier and is not counted, which is why loads ends at 1.
        host.RunFrame(TestHost.Frame);

        loader.StartCoroutine(loader.Load(2));
        host.Run(10);

        Assert.Equal(2, host.Scenes.GetActiveScene().buildIndex);
        Assert.True(loaderGo == null);                  // the old scene went away with its loader
        Assert.False(loader.done);                      // its routine ended with it
        Assert.True(loader.progress.Count >= 4);
        // StartCoroutine runs the routine up to its first yield, so this sample is taken before
        // any build step.
        Assert.Equal(0f, loader.progress[0]);
        for (int i = 1; i < loader.progress.Count; i++) Assert.True(loader.progress[i] >= loader.progress[i - 1]);
        Assert.NotNull(host.Scenes.Find("part4"));
        Assert.Null(host.Scenes.Find("menuRoot"));
        Assert.False(survivor == null);
        Assert.NotNull(host.Scenes.Find("music"));
        Assert.Equal(1, survivor.loads);
    }

    [Fact]
    public void Nothing_of_an_unloaded_scene_stays_reachable()
    {
        using var host = TestHost.Create();
        host.Scenes.Register(new DelegateSceneData(0, "a", s => s.CreateObject("heavy").AddComponent<Loader>()));
        host.Scenes.Register(new DelegateSceneData(1, "b", s => { }));
        var weak = LoadAndForget(host);
        host.Scenes.LoadSceneNow(1);
        host.Run(3);
        // Finalizable objects outlive the first collection until their finalizers have run; the
        // second collection reclaims them and what they refer to.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// The strong reference from Find lives only in this method's frame, which is gone when the
    /// test collects. A local in the test itself could keep the object alive and make the check
    /// fail for the wrong reason.
    /// </summary>
    private static WeakReference<GameObject> LoadAndForget(Ironline.Engine.Hosting.EngineHost host)
    {
        host.Scenes.LoadSceneNow(0);
        host.Run(3);
        return new WeakReference<GameObject>(host.Scenes.Find("heavy")!);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        using var host = TestHost.Create();
        var before = host.Scenes.GetActiveScene();
        var op = host.Scenes.LoadSceneAsync(7);
        host.Run(3);
        // The call still returns an operation, but one that is not done after three frames; the
        // failure shows in the log, not as an exception.
        Assert.False(op.isDone);
        Assert.Same(before, host.Scenes.GetActiveScene());
        Assert.Contains(host.Errors(), e => e.Contains("build index 7"));
    }
}
