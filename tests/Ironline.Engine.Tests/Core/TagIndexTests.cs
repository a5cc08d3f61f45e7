/*
 * Covers finding live objects by tag while they are hidden, retagged, destroyed, cloned or
 * replaced by another scene. Names returns the hits in the order the lookup gives them, so checks
 * through it cover order as well as membership. The last test uses the form that fills a caller's
 * list and compares it with a list kept by hand.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Core;

public class TagIndexTests
{
    static string[] Names(EngineHost host, string tag) => host.SceneManager.FindGameObjectsWithTag(tag).Select(g => g.name).ToArray();

    /// <summary>Finds its own kind at creation, as the flyer wave manager looks up enemies in Awake.</summary>
    public sealed class Spotter : Behaviour
    {
        /// <summary>
        /// Starts at -1 so that a lookup that never ran can't pass for one that found nothing.
        /// </summary>
        public int seenAtAwake = -1;
        protected override void Awake() => seenAtAwake = FindGameObjectsWithTag("Enemy").Length;
    }

    [Fact]
    public void The_index_follows_activation_tag_changes_and_destruction()
    {
        using var host = TestHost.Create();
        var a = new GameObject("a", host.ActiveScene) { tag = "Enemy" };
        var wave = host.CreateObject("wave");
        var b = new GameObject("b", host.ActiveScene) { tag = "Enemy" };
        b.transform.SetParent(wave.transform);
        var c = new GameObject("c", host.ActiveScene);
        Assert.Equal(new[] { "a", "b" }, Names(host, "Enemy"));

        wave.SetActive(false); // the parent hides its children
        Assert.Equal(new[] { "a" }, Names(host, "Enemy"));
        wave.SetActive(true);
        // Tag changes move an object between lookups at once: no frame runs before the next check.
        c.tag = "Enemy";
        a.tag = "healthCoin";
        Assert.Equal(new[] { "b", "c" }, Names(host, "Enemy"));
        Assert.Same(a, host.SceneManager.FindWithTag("healthCoin"));

        host.Destroy(b);
        Assert.Equal(new[] { "b", "c" }, Names(host, "Enemy")); // destruction waits for the frame's end
        host.RunFrame(TestHost.Frame);
        Assert.Equal(new[] { "c" }, Names(host, "Enemy"));
        c.SetActive(false);
        Assert.Null(host.SceneManager.FindWithTag("Enemy"));
        Assert.Empty(host.SceneManager.FindGameObjectsWithTag("Enemy"));
        Assert.Empty(host.SceneManager.FindGameObjectsWithTag("no such tag"));
        Assert.Throws<ArgumentNullException>(() => a.tag = null!);
    }

    [Fact]
    public void Clones_templates_and_scene_loads_keep_it_right_with_the_active_scene_first()
    {
        using var host = TestHost.Create();
        var music = host.CreateObject("music");
        music.tag = "Enemy"; // live before anything else
        host.SceneManager.DontDestroyOnLoad(music);
        GameObject template = null!;
        // The builder runs when scene 2 is loaded, so template is null until then.
        host.SceneManager.Register(new DelegateSceneData(2, "gameplay", s =>
        {
            template = s.CreateTemplate("tank");
            template.tag = "Enemy";
            new GameObject("flyer", s) { tag = "Enemy" };
            s.CreateObject("spawner").AddComponent<Spotter>();
        }));
        host.SceneManager.Register(new DelegateSceneData(1, "menu", s => { }));

        var scene = host.SceneManager.LoadSceneNow(2);
        // The object music was tagged before the others yet comes last, because objects of the
        // active scene precede those kept across loads.
        Assert.Equal(new[] { "flyer", "music" }, Names(host, "Enemy")); // templates are not found
        // The two are flyer and music. The lookup must therefore be right while the scene is still
        // waking, not only after the load has returned.
        Assert.Equal(2, scene.GetRootGameObjects().Single(g => g.name == "spawner").GetComponent<Spotter>()!.seenAtAwake);
        Assert.Equal("flyer", host.SceneManager.FindWithTag("Enemy")!.name);

        var spawner = scene.GetRootGameObjects().Single(g => g.name == "spawner").GetComponent<Spotter>()!;
        var clone = spawner.Instantiate(template, Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The clone takes the template's tag but is live, so it is found at once. It joins the
        // active scene's group, ahead of music.
        Assert.Equal(new[] { "flyer", clone.name, "music" }, Names(host, "Enemy"));

        host.SceneManager.LoadSceneNow(1);
        // The old scene takes flyer and the clone with it; only the object marked to persist is
        // left.
        Assert.Equal(new[] { "music" }, Names(host, "Enemy"));
    }

    [Fact]
    public void The_list_form_refills_the_callers_list_and_stays_right_under_churn()
    {
        using var host = TestHost.Create();
        // The stale entry shows that the lookup clears the list instead of appending to it.
        var results = new List<GameObject> { host.CreateObject("stale") };
        var kept = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var shot = new GameObject("shot" + i, host.ActiveScene) { tag = "Bullet" };
            // Multiples of 7 from 0 to 294 stay, which makes 43 kept and 257 switched off.
            if (i % 7 == 0) kept.Add(shot);
            else shot.SetActive(false); // left holes: most shots leave before anyone asks
        }
        // Cycles 40 of the 43 kept shots, so that old places in the list are given up and new ones
        // taken.
        for (int i = 0; i < 40; i++)
        {
            kept[i].SetActive(false); // leave and come back: to the end of the list
            kept[i].SetActive(true);
        }

        host.SceneManager.FindGameObjectsWithTag("Bullet", results);
        Assert.Equal(kept.Count, results.Count);
        // Sorting both sides by name leaves order out of it: each kept shot must appear exactly
        // once, wherever the churn put it.
        Assert.Equal(kept.OrderBy(g => g.name), results.OrderBy(g => g.name));
        Assert.All(results, g => Assert.True(g.activeInHierarchy));
    }
}
