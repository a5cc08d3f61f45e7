using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

/// <summary>
/// Shots at 400 m/s against a 1 m box at the 50 Hz physics tick: 8 m per tick, so no tick ever finds the shot inside
/// the box (it passes from 4 m in front to 4 m behind). Every way a shot can be built must still hit it.
/// </summary>
public class SweptHitTests
{
    const float Speed = 400f;

    /// <summary>A shot without a collider: sweeps a sphere from its last position to the new one and delivers "BulletHit".</summary>
    public sealed class SweepingShot : Behaviour
    {
        public float radius = 0.05f;
        public int mask = PhysicsWorld.DefaultRaycastLayers;
        private Vector3 _last;
        protected override void Start() => _last = transform.position;

        protected override void FixedUpdate()
        {
            Vector3 now = transform.position + new Vector3(Speed * Time.deltaTime, 0, 0);
            Vector3 step = now - _last;
            if (Physics.SphereCast(_last, radius, step, out var hit, step.Length(), mask) && hit.rigidbody is { } body)
            {
                body.gameObject.SendMessage("BulletHit", new HitRecord(25f, "PlayerShooter"));
                Destroy(gameObject);
            }
            transform.position = now;
            _last = now;
        }
    }

    public sealed record HitRecord(float amount, string name);

    public sealed class HitTaker : Behaviour
    {
        public readonly List<HitRecord> hits = new();
        public void BulletHit(HitRecord r) => hits.Add(r);
    }

    public static TheoryData<string, string[], string[]> ShotKinds() => new()
    {
        // shot kind, what the box's object hears, what the shot hears
        { "kinematic trigger, continuous, at a tank", new[] { "enter:shot", "exit:shot" }, new[] { "enter:box", "exit:box" } },
        { "kinematic trigger, continuous, at a static box", new[] { "enter:shot", "exit:shot" }, new[] { "enter:box", "exit:box" } },
        { "kinematic solid, continuous, at a loose crate", new[] { "hit:shot", "part:shot" }, new[] { "hit:box", "part:box" } },
        { "dynamic solid, automatic, at a static box", new[] { "hit:shot", "part:shot" }, new[] { "hit:box", "part:box" } },
        { "dynamic solid, automatic, through a trigger gate", new[] { "enter:shot", "exit:shot" }, new[] { "enter:box", "exit:box" } },
        { "kinematic trigger, discrete, at a tank", Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ShotKinds))]
    public void A_shot_at_400_metres_a_second_hits_a_1_m_box_at_a_50_Hz_tick(string kind, string[] boxHears, string[] shotHears)
    {
        using var host = TestHost.Create();
        Assert.Equal(0.02f, host.Time.fixedDeltaTime);
        var box = host.At("box", Vector3.Zero);
        box.Box(trigger: kind.Contains("gate"));
        if (kind.Contains("tank")) box.Body(kinematic: true);
        if (kind.Contains("crate")) box.Body().useGravity = false;
        var boxLog = box.AddComponent<PhysicsRecorder>();

        var shot = host.At("shot", new Vector3(-100, 0, 0));
        shot.Sphere(0.05f, trigger: kind.Contains("trigger"));
        var body = shot.Body(kinematic: kind.StartsWith("kinematic"));
        body.useGravity = false;
        body.collisionDetectionMode = kind.Contains("discrete") ? CollisionDetectionMode.Discrete
            : kind.Contains("automatic") ? CollisionDetectionMode.Automatic : CollisionDetectionMode.Continuous;
        if (body.isKinematic) shot.AddComponent<TickMover>(m => m.velocity = new Vector3(Speed, 0, 0));
        else body.velocity = new Vector3(Speed, 0, 0);
        var shotLog = shot.AddComponent<PhysicsRecorder>();

        host.Step(0.5f); // 200 m of travel: far past the box
        Assert.Equal(boxHears, boxLog.events);
        Assert.Equal(shotHears, shotLog.events);
        if (kind.Contains("dynamic") && kind.Contains("static box"))
        {
            // Stopped at the face and bounced back, never through.
            Assert.True(shot.transform.position.X < -0.5f, $"shot at {shot.transform.position}");
            Assert.True(shot.GetComponent<Rigidbody>()!.velocity.X < 0f);
        }
        if (kind.Contains("crate"))
        {
            var hit = boxLog.collisions[0].contacts.Single();
            Assert.True(Vector3.Distance(new Vector3(-0.5f, 0, 0), hit.point) < 1e-3f, $"contact at {hit.point}");
            Assert.True(Vector3.Distance(Vector3.UnitX, hit.normal) < 1e-3f, $"normal {hit.normal}"); // from the shot toward the box
        }
    }

    [Fact]
    public void A_shot_sweeping_itself_delivers_one_hit_record_to_the_struck_body()
    {
        using var host = TestHost.Create();
        var tank = host.At("tank", Vector3.Zero);
        tank.Box();
        tank.Body(kinematic: true);
        var taker = tank.AddComponent<HitTaker>();
        // In the line of fire first, without a rigid body: struck, but it receives nothing and the shot flies on.
        host.At("rock", new Vector3(-40, 0, 0)).Box();
        host.At("shot", new Vector3(-100, 0, 0)).AddComponent<SweepingShot>();

        host.Step(0.5f);
        Assert.Equal(new[] { new HitRecord(25f, "PlayerShooter") }, taker.hits);
        Assert.Null(host.SceneManager.Find("shot"));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_continuous_body_placed_through_its_position_is_not_swept_there()
    {
        using var host = TestHost.Create();
        var wall = host.At("wall", Vector3.Zero);
        wall.Box(new Vector3(1, 10, 10), trigger: true);
        var wallLog = wall.AddComponent<PhysicsRecorder>();
        var shot = host.At("shot", new Vector3(-10, 0, 0));
        shot.Sphere(0.1f);
        var body = shot.Body(kinematic: true);
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        host.Step(0.1f);

        body.position = new Vector3(10, 0, 0); // a teleport: back to the pool's spot, say
        host.Step(0.1f);
        Assert.Empty(wallLog.events);

        shot.transform.position = new Vector3(-10, 0, 0); // a move: it travelled back through the wall
        host.Step(0.1f);
        Assert.Equal(new[] { "enter:shot", "exit:shot" }, wallLog.events);
    }
}
