/*
 * Runs small scene behaviours (spins, drifts, timed destruction, random animation starts, sprite
 * masking, ship trails and exhaust) in a test host and compares the transforms and component
 * values they leave with numbers worked out by hand. Every test but the last creates its own host
 * and disposes it at the end, so no scene or clock carries over; the last calls Update on plain
 * property objects. RunFrame(TestHost.Frame) plays one frame of 1/60 s, which suits per-frame
 * easing, and Step plays a longer stretch, which suits rates and timers. Where a component depends
 * on its neighbours or fields at wake-up, the object stays inactive until all is set.
 */
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Platform;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Behaviours;

public class SpinAndDriftTests
{
    [Fact]
    public void Rotate_advances_the_yaw_by_100_a_second_over_anything_else_keeping_pitch_and_roll()
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("coin");
        // The non-zero angles show that the behaviour starts from the pose the object already has:
        // one frame takes the yaw from 40 to 41.67.
        go.transform.eulerAngles = new Vector3(10f, 40f, 5f);
        go.AddComponent<Rotate>();
        host.RunFrame(TestHost.Frame);
        Assert.Equal(40f + 100f / 60f, go.transform.eulerAngles.Y, 2);

        // Someone else turns it: the next frame carries on from its own angle.
        go.transform.eulerAngles = new Vector3(70f, 200f, 90f);
        host.RunFrame(TestHost.Frame);
        var e = go.transform.eulerAngles;
        // Two frames from the starting 40 make 43.33. A behaviour that read the transform back
        // would give 201.67 here, with pitch 70 and roll 90.
        Assert.Equal(40f + 2f * 100f / 60f, e.Y, 2);
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(5f, e.Z, 2);

        host.Step(3f);
        // The run is now 3 s and two frames long, so the yaw is 40 + 303.33 = 343.33. Repeat
        // matters only if the numbers are changed to go past 360.
        Assert.Equal(Mathf.Repeat(40f + 100f * (3f + 2f / 60f), 360f), go.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// Both checks are needed. A spin about the world's up axis would also turn this forward vector
    /// by 30 degrees, since a roll leaves it level, but it would carry the tilted up vector round
    /// with it.
    /// </summary>
    [Fact]
    public void Spin_about_its_own_up_axis_follows_a_tilted_object()
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("sign");
        go.transform.rotation = Quat.Euler(0f, 0f, 30f);
        var up = go.transform.up;
        var forward = go.transform.forward;
        go.AddComponent<rotationAlongAxes>();
        host.Step(1f);
        // 30 degrees a second by default, about the tilted up axis, which itself stays put.
        Assert.True(Vector3.Distance(up, go.transform.up) < 1e-4f);
        Assert.Equal(30f, Vec.Angle(forward, go.transform.forward), 1);
    }

    /// <summary>
    /// The expected angles are two seconds' worth of the rates: 45 a second gives 90, and −20 a
    /// second gives −40, written as 320.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, -20f, 0f, 0f, 320f)]
    [InlineData(0f, 90f, 15f, 0f, 180f, 30f)]
    public void Euler_spin_adds_its_degrees_per_second(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("fan");
        go.AddComponent<rotationAtAxexScript>(r => { r.x = x; r.y = y; r.z = z; });
        host.Step(2f);
        var e = go.transform.eulerAngles;
        // DeltaAngle compares on the circle, so 359.99 counts as next to 0 and −40 as equal to
        // 320.
        Assert.Equal(0f, Mathf.DeltaAngle(ex, e.X), 1);
        Assert.Equal(0f, Mathf.DeltaAngle(ey, e.Y), 1);
        Assert.Equal(0f, Mathf.DeltaAngle(ez, e.Z), 1);
    }

