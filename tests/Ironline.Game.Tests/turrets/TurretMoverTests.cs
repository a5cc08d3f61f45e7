/*
 * Checks the component that keeps a turret on its mount: it copies the mount's position as the
 * host advances, keeps its own rotation, and tolerates a mount that is absent or destroyed.
 * SetTargetTransform supplies the mount, and a frame must run before the new position shows.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Turrets;

public class TurretMoverTests
{
    [Fact]
    public void FollowsMountPositionButNotItsRotation()
    {
        var host = TestHost.Create();
        var mount = host.CreateObject("mount");
        var mover = host.CreateObject("mover").AddComponent<turretMoveToPointScript>();
        // A yaw of 30 differs from both zero and the mount's later 90, so a copied or reset
        // rotation would be noticed.
        mover.transform.rotation = Quat.Euler(0, 30, 0);

        host.Step(0.1f);
        Assert.Equal(Vector3.Zero, mover.transform.position); // no mount yet: stays put

        mover.SetTargetTransform(mount.transform);
        mount.transform.position = new Vector3(3, 1, -2);
        mount.transform.rotation = Quat.Euler(0, 90, 45);
        host.RunFrame(TestHost.Frame);

        Assert.Equal(new Vector3(3, 1, -2), mover.transform.position);
        Assert.Equal(30f, mover.transform.eulerAngles.Y, 3);
        Assert.Equal(0f, mover.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void DestroyedMountLeavesTurretWhereItWas()
    {
        var host = TestHost.Create();
        var mount = host.CreateObject("mount");
        mount.transform.position = new Vector3(5, 0, 0);
        var mover = host.CreateObject("mover").AddComponent<turretMoveToPointScript>();
        mover.SetTargetTransform(mount.transform);
        // Moves the turret to (5, 0, 0) while the mount still exists; otherwise there would be no
        // followed position to keep.
        host.RunFrame(TestHost.Frame);

        host.DestroyImmediate(mount);
        host.Step(0.1f);

        Assert.Equal(new Vector3(5, 0, 0), mover.transform.position);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void TurretReferenceIsFirstChild()
    {
        var host = TestHost.Create();
        var mover = host.CreateObject("mover").AddComponent<turretMoveToPointScript>();
        var model = host.CreateObject("model");
        // Parented before "other", so model is the first child, and the second must not be
        // returned.
        model.transform.SetParent(mover.transform);
        host.CreateObject("other").transform.SetParent(mover.transform);

        Assert.Same(model, mover.GetTurretReference());
    }
}
