using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Navigation;
using Ironline.Engine.Physics;
using Ironline.Engine.Tests.Physics;

namespace Ironline.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// A 60 × 60 m ground box (top at y = 0) baked at 0.5 m cells, with a wall from z = −15 to z = 15 at x = 0
    /// (1 m thick, 3 m high) between the agent's start (−10, 0) and its goal (10, 0).
    /// </summary>
    static (EngineHost host, GameObject wall) Field(float groundTilt = 0f)
    {
        var host = TestHost.Create();
        var ground = host.CreateObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        if (groundTilt != 0f) ground.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, groundTilt * Mathf.Deg2Rad);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(60, 1, 60));
        ground.AddComponent<NavMeshSurface>(s => { s.size = new Vector3(60, 40, 60); s.cellSize = 0.5f; s.agentRadius = 1f; });
        var wall = host.CreateObject("Wall");
        wall.transform.position = new Vector3(0, 1.5f, 0);
        wall.AddComponent<NavMeshObstacle>(o => o.size = new Vector3(1, 3, 30));
        return (host, wall);
    }

    static NavMeshAgent Tank(EngineHost host, Vector3 at, float speed = 5f, float acceleration = 10f) =>
        host.At("tank", at).AddComponent<NavMeshAgent>(a => { a.speed = speed; a.acceleration = acceleration; a.angularSpeed = 360f; });

    [Fact]
    public void Agent_drives_round_the_wall_at_its_speed_and_acceleration_and_stops_at_the_goal()
    {
        var (host, _) = Field();
        using var _h = host;
        var agent = Tank(host, new Vector3(-10, 0, 0));
        var goal = new Vector3(10, 0, 0);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        float planned = agent.remainingDistance;
        // Round an end of the wall (|z| ≥ 15 + 1 m clearance): at least 2·√(10² + 16²) long.
        Assert.True(planned > 2f * MathF.Sqrt(100f + 256f) - 0.5f, $"path of {planned} m cannot clear the wall");

        float t = 0f, maxSpeed = 0f, speedAtQuarterSecond = -1f;
        Vector3 prev = agent.transform.position;
        while (t < 20f && Vector3.Distance(agent.transform.position, goal) > 0.01f)
        {
            host.RunFrame(TestHost.Frame);
            t += TestHost.Frame;
            Vector3 p = agent.transform.position;
            float v = Vector3.Distance(p, prev) / TestHost.Frame;
            prev = p;
            maxSpeed = MathF.Max(maxSpeed, v);
            if (speedAtQuarterSecond < 0f && t >= 0.25f - 1e-4f) speedAtQuarterSecond = v;
            // Never inside the wall or its 1 m clearance band (less a cell of rasterising slack).
            bool besideWall = MathF.Abs(p.Z) < 15f;
            Assert.False(besideWall && MathF.Abs(p.X) < 0.5f + 1f - 0.5f, $"clipped the wall at {p}");
            Assert.Equal(0f, p.Y, 3);
        }
        Assert.True(Vector3.Distance(agent.transform.position, goal) <= 0.01f, $"did not arrive: {agent.transform.position}");
        Assert.InRange(maxSpeed, 4.9f, 5.01f);
        Assert.InRange(speedAtQuarterSecond, 2.3f, 2.7f); // 10 m/s² for a quarter second
        // Accelerating and braking at 10 m/s² each cost v / a = 0.5 s over driving the whole way at 5 m/s.
        Assert.InRange(t, planned / 5f + 0.3f, planned / 5f + 0.8f);

        host.Step(1f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(Vector3.Distance(agent.transform.position, goal) <= 0.01f);
        Assert.Equal(0f, agent.remainingDistance, 3);
    }

    [Fact]
    public void Told_to_stop_it_brakes_and_holds_and_with_no_speed_it_halts_at_once()
    {
        var (host, _) = Field();
        using var _h = host;
        var agent = Tank(host, new Vector3(-10, 0, 20));
        agent.SetDestination(new Vector3(20, 0, 20));
        host.Step(1.5f);
        Assert.Equal(5f, agent.velocity.Length(), 2);

        agent.isStopped = true;
        Vector3 at = agent.transform.position;
        host.Step(0.5f + 0.1f); // 5 m/s at 10 m/s² takes 0.5 s to brake: 1.25 m
        Assert.Equal(0f, agent.velocity.Length(), 3);
        Vector3 held = agent.transform.position;
        Assert.InRange(Vector3.Distance(at, held), 1.1f, 1.4f);
        host.Step(1f);
        Assert.Equal(held, agent.transform.position);

        agent.isStopped = false;
        host.Step(1f);
        Assert.True(agent.transform.position.X > held.X + 2f, "resumes along its path");

        // The dead-tank stop: no acceleration, no speed, stopped.
        agent.acceleration = 0f;
        agent.speed = 0f;
        agent.isStopped = true;
        host.RunFrame(TestHost.Frame);
        Vector3 dead = agent.transform.position;
        host.Step(1f);
        Assert.Equal(dead, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Theory]
    // Inside the wall, nearer its far face: the agent drives round to that face, 1 m (the agent radius) off it.
    [InlineData(0.2f, 3f, 1.5f, 3f)]
    // Off the surface entirely: the nearest edge of the ground.
    [InlineData(-45f, 3f, -30f, 3f)]
    public void A_destination_off_the_surface_gives_a_partial_path_to_the_nearest_reachable_point(float gx, float gz, float ex, float ez)
    {
        var (host, _) = Field();
        using var _h = host;
        var agent = Tank(host, new Vector3(-10, 0, 3), speed: 20f, acceleration: 100f);
        Assert.True(agent.SetDestination(new Vector3(gx, 0, gz)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        host.Step(5f);
        Vector3 p = agent.transform.position;
        Assert.InRange(p.X, ex - 0.3f, ex + 0.3f);
        Assert.InRange(p.Z, ez - 0.3f, ez + 0.3f);
        Assert.Equal(p.X, agent.destination.X, 3);
    }

    [Fact]
    public void Agent_keeps_to_the_ground_height_of_a_slope()
    {
        var (host, _) = Field(groundTilt: 10f);
        using var _h = host;
        var agent = host.At("tank", new Vector3(-20, 5, 20)).AddComponent<NavMeshAgent>(a => { a.speed = 8f; a.baseOffset = 0.5f; });
        agent.SetDestination(new Vector3(20, 0, 20));
        float slope = MathF.Tan(10f * Mathf.Deg2Rad);
        for (int i = 0; i < 200; i++)
        {
            host.RunFrame(TestHost.Frame);
            Vector3 p = agent.transform.position;
            // Top face of the tilted box: y = x·tan(10°) (plus the box's own half-height offset, small), plus base offset.
            float ground = p.X * slope + (-0.5f + 0.5f / MathF.Cos(10f * Mathf.Deg2Rad));
            Assert.InRange(p.Y - 0.5f - ground, -0.05f, 0.05f);
        }
    }

    [Fact]
    public void Stopping_distance_turning_and_warp()
    {
        var (host, _) = Field();
        using var _h = host;
        var agent = Tank(host, new Vector3(-20, 0, -20));
        agent.stoppingDistance = 3f;
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(-20, 0, 0)); // straight along +z
        host.RunFrame(TestHost.Frame);
        // Starts facing +z already (identity rotation): no turn needed.
        Assert.True(Vector3.Dot(agent.transform.forward, Vec.forward) > 0.999f, $"facing {agent.transform.forward}, moving {agent.velocity}");
        host.Step(8f);
        Assert.Equal(3f, Vector3.Distance(agent.transform.position, new Vector3(-20, 0, 0)), 1);

        agent.SetDestination(new Vector3(-8, 0, -3)); // now along +x: a 90° turn at 90°/s
        host.Step(0.5f);
        float yaw = Quat.ToEuler(agent.transform.rotation).Y;
        Assert.InRange(yaw, 35f, 55f);
        host.Step(1f);
        Assert.True(Vector3.Dot(agent.transform.forward, Vec.right) > 0.999f);

        Assert.True(agent.Warp(new Vector3(0.1f, 7f, 0f))); // into the wall: lands beside it
        Assert.False(agent.hasPath);
        Assert.True(MathF.Abs(agent.transform.position.X) >= 1.4f);
        Assert.Equal(0f, agent.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agents_sent_to_the_same_point_stand_side_by_side_when_they_avoid_others(bool avoid)
    {
        var (host, _) = Field();
        using var _h = host;
        var goal = new Vector3(-10, 0, 10);
        var agents = new NavMeshAgent[3];
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = host.At("tank" + i, new Vector3(-20 + i * 3, 0, -10)).AddComponent<NavMeshAgent>(a =>
            {
                a.speed = 5f;
                a.radius = 1.5f;
                a.avoidOthers = avoid;
            });
            agents[i].SetDestination(goal);
        }
        for (float t = 0f; t < 12f; t += TestHost.Frame) host.RunFrame(TestHost.Frame);

        float closest = float.MaxValue;
        for (int i = 0; i < agents.Length; i++)
        {
            // Each got there (near enough for a crowd of three) and stands on the ground.
            Assert.InRange(Vector3.Distance(agents[i].transform.position, goal), 0f, avoid ? 5f : 0.3f);
            for (int j = i + 1; j < agents.Length; j++)
                closest = MathF.Min(closest, Vector3.Distance(agents[i].transform.position, agents[j].transform.position));
        }
        if (avoid) Assert.True(closest > 2.9f, $"two avoiding agents stand {closest} m apart, inside each other");
        else Assert.True(closest < 0.5f);
        foreach (var a in agents) Assert.True(a.velocity.Length() < 0.01f, $"{a.name} still drives at {a.velocity.Length()} m/s");

        // A disabled agent is no longer kept clear of.
        agents[0].enabled = false;
        Assert.DoesNotContain(agents[0], host.Navigation.avoidingAgents);
    }

    /// <summary>
    /// Two avoiding agents of radius 3 sent to one point: from either side at once (they would push against each other
    /// for good), or one after the other along the same line (the later would stop behind the first). Both come to rest
    /// by the point, clear of each other, and the later one abreast of the first, as seen along its way in.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_avoiding_agents_sent_to_one_point_come_to_rest_abreast_of_each_other(bool oneAfterTheOther)
    {
        var (host, _) = Field();
        using var _h = host;
        var goal = new Vector3(-10, 0, 10);
        var a = host.At("first", new Vector3(-25, 0, 10)).AddComponent<NavMeshAgent>(n => { n.speed = 5f; n.radius = 3f; n.avoidOthers = true; });
        var bStart = oneAfterTheOther ? new Vector3(-28, 0, 10) : new Vector3(-1.5f, 0, 10);
        var b = host.At("second", bStart).AddComponent<NavMeshAgent>(n => { n.speed = 5f; n.radius = 3f; n.avoidOthers = true; });
        a.SetDestination(goal);
        if (!oneAfterTheOther) b.SetDestination(goal);
        for (float t = 0f; t < 12f; t += TestHost.Frame)
        {
            host.RunFrame(TestHost.Frame);
            if (oneAfterTheOther && !b.hasPath && a.remainingDistance < 0.1f) b.SetDestination(goal);
        }

        foreach (var n in new[] { a, b })
        {
            Assert.True(n.velocity.Length() < 0.01f, $"{n.name} still drives at {n.velocity.Length()} m/s");
            Assert.InRange(Vector3.Distance(n.transform.position, goal), 0f, 7f);
        }
        var apart = b.transform.position - a.transform.position;
        Assert.True(apart.Length() > 5.9f, $"the two stand {apart.Length()} m apart, inside each other");
        // The second came in along +X: it stands beside the first, not behind it.
        if (oneAfterTheOther) Assert.True(MathF.Abs(apart.X) < 3f, $"the second stands {apart} from the first");
    }
}
