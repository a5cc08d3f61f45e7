/*
 * Exercises the blast sphere, the growing beam, the laser line and the kill trigger in simulated
 * time. Each test builds a small scene, advances it by fixed frames and reads back scales, line
 * points or message counts. Timed checks count from a clock reading taken before the effect
 * starts, and their thresholds sit slightly to one side of the expected moment, so frame rounding
 * does not decide them. The kill trigger test uses PowerUpRig because it needs an enemy that
 * counts its DeathCall messages.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Platform;
using Ironline.Game.Powerups;

namespace Ironline.Game.Tests.Powerups;

public class BlastAndLaserTests
{
    private static (EngineHost host, blasPowerUpScriptMain blast, GameObject sphere) Blast()
    {
        var host = TestHost.Create();
        var sphere = new GameObject("Sphere", host.ActiveScene);
        sphere.SetActive(false);
        var blast = new GameObject("ShootPoint", host.ActiveScene).AddComponent<blasPowerUpScriptMain>(b => b.blastObj = sphere);
        return (host, blast, sphere);
    }

    [Fact]
    public void Blast_swells_toward_340_shrinks_a_little_and_is_hidden_at_scale_1_three_seconds_after_the_call()
    {
        var (host, blast, sphere) = Blast();
        float t0 = host.Time.time;
        blast.gameObject.SendMessage("DeathCall");
        Assert.True(sphere.activeSelf);
        host.RunFrame(TestHost.Frame);
        // One frame at 60 per second: 1/30 of the way from 1 to 340.
        Assert.Equal(1f + 339f / 30f, sphere.transform.localScale.X, 3);

        while (host.Time.time - t0 < 1.99f) host.RunFrame(TestHost.Frame);
        // Sampled just before the two-second mark, this size becomes the reference for the shrink
        // check. The lower bound is 329.8, which leaves room for an ease that nears 340 without
        // reaching it.
        float atTwo = sphere.transform.localScale.X;
        Assert.InRange(atTwo, 0.97f * 340f, 340f);
        while (host.Time.time - t0 < 2.98f) host.RunFrame(TestHost.Frame);
        Assert.True(sphere.activeSelf);
        Assert.InRange(sphere.transform.localScale.X, 0.9f * atTwo, atTwo);
        while (host.Time.time - t0 < 3.02f) host.RunFrame(TestHost.Frame);
        Assert.False(sphere.activeSelf);
        Assert.False(blast.running);
        // The scale has to return to 1, or a second swell starting from the old size would miss
        // the first-frame value of 12.3 checked below.
        Assert.Equal(Vector3.One, sphere.transform.localScale);

        // Ready for the next blast, which swells from 1 again.
        blast.DeathCall();
        host.RunFrame(TestHost.Frame);
        Assert.Equal(1f + 339f / 30f, sphere.transform.localScale.X, 3);
    }

    [Fact]
    public void Beam_length_runs_40_then_76_and_stops_growing_at_the_22nd_step()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Beam", host.ActiveScene);
        go.SetActive(false);
        var beam = go.AddComponent<LightningBeam>(b => b.maxBeamLength = 0f);
        go.AddComponent<lazerPoweruPScript>();
        float t0 = host.Time.time;
        go.SetActive(true);
        // Takes time since activation, not a duration, so calls must use rising values. The small
        // margin stops accumulated rounding from adding an extra frame.
        float Until(float s)
        {
            while (host.Time.time - t0 < s - 1e-4f) host.RunFrame(TestHost.Frame);
            return beam.maxBeamLength;
        }
        Assert.Equal(0f, Until(0.08f));
        Assert.Equal(40f, Until(0.11f), 3);
        // Every 0.1 s a tenth of the gap to 400 is added: 40 + 0.1 · 360 = 76, then 76 + 0.1 · 324
        // = 108.4.
        Assert.Equal(76f, Until(0.21f), 3);
        Assert.Equal(108.4f, Until(0.31f), 3);
        float last = Until(2.21f);
        // After n steps the length is 400 · (1 − 0.9^n), about 360.6 for 22 steps. The next check
        // shows it stays there rather than creeping on to 400.
        Assert.Equal(400f * (1f - MathF.Pow(0.9f, 22f)), last, 2);
        Assert.Equal(last, Until(4f));
    }

    [Fact]
    public void Laser_line_ends_on_what_it_strikes_or_5000_ahead()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Laser", host.ActiveScene);
        go.transform.position = new Vector3(1f, 2f, 3f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // forward = +X
        var line = go.AddComponent<LineRenderer>(l => l.positionCount = 2);
        go.AddComponent<lazerScript>();
        host.RunFrame(TestHost.Frame);
        Assert.Equal(go.transform.position, line.GetPosition(0));
        Assert.True(Vector3.Distance(new Vector3(5001f, 2f, 3f), line.GetPosition(1)) < 0.01f);

        var wall = new GameObject("Wall", host.ActiveScene);
        wall.transform.position = new Vector3(21f, 2f, 3f);
        wall.AddComponent<BoxCollider>(c => c.size = new Vector3(2f, 10f, 10f));
        host.RunFrame(TestHost.Frame);
        // The wall is centred at x = 21 and is 2 thick, so its near face is at 20.
        Assert.True(Vector3.Distance(new Vector3(20f, 2f, 3f), line.GetPosition(1)) < 0.01f);
    }

    [Fact]
    public void Kill_trigger_sends_DeathCall_to_what_enters_and_logs_it()
    {
        var rig = new PowerUpRig();
        var enemy = rig.Enemy("Tank", new Vector3(0f, 0f, 20f), listed: false);
        var rock = new GameObject("Rock", rig.host.ActiveScene);
        rock.transform.position = new Vector3(3f, 0f, 20f);
        rock.AddComponent<BoxCollider>();
        rock.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var trigger = new GameObject("KillTrigger", rig.host.ActiveScene);
        trigger.transform.position = new Vector3(0f, 0f, -20f);
        trigger.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 5f; });
        trigger.AddComponent<blashPowerUpScript>();
        rig.host.Run(3);
        Assert.Equal(0, enemy.deathCalls);

        // The 5 m sphere now overlaps both the tank and the rock, 3 m apart.
        trigger.transform.position = new Vector3(0f, 0f, 20f);
        rig.host.Run(3);
        // One call after three frames inside shows that entering counts, not staying.
        Assert.Equal(1, enemy.deathCalls);
        Assert.Contains(rig.host.DebugLines(), l => l.Contains("Tank"));
        // A body that cannot answer only earns the engine's diagnostic.
        Assert.Contains(rig.host.Errors(), l => l.Contains("DeathCall") && l.Contains("no receiver") && l.Contains("Rock"));
    }
}
