/*
 * Checks rotations and parented transforms against positions worked out by hand, with x to the
 * right, y up and z forward. The transform tests create objects on a host but run no frames, so
 * each change of position, rotation or parent must show in the very next read. Results are
 * compared within a tolerance, as float rotations are not exact.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(e, a) < eps, $"expected {e}, got {a}");

    [Fact]
    public void Yaw_turns_forward_to_the_right_and_pitch_tilts_it_down_in_the_left_handed_frame()
    {
        Near(Vec.right, Vector3.Transform(Vec.forward, Quat.Euler(0, 90, 0)));
        // Pitching by 30 degrees leaves cos 30 = √3/2 forward and puts sin 30 = 0.5 downward.
        Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), Vector3.Transform(Vec.forward, Quat.Euler(30, 0, 0)));
        // Z first, then X, then Y.
        var composed = Quat.Euler(0, 90, 0) * Quat.Euler(30, 0, 0) * Quat.Euler(0, 0, 45);
        // In the product above the right-hand factor acts first, so Z, X, Y reads from right to
        // left.
        var q = Quat.Euler(30, 90, 45);
        Assert.True(Quat.Angle(composed, q) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 359, 1)]
    [InlineData(0, 180, 0)]
    [InlineData(80, 270, 120)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        // Compares the rotations, not the numbers, because different angle triples can stand for
        // the same rotation.
        Assert.True(Quat.Angle(Quat.Euler(e), Quat.Euler(x, y, z)) < 0.05f, $"{e}");
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // InRange accepts 360 itself; this line excludes it, since a full turn must read as 0.
        Assert.True(e.X < 360f && e.Y < 360f && e.Z < 360f);
    }

    [Fact]
    public void World_and_local_placement_agree_through_a_rotated_scaled_parent()
    {
        using var host = TestHost.Create();
        var p = host.CreateObject("p").transform;
        p.position = new Vector3(5, 0, 0);
        p.rotation = Quat.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = host.CreateObject("c").transform;
        c.SetParent(p, worldPositionStays: false);
        c.localPosition = new Vector3(0, 0, 1);
        // Local z of 1 doubles to 2 and the yaw turns it to +x, so 5 + 2 = 7.
        Near(new Vector3(7, 0, 0), c.position);
        Near(Vec.right, c.forward);

        c.position = new Vector3(5, 4, 0);
        // The world offset from the parent is 4 up, which the yaw leaves alone and the scale of 2
        // halves.
        Near(new Vector3(0, 2, 0), c.localPosition);

        var d = host.CreateObject("d").transform;
        d.position = new Vector3(1, 2, 3);
        d.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), d.position);
        // Keeping the world placement covers size too: under a parent scaled by 2 the local scale
        // has to become 0.5.
        Near(new Vector3(1, 1, 1), d.lossyScale);

        Near(new Vector3(1, 2, 3), p.TransformPoint(p.InverseTransformPoint(new Vector3(1, 2, 3))));
        // A vector is rotated and scaled but not moved: the yaw turns right to -z, the scale
        // doubles it, and the parent's x of 5 plays no part.
        Near(new Vector3(0, 0, -2), p.TransformVector(Vec.right), 1e-3f);
    }

    [Fact]
    public void LookAt_turns_forward_to_the_target_with_world_up()
    {
        using var host = TestHost.Create();
        var t = host.CreateObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11), Vec.up);
        Near(Vec.forward, t.forward);
        t.LookAt(new Vector3(-9, 1, 1), Vec.up);
        Near(Vec.left, t.forward);
        Near(Vec.up, t.up);
        t.Rotate(0, 90, 0, Space.World);
        // The object faced left, and a quarter turn about world up brings it to forward. Its own x
        // axis then points right, so the next turn pitches it straight down.
        Near(Vec.forward, t.forward);
        t.Rotate(new Vector3(1, 0, 0), 90, Space.Self);
        Near(Vec.down, t.forward);
    }
}
