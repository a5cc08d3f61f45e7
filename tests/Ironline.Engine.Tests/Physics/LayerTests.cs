/*
 * Checks how layers decide what physics objects meet: the collision matrix, layer names and masks,
 * and the masks given to queries. Each test builds its scene on its own host with the fixture
 * helpers, steps it where contacts or falls matter, and reads the outcome from a PhysicsRecorder
 * log, a position or a query result. Matrix and layer changes are also made in the middle of a
 * run, so pairs already touching must respond to them.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

public class LayerTests
{
    /// <summary>
    /// Layer 9 must have no built-in name, because the naming test defines one for it.
    /// </summary>
    const int Shots = 8, Enemies = 9;

    /// <summary>
    /// Each kind runs with and without the exclusion. The run without it proves that the scene does
    /// produce a hit, so an empty log in the other is down to the matrix.
    /// </summary>
    [Theory]
    [InlineData("contact", false)]
    [InlineData("contact", true)]
    [InlineData("trigger", false)]
    [InlineData("trigger", true)]
    [InlineData("swept shot", false)]
    [InlineData("swept shot", true)]
    [InlineData("query", false)]
    [InlineData("query", true)]
    public void An_exclusion_in_the_layer_matrix_stops_the_hit(string kind, bool excluded)
    {
        using var host = TestHost.Create();
        if (excluded) host.Physics.IgnoreLayerCollision(Shots, Enemies);
        var enemy = host.At("enemy", Vector3.Zero);
        enemy.layer = Enemies;
        // The box's top face is at y = 0.5, so the shot's 0.25 m sphere, starting at y = 3, falls
        // 2.25 m before touching it.
        enemy.Box(new Vector3(2, 1, 2), trigger: kind == "trigger");
        var enemyLog = enemy.AddComponent<PhysicsRecorder>();
        var shot = host.At("shot", new Vector3(0, 3, 0));
        shot.layer = Shots;
        shot.Sphere(0.25f, trigger: kind == "swept shot");
        switch (kind)
        {
            case "contact":
            case "trigger":
                shot.Body(); // falls onto the enemy's box
                break;
            case "swept shot":
                // TickMover sets the position itself, so the body is kinematic. At 400 m/s the
                // shot covers the 2.5 m of box plus sphere in 6.25 ms; with a longer tick it can
                // step right over the enemy, and only a continuous sweep catches it.
                var body = shot.Body(kinematic: true);
                body.collisionDetectionMode = CollisionDetectionMode.Continuous;
                // Replaces the starting position above the enemy with one level with the box's
                // centre, which the shot reaches after about 0.25 s.
                shot.transform.position = new Vector3(-100, 0, 0);
                shot.AddComponent<TickMover>(m => m.velocity = new Vector3(400, 0, 0));
                break;
            default:
                // The mask holds the layers that Shots may hit, so queries follow the matrix only
                // because it is passed to them. No step is run: the queries must see the newly
                // placed objects at once.
                int mask = host.Physics.GetLayerCollisionMask(Shots);
                Assert.Equal(!excluded, host.Physics.SphereCast(new Vector3(0, 3, 0), 0.25f, -Vector3.UnitY, out var hit, 10f, mask));
                Assert.Equal(!excluded, host.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10f, mask));
                Assert.Equal(!excluded, host.Physics.CheckSphere(Vector3.Zero, 1f, mask));
                return;
        }
        host.Step(1.5f);
        // Only the first event is compared, since a shot that passes through can log more
        // afterwards.
        if (excluded) Assert.Empty(enemyLog.events);
        else Assert.Equal(kind == "contact" ? "hit:shot" : "enter:shot", enemyLog.events[0]);
        // A solid contact leaves the shot resting near y = 0.75. The trigger case is left out
        // because the shot falls through either way.
        if (kind == "contact") Assert.Equal(excluded, shot.transform.position.Y < -1f); // fell through, or rests on top
    }

    [Fact]
    public void Pairs_end_with_an_exit_when_the_matrix_or_a_layer_changes_and_start_again_when_it_allows_them()
    {
        // The tank sits still inside the zone throughout, so only the matrix and layer changes can
        // cause events. The log is never cleared, so each assertion checks the whole history.
        using var host = TestHost.Create();
        var zone = host.At("zone", Vector3.Zero);
        zone.Box(new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<PhysicsRecorder>();
        var tank = host.At("tank", Vector3.Zero);
        tank.Box();
        tank.Body(kinematic: true);
        host.Step(0.1f);
        Assert.Equal(new[] { "enter:tank" }, log.events);

        // Both objects are on layer 0, so ignoring that layer against itself must end their
        // overlap with an exit.
        host.Physics.IgnoreLayerCollision(0, 0);
        Assert.True(host.Physics.GetIgnoreLayerCollision(0, 0));
        host.Step(0.1f);
        Assert.Equal(new[] { "enter:tank", "exit:tank" }, log.events);

        tank.layer = Enemies; // Default against Enemies still meets
        host.Step(0.1f);
        Assert.Equal(new[] { "enter:tank", "exit:tank", "enter:tank" }, log.events);

        host.Physics.IgnoreLayerCollision(Enemies, 0);
        host.Step(0.1f);
        // The pair was excluded as (Enemies, 0) and is allowed again as (0, Enemies), which works
        // only if the matrix ignores argument order.
        host.Physics.IgnoreLayerCollision(0, Enemies, false);
        host.Step(0.1f);
        Assert.Equal(new[] { "enter:tank", "exit:tank", "enter:tank", "exit:tank", "enter:tank" }, log.events);
    }

    [Fact]
    public void A_body_resting_on_a_layer_that_stops_colliding_falls()
    {
        using var host = TestHost.Create();
        host.Ground();
        var crate = host.At("crate", new Vector3(0, 0.5f, 0));
        crate.Box();
        crate.layer = Shots;
        var rb = crate.Body();
        host.Step(2f);
        // The crate must be asleep before the matrix changes; otherwise the test would not show
        // that the change wakes a resting body.
        Assert.True(rb.IsSleeping());
        host.Physics.IgnoreLayerCollision(0, Shots);
        host.Step(1f);
        Assert.True(crate.transform.position.Y < -1f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void Layer_names_masks_and_their_faults()
    {
        using var host = TestHost.Create();
        var names = host.Physics.layers;
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        // The unknown name adds no bit, leaving 1 + 32 = 33.
        Assert.Equal(1 | 1 << 5, LayerMask.GetMask("Default", "UI", "no such layer"));

        names.Define(Enemies, "Enemy");
        Assert.Equal(Enemies, names.NameToLayer("Enemy"));
        Assert.Equal(-1, LayerMask.NameToLayer("Enemy")); // game names belong to the host
        Assert.Equal("Enemy", names.LayerToName(Enemies));
        // A host's table finds both its own names and the built-in ones: 512 + 4 = 516.
        Assert.Equal(1 << Enemies | 1 << 2, names.GetMask("Enemy", "Ignore Raycast"));
        using (var other = TestHost.Create()) Assert.Equal(-1, other.Physics.layers.NameToLayer("Enemy")); // hosts do not share them
        Assert.True(((LayerMask)names.GetMask("Enemy")).Contains(Enemies));

        // A built-in layer can't be renamed, a name can't belong to two layers, and numbers run
        // from 0 to 31, one for each bit of an int mask.
        Assert.Throws<InvalidOperationException>(() => names.Define(LayerMask.UI, "Menus"));
        Assert.Throws<InvalidOperationException>(() => names.Define(10, "Enemy"));
        Assert.Throws<ArgumentOutOfRangeException>(() => names.Define(32, "Far"));
        var go = host.CreateObject("thing");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
        // The message must name the object, so that a bad layer can be traced to its owner.
        Assert.Contains("'thing'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Physics.IgnoreLayerCollision(-1, 0));
    }

    [Fact]
    public void Queries_skip_the_ignore_raycast_layer_unless_their_mask_names_it()
    {
        using var host = TestHost.Create();
        var hidden = host.At("hidden", new Vector3(0, 0, 5));
        hidden.Box();
        hidden.layer = LayerMask.IgnoreRaycast;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // These three queries pass no mask, and the default leaves out layer 2.
        Assert.False(host.Physics.Raycast(ray));
        Assert.False(host.Physics.SphereCast(ray, 0.5f));
        Assert.Empty(host.Physics.OverlapSphere(new Vector3(0, 0, 5), 1f));
        Assert.True(host.Physics.Raycast(ray, 100f, PhysicsWorld.AllLayers));
        Assert.Single(host.Physics.OverlapBox(new Vector3(0, 0, 5), Vector3.One, Quaternion.Identity, LayerMask.GetMask("Ignore Raycast")));
    }

    [Fact]
    public void Casts_over_several_layers_find_the_nearest_whichever_layer_holds_it()
    {
        using var host = TestHost.Create();
        // The farthest box is created first and has the lowest layer, so stopping at the first
        // layer with a hit would wrongly return the ground at z = 30.
        foreach (var (name, layer, z) in new[] { ("ground", 0, 30f), ("tank", Enemies, 20f), ("shot", Shots, 10f) })
        {
            var go = host.At(name, new Vector3(0, 0, z));
            go.layer = layer;
            go.Box();
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(host.Physics.Raycast(ray, out var hit));
        Assert.Equal("shot", hit.collider!.name);
        // Clearing the Shots bit hides the nearest box, so the tank at z = 20 comes next.
        Assert.True(host.Physics.SphereCast(ray, 0.2f, out hit, 100f, ~(1 << Shots)));
        Assert.Equal("tank", hit.collider!.name);
        Assert.Equal(new[] { "shot", "tank", "ground" }, host.Physics.RaycastAll(ray).Select(h => h.collider!.name));

        host.SceneManager.Find("shot")!.layer = 0; // moves to another layer's broad phase and is still found there
        Assert.True(host.Physics.Raycast(ray, out hit, 100f, 1));
        Assert.Equal("shot", hit.collider!.name);
        // The half extent of 11 spans z = 9 to 31, covering all three boxes. Mask 1 finds the shot
        // and the ground, now both on layer 0; adding the Enemies bit brings in the tank.
        Assert.Equal(2, host.Physics.OverlapBox(new Vector3(0, 0, 20), new Vector3(1, 1, 11), Quaternion.Identity, 1).Length);
        Assert.Equal(3, host.Physics.OverlapBox(new Vector3(0, 0, 20), new Vector3(1, 1, 11), Quaternion.Identity, 1 | 1 << Enemies).Length);
    }
}
