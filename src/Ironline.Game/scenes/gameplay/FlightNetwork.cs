using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Enemies;
using static Ironline.Game.Scenes.SceneKit;
using Act = Ironline.Game.Enemies.MoveNodeScript.Act;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// The flyers' network of points over and around the train, as data, and the builder that makes its objects and hands
/// them to the wave manager. The camera looks along +Z at the train, which stands on the rail at z 0: straight nodes in
/// three columns 175 to 270 m out sweep left to right across the view; attack nodes close over the train are reached
/// from far and high; approach nodes in front are reached from portals that open in the distance; end nodes off to the
/// sides have dying as their act, and the death points lie far away in the haze. A flyer acts once within 50 m of its
/// node, so nodes of one path stand 150 m or more apart.
/// </summary>
internal static class FlightNetwork
{
    /// <summary>A node: where it is, what a flyer does there, and whether it looks at the train (else to the east).</summary>
    internal readonly record struct NodeSpec(float X, float Y, float Z, Act Act, bool LooksAtTrain = false);

    private static readonly Quaternion FacingRight = Quat.Euler(0f, 90f, 0f);
    private static readonly Quaternion FacingLeft = Quat.Euler(0f, -90f, 0f);
    private static readonly Quaternion FacingCamera = Quat.Euler(0f, 180f, 0f);

    /// <summary>Looked at by the straight flyers that only turn on their way (the next column to the right of the view).</summary>
    public static readonly Vector3 LookEast = new(620f, 45f, 240f);

    public static readonly (Vector3 At, Quaternion Facing)[] StraightSpawns =
    {
        (new Vector3(-540f, 60f, 260f), FacingRight), (new Vector3(-520f, 50f, 330f), FacingRight),
        (new Vector3(560f, 65f, 300f), FacingLeft), (new Vector3(-500f, 80f, 220f), FacingRight),
    };

    public static readonly NodeSpec[] StraightLeft =
    {
        new(-130f, 42f, 215f, Act.LookAtPlayerShoot), new(-100f, 50f, 270f, Act.moveToFast),
        new(-125f, 34f, 175f, Act.idleLookAt, LooksAtTrain: true),
    };

    public static readonly NodeSpec[] StraightMiddle =
    {
        new(15f, 45f, 220f, Act.LookAtPlayerShoot), new(60f, 36f, 175f, Act.shootWait), new(30f, 52f, 270f, Act.LookAtPlayerShoot),
    };

    public static readonly NodeSpec[] StraightRight =
    {
        new(175f, 42f, 215f, Act.LookAtPlayerShoot), new(200f, 50f, 270f, Act.LookAtShoot, LooksAtTrain: true),
        new(165f, 34f, 180f, Act.lookAtMove),
    };

    public static readonly (Vector3 At, Quaternion Facing)[] AttackSpawns =
    {
        (new Vector3(-300f, 160f, 720f), FacingCamera), (new Vector3(370f, 150f, 680f), FacingCamera),
        (new Vector3(40f, 190f, 820f), FacingCamera),
    };

    public static readonly NodeSpec[] AttackFirst =
    {
        new(-120f, 60f, 380f, Act.moveToFast), new(170f, 58f, 360f, Act.moveToFast), new(20f, 66f, 440f, Act.lookAtMove, LooksAtTrain: true),
    };

    public static readonly NodeSpec[] Attack =
    {
        new(-40f, 30f, 70f, Act.LookAtPlayerShoot), new(100f, 28f, 60f, Act.LookAtPlayerShoot), new(35f, 36f, 100f, Act.shootWait),
        new(-90f, 33f, 110f, Act.LookAtShoot, LooksAtTrain: true), new(150f, 34f, 115f, Act.LookAtPlayerShoot),
    };

    public static readonly NodeSpec[] AttackEnd =
    {
        new(-380f, 90f, 330f, Act.Die), new(450f, 85f, 360f, Act.Die), new(20f, 140f, 600f, Act.Die),
    };

    public static readonly (Vector3 At, Quaternion Facing)[] ApproachSpawns =
    {
        (new Vector3(-100f, 45f, 360f), FacingCamera), (new Vector3(160f, 42f, 340f), FacingCamera),
        (new Vector3(20f, 52f, 420f), FacingCamera), (new Vector3(-30f, 38f, 300f), FacingCamera),
    };

    public static readonly NodeSpec[] Approach =
    {
        new(-70f, 32f, 140f, Act.LookAtPlayerShoot), new(120f, 30f, 130f, Act.shootWait),
        new(20f, 38f, 175f, Act.LookAtShoot, LooksAtTrain: true), new(-140f, 36f, 190f, Act.LookAtPlayerShoot),
    };

    public static readonly NodeSpec[] ApproachEnd = { new(-360f, 80f, 280f, Act.Die), new(420f, 75f, 300f, Act.Die) };

    public static readonly (Vector3 At, Quaternion Facing)[] DeathPoints =
    {
        (new Vector3(-740f, 260f, 950f), Quaternion.Identity), (new Vector3(780f, 240f, 950f), Quaternion.Identity),
        (new Vector3(20f, 340f, 1150f), Quaternion.Identity),
    };

    /// <summary>Makes the network under a root "FlyerNetwork" and hands its points, nodes and the portal to the wave manager.</summary>
    public static void Build(Scene scene, TrainEnemyManagerScript waves, GameObject train, GameObject portal)
    {
        var root = Obj(scene, "FlyerNetwork");
        var east = Obj(scene, "LookEast", root.transform, LookEast);

        waves.SSP = Points(root, "StraightSpawns", "StraightSpawn", StraightSpawns);
        waves.SMLP = Nodes(root, "StraightLeft", train, east, StraightLeft);
        waves.SMMP = Nodes(root, "StraightMiddle", train, east, StraightMiddle);
        waves.SMRP = Nodes(root, "StraightRight", train, east, StraightRight);

        waves.ASP = Points(root, "AttackSpawns", "AttackSpawn", AttackSpawns);
        waves.AMTOP = Nodes(root, "AttackFirst", train, east, AttackFirst);
        waves.AMP = Nodes(root, "Attack", train, east, Attack);
        waves.AEP = Nodes(root, "AttackEnd", train, east, AttackEnd);

        waves.CSP = Points(root, "ApproachSpawns", "ApproachSpawn", ApproachSpawns);
        waves.CMP = Nodes(root, "Approach", train, east, Approach);
        waves.CEP = Nodes(root, "ApproachEnd", train, east, ApproachEnd);

        waves.DestroyPoints = Points(root, "DeathPoints", "DeathPoint", DeathPoints);
        waves.Portal = portal;
    }

    private static Transform[] Points(GameObject root, string group, string name, (Vector3 At, Quaternion Facing)[] points)
    {
        var holder = Obj(root.scene!, group, root.transform);
        var list = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = Obj(root.scene!, name + i, holder.transform, points[i].At);
            p.transform.localRotation = points[i].Facing;
            list[i] = p.transform;
        }
        return list;
    }

    private static Transform[] Nodes(GameObject root, string group, GameObject train, GameObject east, NodeSpec[] specs)
    {
        var holder = Obj(root.scene!, group, root.transform);
        var list = new Transform[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var node = Obj(root.scene!, group + "Node" + i, holder.transform, new Vector3(s.X, s.Y, s.Z));
            node.AddComponent<MoveNodeScript>(m =>
            {
                m.EnemyState = s.Act;
                m.target = s.LooksAtTrain ? train : east;
            });
            list[i] = node.transform;
        }
        return list;
    }
}
