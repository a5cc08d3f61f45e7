using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Model;
using Ironline.Game.Rail;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The scenery lane behind the tracks and the clouds of the background.</summary>
/// <param name="Movers">Every scenery piece's mover, in lane order (the level manager's scenery movers).</param>
internal sealed record SceneryAndBackground(GameObject Lane, moveAnObjectInDirection[] Movers, BGManager Background);

/// <summary>
/// Builds after the rail manager: the background manager's splines are active splines too, and the rail manager
/// expects only its own two rails when it lays out.
/// </summary>
internal static class SceneryAndBackgroundPart
{
    public static SceneryAndBackground Build(Scene scene, Look look)
    {
        var (lane, movers) = Scenery(scene, look);
        return new SceneryAndBackground(lane, movers, Background(scene, look));
    }

    private static (GameObject, moveAnObjectInDirection[]) Scenery(Scene scene, Look look)
    {
        // A lane of mesas, rocks, trees and cacti behind the tracks that scrolls toward +X and wraps at the lane end.
        var lane = Obj(scene, "SceneryLane");
        var start = Obj(scene, "LaneStart", lane.transform, new Vector3(GameplayScene.Tuning.SceneryLaneStart, 0, 0));
        var end = Obj(scene, "LaneEnd", lane.transform, new Vector3(GameplayScene.Tuning.SceneryLaneEnd, 0, 120f));
        // The lane's end and its pieces meet only each other: flyers and tanks crossing it are not sent round.
        end.layer = GameLayers.Scenery;
        var trigger = end.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(10f, 400f, 1200f);
        var rb = end.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        end.AddComponent<MountainSpawnerEndScript>().SpawnTo = start.transform;
        // Each piece comes round with its own turn and size, so the lane never repeats itself.
        end.AddComponent<LaneVariety>(v => { v.minScale = 0.8f; v.maxScale = 1.25f; });

        var rng = new SeededRandom(11);
        var movers = new List<moveAnObjectInDirection>();
        var pieces = new Pieces(scene, look, lane, rng, movers, SwayController(), new List<Footprint>());
        // Far mesas, a middle band of rocks and trees, and low cacti and rocks on the camera's side; the trees sway.
        // The far bands move at one speed, the camera-side band at its own, so no two pieces ever meet.
        // The mesas stand into one another as one ridge; everything else keeps clear of them and of each other.
        pieces.Add(12, 300f, 460f, i => Models.Mesa(i, 70f + (i % 3) * 25f), 1f, 1f, ridge: true);
        pieces.Add(18, 80f, 220f, i => (i % 2 == 0 ? Models.Tree(i) : Models.RockMesh(i)), 1f, 2f, i => i % 2 == 0);
        // The camera-side bands keep out of the track's clear lane (the rail, its poles and verge, to 20 m in front of
        // the rail) and are low, the taller cacti further out, so from the ready screen's camera nothing of them stands
        // in front of the train; in play they stand above the bottom edge of the picture, so no piece is ever cut by it
        // or sweeps through its corners. The two move at one speed and keep clear of each other too.
        pieces.Add(8, -42f, -22f, i => Models.RockMesh(100 + 2 * i + 1), 1.2f, 1.15f);
        pieces.Add(8, -44f, -33f, i => Models.Cactus(2 * i), 1.2f, 1.15f, phase: 0.5f);
        return (lane, movers.ToArray());
    }

