/*
 * Checks the moving scenery, camera shake, scrolling ground and sound object by running them in a
 * headless host and reading back positions, offsets and clips. Each test builds its own host and
 * objects, so no state passes between tests. Components get their scene values through the lambda
 * given to AddComponent; the test then calls them as game code would and advances time with Step,
 * Run or RunFrame. Expected numbers are speed times simulated seconds, so changing a step length
 * or a speed means working them out again.
 */
using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Rail;

namespace Ironline.Game.Tests.Rail;

public class SceneryMotionTests
{
    /// <summary>
    /// Names the sequence of calls made before time advances. The order within a name matters,
    /// because sleeping, resetting and multiplying all act on the same x speed.
    /// </summary>
    public enum Call { None, Sleep, SleepThenReset, SleepThenTimesTwo, TimesThree, SleepBeforeCreation }

    [Theory]
    [InlineData(Call.None, 4f)]
    [InlineData(Call.Sleep, 0f)]
    [InlineData(Call.SleepThenReset, 4f)]
    [InlineData(Call.SleepThenTimesTwo, 8f)]
    [InlineData(Call.TimesThree, 12f)]
    [InlineData(Call.SleepBeforeCreation, 8f)]
    public void Mover_is_stopped_restarted_and_multiplied_from_its_scene_speed(Call call, float xPerSecond)
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("mountain");
        // Deactivated before the component is added, so SetMoveSleep reaches a mover that has not
        // yet been active.
        if (call == Call.SleepBeforeCreation) go.SetActive(false);
        var mover = go.AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(4f, 0f, -1f));
        switch (call)
        {
            case Call.Sleep: mover.SetMoveSleep(0f); break;
            case Call.SleepThenReset: mover.SetMoveSleep(0f); mover.ResetMoveState(); break;
            // Expecting 8 rather than 0 shows that the factor applies to the scene speed of 4 and
            // not to the current speed, which the sleep has just set to 0.
            case Call.SleepThenTimesTwo: mover.SetMoveSleep(0f); mover.MultiplySpeed(2); break;
            case Call.TimesThree: mover.MultiplySpeed(3); break;
            case Call.SleepBeforeCreation:
                // Reached by the level manager while still inactive: the scene value must not be lost.
                mover.SetMoveSleep(0f);
                go.SetActive(true);
                mover.MultiplySpeed(2);
                break;
        }

        // One second from the origin makes the distance covered equal to the speed, so x can be
        // compared with xPerSecond directly.
        host.Step(1f);

        // Only x is ever changed; y and z keep the scene's velocity.
        Assert.Equal(xPerSecond, go.transform.position.X, 3);
        Assert.Equal(-1f, go.transform.position.Z, 3);
        Assert.Equal(0f, go.transform.position.Y);
    }

    [Fact]
    public void Shake_stays_within_its_radius_and_returns_exactly_to_rest_after_one_second()
    {
        using var host = TestHost.Create();
        var camera = host.CreateObject("camera");
        var rest = new Vector3(1f, 8f, -12f);
        camera.transform.localPosition = rest;
        var shake = camera.AddComponent<cameraShake>();
        // Idle frames first: the component must leave the camera alone until a shake is requested.
        host.Run(3, TestHost.Frame);
        Assert.Equal(rest, camera.transform.localPosition);

        shake.shakecamera();
        float elapsed = 0f, farthest = 0f;
        bool moved = false;
        // The limit of 2 s ends the loop if shaketrue never clears; the range check on elapsed
        // then fails instead of the test hanging.
        while (shake.shaketrue && elapsed < 2f)
        {
            host.RunFrame(TestHost.Frame);
            elapsed += TestHost.Frame;
            // The allowed distance shrinks with time: 0.7 at the start, 0.35 after half a second,
            // 0 at one second.
            float away = Vector3.Distance(rest, camera.transform.localPosition);
            // The radius is 0.7 times the remaining time, which overshoots 0 by less than a frame at the end.
            Assert.True(away <= 0.7f * MathF.Abs(1f - elapsed) + 1e-4f, $"{away} at {elapsed}s");
            farthest = MathF.Max(farthest, away);
            moved |= away > 0f;
            // A second request while shaking does not extend it.
            if (elapsed > 0.5f && elapsed < 0.52f) shake.shakecamera();
        }

        Assert.True(moved);
        Assert.InRange(farthest, 0.05f, 0.7f);
        // Besides proving that the shake ends, the upper limit proves that the request made
        // halfway was ignored, since restarting there would last until about 1.5 s.
        Assert.InRange(elapsed, 1f, 1f + 2.5f * TestHost.Frame);
        Assert.Equal(rest, camera.transform.localPosition);
        // The duration is back at its full second, ready for the next request.
        Assert.Equal(1f, shake.shakeDuration);

        host.Run(10, TestHost.Frame);
        Assert.Equal(rest, camera.transform.localPosition);
    }

    [Fact]
    public void Shake_moves_the_given_transform_and_not_its_own()
    {
        using var host = TestHost.Create();
        var rig = host.CreateObject("rig");
        var lens = host.CreateObject("lens");
        lens.transform.SetParent(rig.transform, false);
        lens.transform.localPosition = new Vector3(0f, 2f, 0f);
        // The shaken transform is a child of the component's own object. Comparing local positions
        // keeps the two apart, as a moving rig would leave the lens's local position unchanged.
        var shake = rig.AddComponent<cameraShake>(s => s.camTransform = lens.transform);

        shake.shakecamera();
        // These frames have to end while the shake is still running; otherwise the lens would be
        // back at rest and the NotEqual check would fail.
        host.Run(20, TestHost.Frame);

        Assert.Equal(Vector3.Zero, rig.transform.localPosition);
        Assert.NotEqual(new Vector3(0f, 2f, 0f), lens.transform.localPosition);
        host.Step(1f);
        Assert.Equal(new Vector3(0f, 2f, 0f), lens.transform.localPosition);
    }

    [Fact]
    public void Piece_entering_the_lane_end_reappears_at_the_lane_start_keeping_height_and_depth()
    {
        using var host = TestHost.Create();
        var start = host.CreateObject("laneStart");
        start.transform.position = new Vector3(-400f, 0f, 0f);
        var end = host.CreateObject("laneEnd");
        end.transform.position = new Vector3(130f, 5f, -30f);
        // Ten wide and centred on 130, the trigger begins at x = 125. The piece reaches 1 ahead of
        // its centre, so they touch when the centre is at 124.
        end.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(10f, 40f, 200f); });
        end.AddComponent<MountainSpawnerEndScript>(s => s.SpawnTo = start.transform);

        var piece = host.CreateObject("mountain");
        piece.transform.position = new Vector3(120f, 5f, -30f);
        piece.AddComponent<BoxCollider>(c => c.size = new Vector3(2f, 2f, 2f));
        // The kinematic body sits on the piece here and on the lane end in the next test, so both
        // arrangements are covered.
        piece.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        piece.AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(30f, 0f, 0f));

        // Contact comes after 4 / 30 = 0.13 s. The remaining 0.37 s carry the piece about 11 units
        // on from −400, to roughly −389.
        host.Step(0.5f);

        // Entered at about x = 124 and was sent back to x = −400, then moved on at 30 per second.
        Assert.InRange(piece.transform.position.X, -400f, -385f);
        // The lane start is at height 0 and depth 0, so copying its whole position would fail here
        // and on the next line.
        Assert.Equal(5f, piece.transform.position.Y, 4);
        Assert.Equal(-30f, piece.transform.position.Z, 4);
    }

    [Fact]
    public void Piece_coming_round_again_gets_a_new_yaw_and_a_size_drawn_about_its_scene_size()
    {
        // A fixed seed makes the drawn yaws and sizes repeat from run to run.
        using var host = TestHost.Create(seed: 5);
        var start = host.CreateObject("laneStart");
        start.transform.position = new Vector3(-50f, 0f, 0f);
        var end = host.CreateObject("laneEnd");
        end.transform.position = new Vector3(50f, 0f, 0f);
        end.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(10f, 40f, 40f); });
        end.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        end.AddComponent<MountainSpawnerEndScript>(s => s.SpawnTo = start.transform);
        end.AddComponent<LaneVariety>(v => { v.minScale = 0.8f; v.maxScale = 1.25f; });

        var piece = host.CreateObject("rock");
        piece.transform.position = new Vector3(0f, 2f, 3f);
        piece.transform.localScale = Vector3.One * 3f;
        piece.AddComponent<SphereCollider>(c => { c.radius = 1f; c.isTrigger = true; });
        piece.AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(100f, 0f, 0f));

        // The lane is 100 long at 100 per second: a wrap a second, each judged against the scene size of 3.
        var sizes = new HashSet<float>();
        // The mover only ever increases x, so a drop between two frames marks a wrap.
        float lastX = piece.transform.position.X;
        for (int frame = 0; frame < 600; frame++)
        {
            host.RunFrame(TestHost.Frame);
            var t = piece.transform;
            if (t.position.X < lastX)
            {
                Assert.Equal(t.localScale.X, t.localScale.Y);
                // Limits of 2.4 and 3.75. If each factor applied to the current size instead, two
                // draws of 1.25 would already give 4.69.
                Assert.InRange(t.localScale.X, 3f * 0.8f, 3f * 1.25f);
                sizes.Add(t.localScale.X);
                // Turned about the vertical only; height and depth are the lane end's to keep.
                Assert.Equal(0f, t.rotation.X, 5);
                Assert.Equal(0f, t.rotation.Z, 5);
                Assert.Equal(new Vector2(2f, 3f), new Vector2(t.position.Y, t.position.Z));
            }
            lastX = t.position.X;
        }
        // Counts distinct sizes, so it fails when wraps are missing as well as when the same size
        // is used again.
        Assert.InRange(sizes.Count, 8, 12);
    }

    [Fact]
    public void Ground_texture_scrolls_at_its_speed_with_y_held_at_zero()
    {
        using var host = TestHost.Create();
        var plane = host.CreateObject("DesertPlane");
        plane.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Plane());
        var renderer = plane.AddComponent<MeshRenderer>();
        // Both parts of the offset start away from zero, which shows that x carries on from the
        // scene's value while y is overwritten.
        var shared = new Material(Shader.Lit) { mainTextureOffset = new Vector2(0.25f, 0.5f) };
        renderer.sharedMaterial = shared;
        var tiling = plane.AddComponent<SpriteTilingScript>();

        // Nothing has set a speed yet, so a second passes without x moving, though y is already
        // forced to 0.
        host.Step(1f);
        Assert.Equal(0.25f, renderer.material.mainTextureOffset.X, 4);
        Assert.Equal(0f, renderer.material.mainTextureOffset.Y);

        // Switching on gives 1.5 per second, hence 3 after two seconds.
        tiling.SetDesertSpeed(true);
        host.Step(2f);
        Assert.Equal(0.25f + 3f, renderer.material.mainTextureOffset.X, 2);
        Assert.Equal(0f, renderer.material.mainTextureOffset.Y);
        // The scene's shared material is not touched.
        Assert.Equal(new Vector2(0.25f, 0.5f), shared.mainTextureOffset);

        // The integer overload multiplies that 1.5, so 2 gives 3; the bool overload only switches
        // scrolling on or off.
        tiling.SetDesertSpeed(2);
        Assert.Equal(3f, tiling.value);
        tiling.SetDesertSpeed(false);
        float x = renderer.material.mainTextureOffset.X;
        host.Step(1f);
        Assert.Equal(x, renderer.material.mainTextureOffset.X);
    }

    [Fact]
    public void Sound_object_plays_effect_and_music_at_start_and_impacts_on_its_third_source()
    {
        using var host = TestHost.Create();
        // A tenth of a second of silence is enough, because the checks go by clip name and playing
        // state.
        AudioClip Clip(string n) => AudioClip.FromSamples(n, new float[4410], 44100);
        var go = host.CreateObject("sound");
        var sm = go.AddComponent<soundManager>(s =>
        {
            s.sfxclips = [Clip("wind")];
            s.Musicclips = [Clip("music")];
            s.impactClips = [Clip("hitA"), Clip("hitB")];
        });
        // The order in which the three sources are added decides their roles: effects, then music,
        // then impacts.
        var effects = go.AddComponent<AudioSource>();
        var music = go.AddComponent<AudioSource>();
        var impacts = go.AddComponent<AudioSource>();
        host.RunFrame(TestHost.Frame);

        Assert.Equal("wind", effects.clip!.name);
        Assert.Equal("music", music.clip!.name);
        Assert.Null(impacts.clip);

        // Either impact clip is accepted, so the test does not depend on how one is chosen.
        sm.playImpactBullets();
        Assert.Contains(impacts.clip!.name, new[] { "hitA", "hitB" });
        Assert.True(impacts.isPlaying);
        sm.stopImpactBullets();
        Assert.False(impacts.isPlaying);
        Assert.Equal("music", music.clip!.name);
    }
}