    /// <summary>
    /// A row holds the starting roll and the roll after each frame, each step adding a tenth of the
    /// gap to the current bound. First row: 0 + 0.1 × 10 = 1, then 1 + 0.1 × 9 = 1.9. Second row:
    /// 10.5 − 0.05 = 10.45, then toward −10 it is 10.45 − 2.045 = 8.405, then toward 10 again 8.405
    /// + 0.1595 = 8.5645.
    /// </summary>
    public static TheoryData<float[], float[]> Rolls => new()
    {
        // From 0 toward the bound of 10, a tenth of the way each frame, never reaching it.
        { new[] { 0f }, new[] { 1f, 1.9f, 2.71f, 3.439f } },
        // Past the bound: it flips to −10, and the next eased value is above −10, so it flips straight back.
        { new[] { 10.5f }, new[] { 10.45f, 8.405f, 8.5645f } },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void Eased_roll_flips_its_bound_only_when_it_reaches_it(float[] start, float[] rolls)
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("sign");
        go.transform.eulerAngles = new Vector3(0f, 0f, start[0]);
        // 60 degrees a second is one degree a frame, which is why the yaw expected below is simply
        // i + 1.
        go.AddComponent<rotationAlongGivenAxes>(r => { r.y = 60f; r.z = 500f; });
        for (int i = 0; i < rolls.Length; i++)
        {
            host.RunFrame(TestHost.Frame);
            Assert.Equal(rolls[i], go.transform.eulerAngles.Z, 2);
            // The yaw spins at its rate meanwhile; the unused z field changes nothing.
            Assert.Equal((i + 1) * 1f, go.transform.eulerAngles.Y, 2);
        }
        // After 10 s the gap to the bound has all but vanished from either start, and the roll
        // rests there instead of swinging to −10.
        host.Step(10f);
        Assert.InRange(go.transform.eulerAngles.Z, 9.9f, 10.001f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 0f, -4f)]
    public void Drift_moves_its_world_units_per_second(float x, float y, float z)
    {
        using var host = TestHost.Create();
        var parent = host.CreateObject("sky");
        parent.transform.eulerAngles = new Vector3(0f, 90f, 0f);
        var cloud = host.CreateObject("cloud");
        cloud.transform.SetParent(parent.transform);
        // Set after parenting and in world space, so the start is (3, 20, 7) in spite of the
        // parent's quarter turn. A drift along local axes would swing the second row's expected
        // move of (3, 0, −8) onto other axes.
        cloud.transform.position = new Vector3(3f, 20f, 7f);
        cloud.AddComponent<positionAlongAxexScript>(p => { p.x = x; p.y = y; p.z = z; });
        host.Step(2f);
        // World axes, whatever the parent's turn.
        var moved = cloud.transform.position - new Vector3(3f, 20f, 7f);
        Assert.True(Vector3.Distance(new Vector3(x, y, z) * 2f, moved) < 1e-3f, $"{moved}");
    }
}

public class EffectBehaviourTests
{
    /// <summary>
    /// The second call comes at 6 s and the checks at 9.9 s and 10.1 s; a timer restarted by that
    /// call would run to 16 s and fail the later check. The untold object is still there after 20
    /// s, so adding the component alone starts no countdown.
    /// </summary>
    [Fact]
    public void Timed_destruction_happens_10_seconds_after_the_first_call_and_a_second_call_does_not_postpone_it()
    {
        using var host = TestHost.Create();
        var debris = host.CreateObject("debris");
        var d = debris.AddComponent<destroyAnObjectAfterScript>();
        var untold = host.CreateObject("untold");
        untold.AddComponent<destroyAnObjectAfterScript>();

        d.DestroyObject();
        host.Step(6f);
        d.DestroyObject();
        host.Step(3.9f);
        Assert.False(debris == null);
        host.Step(0.2f);
        // The local variable still holds its reference, so this relies on the engine's own ==
        // reporting a destroyed object as null. Assert.Null looks at the reference itself and
        // would fail.
        Assert.True(debris == null);
        host.Step(10f);
        Assert.False(untold == null);
    }

    /// <summary>
    /// Only the 5 s before the freeze and the 5.1 s after it count toward the 10 s. The 20 s
    /// stepped at a time scale of 0 would have ended a timer that ignored the scale.
    /// </summary>
    [Fact]
    public void Timed_destruction_counts_scaled_time()
    {
        using var host = TestHost.Create();
        var debris = host.CreateObject("debris");
        debris.AddComponent<destroyAnObjectAfterScript>().DestroyObject();
        host.Step(5f);
        host.Time.timeScale = 0f;
        host.Step(20f);
        Assert.False(debris == null);
        host.Time.timeScale = 1f;
        host.Step(5.1f);
        Assert.True(debris == null);
    }

