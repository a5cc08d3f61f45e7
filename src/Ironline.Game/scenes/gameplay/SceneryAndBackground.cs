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
        var pieces = new Pieces(scene, look, lane, rng, movers, SwayController());
        // Far mesas, a middle band of rocks and trees, and a few cacti near the camera side; the trees sway.
        pieces.Add(12, 300f, 460f, i => Models.Mesa(i, 70f + (i % 3) * 25f), 1f, 1f);
        pieces.Add(18, 80f, 220f, i => (i % 3 == 0 ? Models.Tree(i) : Models.RockMesh(i)), 1f, 2f, i => i % 3 == 0);
        // The camera-side bands stand beyond the ground at the bottom of the play camera's picture, so no piece is
        // ever cut by its bottom edge or sweeps through its near corners.
        pieces.Add(16, -30f, -18f, i => (i % 2 == 0 ? Models.Cactus(i) : Models.RockMesh(100 + i)), 1.15f, 2f);
        pieces.Add(12, -38f, -30f, i => (i % 3 == 0 ? Models.Tree(300 + i) : Models.RockMesh(200 + i)), 1.3f, 1.5f, i => i % 3 == 0);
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

    /// <summary>
    /// Lays bands of scenery pieces along the lane, each with a trigger collider and a mover. A swaying piece keeps
    /// its mesh on a child that its animator rolls, as the lane end turns and sizes the piece itself.
    /// </summary>
    private readonly record struct Pieces(Scene Scene, Look Look, GameObject Lane, SeededRandom Rng, List<moveAnObjectInDirection> Movers,
        AnimatorController Sway)
    {
        public void Add(int count, float zMin, float zMax, Func<int, Mesh> mesh, float speedFactor, float scale,
            Func<int, bool>? sways = null)
        {
            const float laneStart = GameplayScene.Tuning.SceneryLaneStart;
            float span = GameplayScene.Tuning.SceneryLaneEnd - laneStart;
            for (int i = 0; i < count; i++)
            {
                float x = laneStart + span * (i + (float)Rng.NextDouble() * 0.6f) / count;
                float z = zMin + (float)Rng.NextDouble() * (zMax - zMin);
                string name = "Scenery" + Movers.Count;
                var at = new Vector3(x, -0.3f, z);
                GameObject piece;
                if (sways is not null && sways(i))
                {
                    piece = Obj(Scene, name, Lane.transform, at);
                    MeshChild(piece, "Sway", mesh(i), Look.model);
                    piece.AddComponent<Animator>().runtimeAnimatorController = Sway;
                }
                else piece = MeshObj(Scene, name, mesh(i), Look.model, Lane.transform, at);
                piece.transform.localRotation = Quat.Euler(0, Rng.Next(0, 360), 0);
                piece.transform.localScale = Vector3.One * scale;
                piece.layer = GameLayers.Scenery;
                var col = piece.AddComponent<SphereCollider>();
                col.radius = 1f;
                col.isTrigger = true;
                var mover = piece.AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(GameplayScene.Tuning.ScenerySpeed * speedFactor, 0, 0));
                Movers.Add(mover);
            }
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
