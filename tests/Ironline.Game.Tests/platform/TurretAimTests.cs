using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

public class TurretAimTests
{
    /// <summary>A turret at the origin: a head with a barrel (pivot raised, as the weapon models have it) and a muzzle.</summary>
    private static (TurretAim aim, Transform muzzle) Turret(EngineHost host, Action<TurretAim>? setup = null, float rootYaw = 0f)
    {
        var root = new GameObject("Weapon", host.ActiveScene);
        root.SetActive(false);
        root.transform.rotation = Quat.Euler(0, rootYaw, 0);
        var head = new GameObject("Head", host.ActiveScene);
        head.transform.SetParent(root.transform, false);
        var barrel = new GameObject("Barrel", host.ActiveScene);
        barrel.transform.SetParent(head.transform, false);
        barrel.transform.localPosition = new Vector3(0, 1.4f, 0.3f);
        var muzzle = new GameObject("Muzzle", host.ActiveScene);
        muzzle.transform.SetParent(barrel.transform, false);
        muzzle.transform.localPosition = new Vector3(0, 0, 2.9f);
        var aim = root.AddComponent<TurretAim>(a => setup?.Invoke(a));
        root.SetActive(true);
        return (aim, muzzle.transform);
    }

    [Fact]
    public void TurnsAtTheTrackingSpeedAndEndsPointingAtTheTarget()
    {
        using var host = TestHost.Create();
        var (aim, muzzle) = Turret(host, a => a.trackingSpeed = 90f);
        var target = new Vector3(40, 1.4f + 39.7f * MathF.Tan(20f * Mathf.Deg2Rad), 0f);
        aim.SetTargetPoint(target);

        host.Step(0.5f);
        Assert.Equal(45f, aim.headYaw, 0.01f);        // half of the 90° turn in half a second
        Assert.Equal(20f, aim.barrelPitch, 0.3f);      // the smaller turn is done already
        Assert.False(aim.IsAimed());

        host.Step(0.6f);
        Assert.True(aim.IsAimed(0.1f));
        Assert.Equal(90f, aim.headYaw, 0.3f);
        var toTarget = Vector3.Normalize(target - muzzle.position);
        Assert.True(Vector3.Dot(muzzle.forward, toTarget) > 0.9999f, "the muzzle points at the target");
    }

    [Theory]
    [InlineData(30f, 90f, 30f)]       // limited yaw stops at the limit
    [InlineData(30f, -120f, -30f)]
    [InlineData(180f, -120f, -120f)]  // all round: the short way, through the front
    [InlineData(180f, 170f, 170f)]
    public void YawStaysWithinItsLimit(float limit, float bearing, float expected)
    {
        using var host = TestHost.Create();
        var (aim, _) = Turret(host, a => { a.yawLimit = limit; a.trackingSpeed = 1000f; });
        float r = bearing * Mathf.Deg2Rad;
        aim.SetTargetPoint(new Vector3(MathF.Sin(r) * 50f, 1.4f, MathF.Cos(r) * 50f));
        host.Step(1f);
        Assert.Equal(expected, aim.headYaw, 0.5f);
    }

    [Theory]
    [InlineData(80f, 60f)]    // steep up: held at the elevation limit
    [InlineData(-45f, -15f)]  // steep down: held at the depression limit
    [InlineData(10f, 10f)]
    public void PitchStaysWithinItsLimits(float elevation, float expected)
    {
        using var host = TestHost.Create();
        var (aim, _) = Turret(host, a => { a.maxElevation = 60f; a.maxDepression = 15f; a.trackingSpeed = 1000f; });
        float e = elevation * Mathf.Deg2Rad;
        aim.SetTargetPoint(new Vector3(0, 1.4f + MathF.Sin(e) * 30f, 0.3f + MathF.Cos(e) * 30f));
        host.Step(1f);
        Assert.Equal(expected, aim.barrelPitch, 0.5f);
    }

    [Fact]
    public void AnglesCountFromTheTurretsOwnRestPoseAndAPauseHoldsIt()
    {
        using var host = TestHost.Create();
        // The whole weapon is turned 90° right: a target straight east is dead ahead for it.
        var (aim, _) = Turret(host, a => a.yawLimit = 10f, rootYaw: 90f);
        aim.SetTargetPoint(new Vector3(60, 1.4f, 0));
        host.Step(0.5f);
        Assert.Equal(0f, aim.headYaw, 0.5f);

        aim.SetTargetPoint(new Vector3(60, 1.4f, 5f)); // a little to its left
        host.Time.timeScale = 0f;
        host.Step(0.5f);
        Assert.Equal(0f, aim.headYaw, 0.5f);
        host.Time.timeScale = 1f;
        host.Step(0.5f);
        Assert.Equal(-4.8f, aim.headYaw, 0.3f);
    }
}