    /// <summary>
    /// The state takes its starting point from cycleOffset, which randomStart sets on entry. The
    /// transition from any state leads back into Idle itself, so firing the trigger enters it anew
    /// and forces another draw.
    /// </summary>
    private static AnimatorController IdleController()
    {
        // One second of bobbing from 0 to 1, looping, started at a random point of its cycle.
        var clip = new AnimationClip("Bob", loop: true);
        // X runs from 0 to 1 in one second, so an object's local X can be read directly as its
        // place in the cycle.
        clip.AnimatePosition("", (0f, Vector3.Zero), (1f, new Vector3(1f, 0f, 0f)));
        var c = new AnimatorController("Idle").AddParameter("cycleOffset", AnimatorControllerParameterType.Float)
            .AddParameter("again", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", clip);
        idle.cycleOffsetParameter = "cycleOffset";
        idle.AddStateMachineBehaviour<randomStart>();
        c.AddAnyStateTransition(idle).WhenTrigger("again");
        return c;
    }

    [Fact]
    public void Random_start_offsets_fall_within_the_clip_and_are_drawn_again_on_each_entry()
    {
        // The fixed seed repeats the same draws on each run, so the count of distinct offsets and
        // the later inequality cannot fail by chance.
        using var host = TestHost.Create(seed: 3);
        var controller = IdleController();
        var animators = new List<Animator>();
        for (int i = 0; i < 12; i++)
        {
            var go = host.CreateObject("tree" + i);
            animators.Add(go.AddComponent<Animator>(a => a.runtimeAnimatorController = controller));
        }
        host.RunFrame(TestHost.Frame);

        var offsets = new HashSet<float>();
        foreach (var a in animators)
        {
            float offset = a.GetFloat("cycleOffset");
            Assert.InRange(offset, 0f, 1f);
            offsets.Add(offset);
            // The pose is the clip's at the offset plus the frame played, wrapped within the clip.
            float x = a.transform.localPosition.X;
            Assert.InRange(x, 0f, 1f);
            // For example, an offset of 0.99 plus a frame of 0.0167 passes the end of the clip and
            // gives an X of 0.0067.
            Assert.Equal(Mathf.Repeat(offset + TestHost.Frame, 1f), x, 3);
        }
        Assert.True(offsets.Count >= 10, "the copies should not start in step");

        var first = animators[0];
        float before = first.GetFloat("cycleOffset");
        first.SetTrigger("again");
        host.RunFrame(TestHost.Frame);
        Assert.NotEqual(before, first.GetFloat("cycleOffset"));
        Assert.InRange(first.GetFloat("cycleOffset"), 0f, 1f);
    }

    [Fact]
    public void Sprite_mask_passes_the_inner_rectangle_without_the_borders_to_its_own_material()
    {
        using var host = TestHost.Create();
        var texture = new Texture2D(100, 50);
        var sprite = Sprite.Create(texture, new Rect(10f, 0f, 80f, 50f), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(5f, 10f, 15f, 0f));
        var shared = new Material(Shader.UnlitTransparent);
        var go = host.CreateObject("mask");
        go.SetActive(false);
        // The mask is added before the sprite and still finds it.
        var mask = go.AddComponent<SpriteMaskController>();
        go.AddComponent<WorldSprite>(s => s.sprite = sprite);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);
        // Activation comes last because the mask looks for the sprite and renderer when it wakes;
        // any earlier and they would not be there to find.
        go.SetActive(true);

        // These are the left, bottom, right and top edges as fractions of the 100 × 50 texture,
        // inside the borders: (10 + 5) / 100, (0 + 10) / 50, (90 − 15) / 100 and (50 − 0) / 50.
        var expected = new Vector4(0.15f, 0.2f, 0.75f, 1f);
        Assert.True(Vector4.Distance(expected, mask.m_uvs) < 1e-5f, $"{mask.m_uvs}");
        var material = go.GetComponent<MeshRenderer>()!.material;
        Assert.Equal(mask.m_uvs, material.GetVector("_CustomUVS"));
        Assert.Same(texture, material.mainTexture);
        // The rectangle must not reach the shared material, or other renderers using it would be
        // cropped to this sprite.
        Assert.False(shared.HasProperty("_CustomUVS"));
    }
}

public class ShipFollowerTests
{
    /// <summary>
    /// The expected trail positions count on the ship still being at x = 10 after the frame, so
    /// maxSpeed is 0 and the throttle serves only as the speed factor.
    /// </summary>
    private static SpaceshipController Ship(Ironline.Engine.Hosting.EngineHost host, float throttle)
    {
        var ship = host.CreateObject("ship").AddComponent<SpaceshipController>(s => { s.maxSpeed = 0f; s.throttle = throttle; });
        ship.transform.position = new Vector3(10f, 0f, 0f);
        ship.transform.rotation = Quat.Euler(0f, 90f, 0f);
        return ship;
    }

    /// <summary>
    /// The share of the way covered is smooth / 60 kept within 0 to 1: 6 gives 0.1 and so x = 1,
    /// while 6000 would give 100 and is held at 1. The stretch runs from 1 to 3 by the throttle,
    /// held to the same range, so 0.5 gives 2, 2 gives 3 and −1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f, 1f, 2f)]       // a tenth of the way per frame at 60 frames a second
    [InlineData(6000f, 2f, 10f, 3f)]     // factors above 1 are kept at 1: right on the ship, full stretch
    [InlineData(0f, -1f, 0f, 1f)]
    public void Trail_eases_toward_the_ship_and_stretches_with_its_speed(float smooth, float throttle, float x, float stretch)
    {
        using var host = TestHost.Create();
        var ship = Ship(host, throttle);
        var trail = host.CreateObject("trail");
        // 7 lies outside the range of 1 to 3, so a stretch that was never written would show.
        var renderer = trail.AddComponent<ParticleSystemRenderer>(r => r.lengthScale = 7f);
        trail.AddComponent<ParticleSystem>();
        trail.AddComponent<ParticleFollow>(f =>
        {
            f.m_target = ship;
            f.m_positionSmooth = smooth;
            f.m_rotatoionSmooth = smooth;
            f.m_particleScaleRange = new Vector2(1f, 3f);
        });
        host.RunFrame(TestHost.Frame);
        Assert.Equal(x, trail.transform.position.X, 3);
        Assert.Equal(stretch, renderer.lengthScale, 4);
        // The ship is turned by 90 degrees and stands 10 away, so the same share of both makes 9
        // degrees for each unit of x.
        Assert.Equal(9f * x, Quat.Angle(Quaternion.Identity, trail.transform.rotation), 1);
    }

