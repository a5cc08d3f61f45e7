using System.Numerics;
using Ironline.Game.Rail;

namespace Ironline.Game.Tests.Rail;

public class SceneryMotionTests
{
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
        if (call == Call.SleepBeforeCreation) go.SetActive(false);
        var mover = go.AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(4f, 0f, -1f));
        switch (call)
        {
            case Call.Sleep: mover.SetMoveSleep(0f); break;
            case Call.SleepThenReset: mover.SetMoveSleep(0f); mover.ResetMoveState(); break;
            case Call.SleepThenTimesTwo: mover.SetMoveSleep(0f); mover.MultiplySpeed(2); break;
            case Call.TimesThree: mover.MultiplySpeed(3); break;
            case Call.SleepBeforeCreation:
                // Reached by the level manager while still inactive: the scene value must not be lost.
                mover.SetMoveSleep(0f);
                go.SetActive(true);
                mover.MultiplySpeed(2);
                break;
        }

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
        host.Run(3, TestHost.Frame);
        Assert.Equal(rest, camera.transform.localPosition);

        shake.shakecamera();
        float elapsed = 0f, farthest = 0f;
        bool moved = false;
        while (shake.shaketrue && elapsed < 2f)
        {
            host.RunFrame(TestHost.Frame);
            elapsed += TestHost.Frame;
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
        Assert.InRange(elapsed, 1f, 1f + 2.5f * TestHost.Frame);
        Assert.Equal(rest, camera.transform.localPosition);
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
        var shake = rig.AddComponent<cameraShake>(s => s.camTransform = lens.transform);

        shake.shakecamera();
        host.Run(20, TestHost.Frame);

        Assert.Equal(Vector3.Zero, rig.transform.localPosition);
        Assert.NotEqual(new Vector3(0f, 2f, 0f), lens.transform.localPosition);
        host.Step(1f);
        Assert.Equal(new Vector3(0f, 2f, 0f), lens.transform.localPosition);
    }
}