    /// <summary>
    /// A slow sway of a tree's crown child ("Sway"): its roll goes 0, 3, 0, −3, 0 degrees over 4 s and loops. Each
    /// tree starts at a random point of the cycle, so the trees do not sway in step.
    /// </summary>
    private static AnimatorController SwayController()
    {
        var clip = new AnimationClip("Sway", loop: true);
        clip.AnimateRotation("Sway", (0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 3f)), (2f, Vector3.Zero),
            (3f, new Vector3(0f, 0f, -3f)), (4f, Vector3.Zero));
        var c = new AnimatorController("TreeSway").AddParameter("cycleOffset", AnimatorControllerParameterType.Float);
        var sway = c.AddState("Sway", clip);
        sway.cycleOffsetParameter = "cycleOffset";
        sway.AddStateMachineBehaviour<randomStart>();
        return c;
    }

    /// <summary>Where a piece stands on the lane and how far it may reach from there, whatever way it turns and at its
    /// largest size; pieces of bands that move at one speed keep their footprints apart for good.</summary>
    private readonly record struct Footprint(float X, float Z, float Radius, float Speed);

    /// <summary>
    /// Lays bands of scenery pieces along the lane, each with a trigger collider and a mover. A swaying piece keeps
    /// its mesh on a child that its animator rolls, as the lane end turns and sizes the piece itself.
    /// </summary>
    /// <remarks>
    /// Pieces of a band are spread evenly along the lane (a band may start a share of a spacing along) with a little play each, at a depth drawn so that the whole
    /// footprint stays within the band's range, and kept clear of every piece laid before them that moves at the same speed: a draw that would stand
    /// inside one (its footprint, the mesh's reach at the lane end's largest size, overlapping) is drawn again, and
    /// after a few tries the piece is made smaller. The lane wraps, so distances along it are taken round the wrap. A
    /// ridge band (the mesas) stands into itself; later bands keep clear of it.
    /// </remarks>
    private readonly record struct Pieces(Scene Scene, Look Look, GameObject Lane, SeededRandom Rng, List<moveAnObjectInDirection> Movers,
        AnimatorController Sway, List<Footprint> Laid)
    {
        /// <summary>The largest size the lane end gives a piece, against its size in the scene (see <see cref="LaneVariety"/>).</summary>
        private const float LargestVariety = 1.25f;
        /// <summary>Metres kept between two footprints.</summary>
        private const float Gap = 2f;

        public void Add(int count, float zMin, float zMax, Func<int, Mesh> mesh, float speedFactor, float scale,
            Func<int, bool>? sways = null, bool ridge = false, float phase = 0f)
        {
            const float laneStart = GameplayScene.Tuning.SceneryLaneStart;
            float span = GameplayScene.Tuning.SceneryLaneEnd - laneStart;
            for (int i = 0; i < count; i++)
            {
                var m = mesh(i);
                float x = laneStart + span * (i + phase + (float)Rng.NextDouble() * 0.3f) / count;
                float size = scale, reach = Reach(m);
                float z = Depth(zMin, zMax, ridge ? 0f : reach * size);
                for (int attempt = 0; !ridge && attempt < 40 && !Clear(x, z, reach * size, speedFactor, span); attempt++)
                {
                    if (attempt % 4 == 3) size *= 0.9f;
                    z = Depth(zMin, zMax, reach * size);
                }
                Laid.Add(new Footprint(x, z, reach * size, speedFactor));
                string name = "Scenery" + Movers.Count;
                var at = new Vector3(x, -0.3f, z);
                GameObject piece;
                if (sways is not null && sways(i))
                {
                    piece = Obj(Scene, name, Lane.transform, at);
                    MeshChild(piece, "Sway", m, Look.model);
                    piece.AddComponent<Animator>().runtimeAnimatorController = Sway;
                }
                else piece = MeshObj(Scene, name, m, Look.model, Lane.transform, at);
                piece.transform.localRotation = Quat.Euler(0, Rng.Next(0, 360), 0);
                piece.transform.localScale = Vector3.One * size;
                piece.layer = GameLayers.Scenery;
                var col = piece.AddComponent<SphereCollider>();
                col.radius = 1f;
                col.isTrigger = true;
                var mover = piece.AddComponent<moveAnObjectInDirection>(mv => mv.MoveAt = new Vector3(GameplayScene.Tuning.ScenerySpeed * speedFactor, 0, 0));
                Movers.Add(mover);
            }
        }

        /// <summary>A depth drawn within the band, so that a footprint of <paramref name="radius"/> stays inside it (its middle when it cannot).</summary>
        private float Depth(float zMin, float zMax, float radius)
        {
            float lo = zMin + radius, hi = zMax - radius;
            if (lo > hi) lo = hi = 0.5f * (zMin + zMax);
            return lo + (float)Rng.NextDouble() * (hi - lo);
        }

        /// <summary>How far the mesh reaches across the ground from its origin, turned any way, at the lane end's largest size.</summary>
        private static float Reach(Mesh m)
        {
            var b = m.bounds;
            float x = MathF.Max(MathF.Abs(b.min.X), MathF.Abs(b.max.X)), z = MathF.Max(MathF.Abs(b.min.Z), MathF.Abs(b.max.Z));
            return MathF.Sqrt(x * x + z * z) * LargestVariety;
        }

        /// <summary>True when a footprint at (x, z) keeps clear of every laid one of the same speed, round the lane's wrap.</summary>
        private bool Clear(float x, float z, float radius, float speed, float span)
        {
            foreach (var f in Laid)
            {
                if (f.Speed != speed) continue;
                float dx = MathF.Abs(x - f.X) % span;
                dx = MathF.Min(dx, span - dx);
                float dz = z - f.Z, reach = radius + f.Radius + Gap;
                if (dx * dx + dz * dz < reach * reach) return false;
            }
            return true;
        }
    }

    private static BGManager Background(Scene scene, Look look)
    {
        // Clouds drifting along two high background splines; handles can reshape them while the game runs.
        var bg = Obj(scene, "Background");
        var s1 = BackgroundSpline(scene, bg, "CloudPathNear", 190f, 640f);
        var s2 = BackgroundSpline(scene, bg, "CloudPathFar", 250f, 900f);
        var manager = bg.AddComponent<BGManager>(m =>
        {
            m.splines = new[] { s1, s2 };
            m.geoMesh = new[]
            {
                new decorBG { items = CloudTemplate(scene, look, 1, 2f), frequency = 5, lookForward = false, fixedFrequency = false, speed = 0.25f },
                new decorBG { items = CloudTemplate(scene, look, 2, -1.5f), frequency = 4, lookForward = false, fixedFrequency = false, speed = 0.18f },
            };
        });
        var handle = Obj(scene, "CloudHandle", bg.transform);
        handle.AddComponent<clusterSpline>(c => { c.spline = s1; c.index = 6; });
        return manager;
    }

    private static BezierSpline BackgroundSpline(Scene scene, GameObject parent, string name, float height, float z)
    {
        var go = Obj(scene, name, parent.transform);
        go.tag = TagNames.Splines;
        var s = go.AddComponent<BezierSpline>();
        s.SetData(new[]
        {
            new Vector3(-840, height, z), new Vector3(-560, height + 20, z - 40), new Vector3(-280, height - 20, z + 40),
            new Vector3(0, height, z), new Vector3(280, height + 20, z - 40), new Vector3(560, height - 20, z + 40),
            new Vector3(840, height, z),
        }, null, looping: false);
        return s;
    }

    /// <summary>A cloud walking its spline; it also turns slowly about its own up axis (the walker leaves its rotation
    /// alone), so its shape keeps changing as it drifts.</summary>
    private static GameObject CloudTemplate(Scene scene, Look look, int seed, float turn)
    {
        var t = Template(scene, "Cloud" + seed);
        t.transform.localScale = Vector3.One * 2f;
        AddMesh(t, Models.CloudMesh(seed), look.cloud);
        t.AddComponent<splineWalkerBg>(w => { w.lookForward = false; w.mode = splineWalkerBg.splineWalkerMode.Loop; });
        t.AddComponent<rotationAlongAxes>(r => r.speed = turn);
        return t;
    }
}
