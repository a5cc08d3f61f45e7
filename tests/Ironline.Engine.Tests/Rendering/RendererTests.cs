/*
 * Checks what renderers report and which of them get drawn: bounds, materials, the renderer and
 * light lists, visibility callbacks, line points, and the fog and sun settings of a scene. Most
 * tests build objects in a fresh host, often through Solid, change one thing and read the result
 * back from the component or from host.Rendering. Some changes are expected at once, such as
 * activation and the choice of sun, while destruction and visibility are checked after a frame has
 * run. Nothing is drawn to a canvas here.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.RenderingTests;

public class RendererTests
{
    /// <summary>
    /// Adds the filter that holds the mesh and then the renderer that shows it, both on the same
    /// object. Leaving out mat leaves the shared material null.
    /// </summary>
    private static MeshRenderer Solid(GameObject go, Mesh mesh, Material? mat = null)
    {
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        return go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }

    [Fact]
    public void World_bounds_follow_scale_rotation_and_parent_also_on_templates()
    {
        using var host = TestHost.Create();
        var parent = host.CreateObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var go = host.CreateObject("Box");
        // Passing false keeps the child's local position of zero, so it lands on the parent and
        // the box is centred at x = 10.
        go.transform.SetParent(parent.transform, false);
        go.transform.localScale = new Vector3(2, 3, 4);
        go.transform.localRotation = Quat.Euler(0, 90, 0);
        var r = Solid(go, Primitives.Cube());
        var b = r.bounds;
        Assert.Equal(10f, b.center.X, 4);
        Assert.Equal(4f, b.size.X, 4); // the 4-long local z now runs along world x
        Assert.Equal(3f, b.size.Y, 4);
        Assert.Equal(2f, b.size.Z, 4);

        var template = host.ActiveScene.CreateTemplate("Car");
        template.transform.localScale = new Vector3(1, 1, 6);
        var tr = Solid(template, Primitives.Cube());
        // Templates are not listed for drawing, yet their bounds must still follow their scale: a
        // unit cube scaled by 6 along z is 6 long.
        Assert.Equal(6f, tr.bounds.size.Z, 4);

        var bare = host.CreateObject("Bare");
        bare.transform.position = new Vector3(1, 2, 3);
        // With no MeshFilter there is no mesh to measure, so the bounds shrink to a point at the
        // object's position.
        var none = bare.AddComponent<MeshRenderer>();
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), Vector3.Zero), none.bounds);
    }

    [Fact]
    public void Material_is_copied_on_first_read_and_the_shared_one_stays_untouched()
    {
        using var host = TestHost.Create();
        // Unfogged and two-sided, which every copy must keep (a sky effect's copy would otherwise vanish in the fog).
        var shared = new Material(Shader.Lit, Color.red, "Paint") { fog = false, doubleSided = true };
        var a = Solid(host.CreateObject("A"), Primitives.Cube(), shared);
        var b = Solid(host.CreateObject("B"), Primitives.Cube(), shared);

        // Reading material makes a private copy once and puts it in the renderer's shared slot.
        // Later reads of either property return that same copy, and B keeps the first material.
        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        own.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        // A clone shares what its source had and makes its own copy on its first read.
        var clone = a.transform.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, clone.sharedMaterial);
        // The clone copies from A's blue copy and not from the red original, so blue, fog off and
        // two-sided must all survive a second copying.
        var cloneOwn = clone.material;
        Assert.NotSame(own, cloneOwn);
        Assert.Equal(Color.blue, cloneOwn.color);
        Assert.False(own.fog || cloneOwn.fog);
        Assert.True(own.doubleSided && cloneOwn.doubleSided);

        var blank = host.CreateObject("Blank").AddComponent<MeshRenderer>();
        // A renderer that was given no material still yields a usable one, with the lit shader.
        Assert.Equal(Shader.Lit, blank.material.shader);
    }

    [Fact]
    public void Material_properties_by_name_share_the_main_colour_texture_and_keep_named_values()
    {
        var m = new Material(Shader.Skybox);
        // _Tint, _Color and the color property are three names for one value, so a write through
        // one must show in the others.
        m.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), m.color);
        Assert.Equal(m.color, m.GetColor("_Color"));
        m.SetColor("_Color", Color.green);
        Assert.Equal(Color.green, m.GetColor("_Tint"));

        m.SetVector("_CustomUVS", new Vector4(0.1f, 0.2f, 0.9f, 0.8f));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.9f, 0.8f), m.GetVector("_CustomUVS"));
        Assert.True(m.HasProperty("_CustomUVS"));
        Assert.False(m.HasProperty("_Nothing"));
        // Reading an unknown name is not an error: colours come back clear and vectors zero.
        // HasProperty is the way to tell a missing value from a stored zero.
        Assert.Equal(Color.clear, m.GetColor("_Nothing"));
        Assert.Equal(Vector4.Zero, m.GetVector("_Nothing"));

        m.SetTextureOffset("_MainTex", new Vector2(1.5f, 0));
        Assert.Equal(new Vector2(1.5f, 0), m.mainTextureOffset);
        // Reads and writes through the property, which shares its value with the _MainTex offset:
        // 1.5 plus 0.25 is 1.75.
        m.mainTextureOffset += new Vector2(0.25f, 0);
        Assert.Equal(new Vector2(1.75f, 0), m.GetTextureOffset("_MainTex"));

        m.SetFloat("_Exposure", 1.3f);
        // The copy must own its named values. The writes that follow go to the source, and the
        // copy must still hold 1.3 and the earlier vector.
        var copy = new Material(m);
        m.SetFloat("_Exposure", 2f);
        m.SetVector("_CustomUVS", Vector4.One);
        Assert.Equal(1.3f, copy.GetFloat("_Exposure"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.9f, 0.8f), copy.GetVector("_CustomUVS"));
        Assert.Equal(Color.green, copy.color);
    }

    [Fact]
    public void Only_renderers_of_live_objects_are_listed_for_drawing()
    {
        using var host = TestHost.Create();
        var a = Solid(host.CreateObject("A"), Primitives.Cube());
        var b = Solid(host.CreateObject("B"), Primitives.Cube());
        var template = host.ActiveScene.CreateTemplate("T");
        Solid(template, Primitives.Cube());
        // Three renderers exist, but the one on the template does not count.
        Assert.Equal(2, host.Rendering.renderers.Count);

        // Takes effect without a frame: the renderer leaves the list here and returns as soon as
        // the object is active again.
        a.gameObject.SetActive(false);
        Assert.DoesNotContain(a, host.Rendering.renderers);
        a.gameObject.SetActive(true);
        Assert.Contains(a, host.Rendering.renderers);

        host.Destroy(b.gameObject);
        // The list is checked only after a frame has passed since Destroy.
        host.RunFrame(TestHost.Frame);
        Assert.Single(host.Rendering.renderers);

        // An instance of a template is a live object, so its renderer joins the list straight away
        // and the count returns to 2.
        var clone = a.transform.Instantiate(template);
        Assert.Contains(clone.GetComponent<MeshRenderer>()!, host.Rendering.renderers);
        Assert.Equal(2, host.Rendering.renderers.Count);
    }

    /// <summary>
    /// Counts the callbacks it receives. It sits on the same object as the renderer whose
    /// visibility is being followed.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public int shown, hidden;
        protected override void OnBecameVisible() => shown++;
        protected override void OnBecameInvisible() => hidden++;
    }

    [Fact]
    public void Visibility_callbacks_fire_when_the_box_enters_and_leaves_the_main_view()
    {
        // The camera is at the origin with no rotation and looks along +z, so z = 20 is in view
        // and z = -20 is behind it.
        var (host, cam) = CameraTests.Rig(Vector3.Zero, Vector3.Zero);
        using (host)
        {
            var go = host.CreateObject("Enemy");
            go.transform.position = new Vector3(0, 0, 20);
            var r = Solid(go, Primitives.Cube());
            var w = go.AddComponent<Watcher>();
            host.RunFrame(TestHost.Frame);
            Assert.Equal((1, 0), (w.shown, w.hidden));
            Assert.True(r.isVisible);

            // A second frame without change must not repeat the callback: it marks a transition,
            // not a state.
            host.RunFrame(TestHost.Frame);
            Assert.Equal((1, 0), (w.shown, w.hidden));

            go.transform.position = new Vector3(0, 0, -20);
            host.RunFrame(TestHost.Frame);
            Assert.Equal((1, 1), (w.shown, w.hidden));
            Assert.False(r.isVisible);

            go.transform.position = new Vector3(0, 0, 20);
            // The box is back in view, but a disabled renderer does not count as visible, so the
            // counts stay at (1, 1) until it is enabled again.
            r.enabled = false;
            host.RunFrame(TestHost.Frame);
            Assert.Equal((1, 1), (w.shown, w.hidden));
            Assert.False(r.isVisible);
            r.enabled = true;
            host.RunFrame(TestHost.Frame);
            Assert.Equal((2, 1), (w.shown, w.hidden));
        }
    }

    [Fact]
    public void Line_points_bounds_and_index_errors()
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("Laser");
        var line = go.AddComponent<LineRenderer>(l => { l.startWidth = 0.5f; l.endWidth = 1f; });
        Assert.Equal(2, line.positionCount);
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(0, 0, 5000));
        var b = line.bounds;
        // The box is padded by half the greatest width on every side: 5000 plus 0.5 at both ends
        // is 5001, and across the line it is 1.
        Assert.Equal(5001f, b.size.Z, 2);
        Assert.Equal(1f, b.size.X, 3);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
        // The message has to name the object, so that a bad index can be traced to its line.
        Assert.Contains("Laser", e.Message);

        // Growing keeps the existing points and fills the new ones with zero.
        line.positionCount = 3;
        Assert.Equal(new Vector3(0, 0, 5000), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));

        line.useWorldSpace = false;
        go.transform.position = new Vector3(100, 0, 0);
        // In local space the stored points stay as they are and the object's position is added on
        // reading: 100 along x with z still 5000.
        Assert.Equal(new Vector3(100, 0, 5000), line.GetWorldPosition(1));
    }

    [Fact]
    public void Render_settings_belong_to_each_scene_and_the_active_scene_is_drawn()
    {
        using var host = TestHost.Create();
        var first = host.ActiveScene;
        host.Rendering.For(first).fogColor = Color.red;
        host.SceneManager.Register(new DelegateSceneData(7, "other", s => host.Rendering.For(s).fogColor = Color.blue));
        host.SceneManager.LoadSceneNow(7);
        // renderSettings follows the active scene, so it shows the newly loaded scene's blue while
        // the first scene's own settings remain red.
        Assert.Equal(Color.blue, host.Rendering.renderSettings.fogColor);
        Assert.Equal(Color.red, host.Rendering.For(first).fogColor);

        var rs = new RenderSettings { fog = true, fogMode = FogMode.Linear, fogStartDistance = 10f, fogEndDistance = 30f };
        Assert.Equal(0f, rs.FogAmount(5f));
        // Linear fog grows from start to end: (20 - 10) / (30 - 10) is 0.5. Nearer than the start
        // it is held at 0, beyond the end at 1.
        Assert.Equal(0.5f, rs.FogAmount(20f), 4);
        Assert.Equal(1f, rs.FogAmount(50f));
        rs.fog = false;
        Assert.Equal(0f, rs.FogAmount(50f));
    }

    [Fact]
    public void Sun_is_the_settings_light_when_live_else_the_first_enabled_directional_light()
    {
        using var host = TestHost.Create();
        var point = host.CreateObject("Lamp").AddComponent<Light>(l => l.type = LightType.Point);
        Assert.True(host.Rendering.sun == null);
        // No type is set on this light or the next, so the default type must be directional for
        // either to serve as the sun.
        var first = host.CreateObject("Sun1").AddComponent<Light>();
        var second = host.CreateObject("Sun2").AddComponent<Light>();
        Assert.Same(first, host.Rendering.sun);
        host.Rendering.renderSettings.sun = second;
        Assert.Same(second, host.Rendering.sun);
        // Disabling the chosen light makes the sun fall back to the first directional one and also
        // takes the light off the list, which leaves the lamp and Sun1.
        second.enabled = false;
        Assert.Same(first, host.Rendering.sun);
        Assert.Equal(2, host.Rendering.lights.Count);
        Assert.Contains(point, host.Rendering.lights);
    }
}
