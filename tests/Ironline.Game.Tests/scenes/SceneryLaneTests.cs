using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Game.Rail;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;

namespace Ironline.Game.Tests.Scenes;

/// <summary>The scenery lane of the gameplay scene, as laid out.</summary>
public class SceneryLaneTests
{
    /// <summary>
    /// No piece of scenery stands inside another that moves at its speed (the ground plan of their meshes, at the
    /// largest size the lane end gives them, round the lane's wrap; the mesas of the far ridge excepted among
    /// themselves), and none stands in the track's clear lane, from 20 m in front of the rail to the verge behind it.
    /// </summary>
    [Fact]
    public void No_scenery_stands_inside_other_scenery_or_in_the_tracks_clear_lane()
    {
        using var host = TestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(1);
        var pieces = new List<(string name, float x, float z, float r, float speed, bool ridge)>();
        foreach (var mover in host.Scenes.FindObjectsOfType<moveAnObjectInDirection>())
        {
            var renderer = mover.GetComponentInChildren<MeshRenderer>()!;
            var mesh = renderer.GetComponent<MeshFilter>()!.sharedMesh!;
            var b = mesh.bounds;
            float scale = mover.transform.localScale.X * 1.25f;
            float reach = MathF.Sqrt(MathF.Max(b.min.X * b.min.X, b.max.X * b.max.X) + MathF.Max(b.min.Z * b.min.Z, b.max.Z * b.max.Z)) * scale;
            var at = mover.transform.position;
            pieces.Add((mover.name, at.X, at.Z, reach, mover.MoveAt.X, mesh.name.StartsWith("Mesa", StringComparison.Ordinal)));
        }
        Assert.True(pieces.Count > 40, $"{pieces.Count} pieces of scenery");
        const float span = GameplayScene.Tuning.SceneryLaneEnd - GameplayScene.Tuning.SceneryLaneStart;
        foreach (var p in pieces)
            Assert.False(p.z + p.r > -20f && p.z - p.r < EnemiesPart.Tuning.TrackFar, $"{p.name} stands in the track's clear lane at z {p.z} (reach {p.r:F1})");
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, c) = (pieces[i], pieces[j]);
                if (a.speed != c.speed || (a.ridge && c.ridge)) continue;
                float dx = MathF.Abs(a.x - c.x) % span;
                dx = MathF.Min(dx, span - dx);
                float d = MathF.Sqrt(dx * dx + (a.z - c.z) * (a.z - c.z));
                Assert.True(d > a.r + c.r, $"{a.name} and {c.name} stand inside each other ({d:F1} m apart, reaching {a.r:F1} and {c.r:F1})");
            }
    }
}