    /// <summary>
    /// Multiply scales the start by a factor going from 1 to the target: target 3 at half speed
    /// gives 2, so 20 becomes 40. Add puts target × speed on top: 50 × 0.25 = 12.5 turns 20 into
    /// 32.5 and 0.8 into 13.3.
    /// </summary>
    public static TheoryData<EnginePlasma.UpdateableProperty.Mode, float, float, float, float> Emissions => new()
    {
        // mode, target, speed factor, emission rate (from 20), flare brightness (from 0.8)
        { EnginePlasma.UpdateableProperty.Mode.Multiply, 2f, 1f, 40f, 1.6f },
        { EnginePlasma.UpdateableProperty.Mode.Multiply, 2f, 0f, 20f, 0.8f },
        { EnginePlasma.UpdateableProperty.Mode.Multiply, 3f, 0.5f, 40f, 1.6f },
        { EnginePlasma.UpdateableProperty.Mode.Add, 50f, 1f, 70f, 50.8f },
        { EnginePlasma.UpdateableProperty.Mode.Add, 50f, 0f, 20f, 0.8f },
        { EnginePlasma.UpdateableProperty.Mode.Add, 50f, 0.25f, 32.5f, 13.3f },
    };

    [Theory]
    [MemberData(nameof(Emissions))]
    public void Exhaust_rates_and_flares_follow_the_speed_factor_from_their_starting_values(
        EnginePlasma.UpdateableProperty.Mode mode, float target, float throttle, float rate, float brightness)
    {
        using var host = TestHost.Create();
        var ship = Ship(host, throttle);
        var exhaust = host.CreateObject("exhaust");
        exhaust.SetActive(false);
        var emitter = exhaust.AddComponent<ParticleSystem>(p => p.emission.rateOverTime = 20f);
        var flare = exhaust.AddComponent<LensFlare>(f => f.brightness = 0.8f);
        exhaust.AddComponent<EnginePlasma>(e =>
        {
            e.m_spaceshipController = ship;
            e.m_emitters = new[] { new EnginePlasma.ParticleEmitterProperty { m_emitter = emitter, m_targetValue = target, m_updateValueMode = mode } };
            e.m_lensFlares = new[] { new EnginePlasma.LensFlareProperty { m_lensFlare = flare, m_targetValue = target, m_updateValueMode = mode } };
        });
        exhaust.SetActive(true);
        // Three frames expose compounding: doubling the previous result each time would take 20 to
        // 160 instead of 40.
        for (int i = 0; i < 3; i++) host.RunFrame(TestHost.Frame);
        // Always from the value at creation, never compounding frame on frame.
        Assert.Equal(rate, emitter.emission.rateOverTimeMultiplier, 3);
        Assert.Equal(brightness, flare.brightness, 3);
    }

    /// <summary>
    /// No component runs here, so the starting value is set by hand. Multiply treats 3 as 1 (10 × 2
    /// = 20) and −1 as 0 (10 × 1 = 10), whereas Add uses 3 as it is: 10 + 2 × 3 = 16.
    /// </summary>
    [Fact]
    public void Multiply_mode_keeps_its_factor_within_0_1_while_add_mode_does_not()
    {
        var times = new EnginePlasma.LensFlareProperty
        {
            m_lensFlare = new LensFlare(), m_initialValue = 10f, m_targetValue = 2f,
            m_updateValueMode = EnginePlasma.UpdateableProperty.Mode.Multiply,
        };
        times.Update(3f);
        Assert.Equal(20f, times.Value);
        times.Update(-1f);
        Assert.Equal(10f, times.Value);

        var plus = new EnginePlasma.LensFlareProperty
        {
            m_lensFlare = new LensFlare(), m_initialValue = 10f, m_targetValue = 2f,
            m_updateValueMode = EnginePlasma.UpdateableProperty.Mode.Add,
        };
        plus.Update(3f);
        Assert.Equal(16f, plus.Value);
    }
}
