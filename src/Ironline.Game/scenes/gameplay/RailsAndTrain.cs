using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Rail;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Train;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The two rails, the train on them and the rail manager that lays the cars and decor out.</summary>
/// <param name="TrainParent">Carries the rail manager; child 0 is the fixed track, child 1 the player train.</param>
/// <param name="PlayerTrain">The player's locomotive; child 0 is <paramref name="TurretMount"/>, child 2 the power-up
/// launch point.</param>
internal sealed record RailsAndTrain(BezierSpline SplineA, BezierSpline SplineB, GameObject TrainParent, GameObject PlayerTrain,
    GameObject TurretMount, railManager Rail);

/// <summary>
/// The rails run along X through the view (cars face −X, the world streams toward +X) and loop back under the ground,
/// so the decor that leaves the picture comes round again unseen. The rail manager lays out its cars and decor when it
/// starts, so this part must come before anything that reads its clones.
/// </summary>
internal static class RailsAndTrainPart
{
    private const float LocomotiveX = -4f, RailStartX = -150f;

    public static RailsAndTrain Build(Scene scene, Look look)
    {
        // Both rails: a straight through the view at ground level, then down and back under the ground.
        var splineA = RailLoop(scene, ObjectNames.SplineA, 0f);
        var splineB = RailLoop(scene, ObjectNames.SplineB, GameplayScene.Tuning.RailBZ);

        var trainParent = Obj(scene, "TrainParent");
        trainParent.AddComponent<Animator>();

        // Child 0: the fixed track (rails and ballast do not change as the decor streams past).
        MeshChild(trainParent, "Track", Models.Track(160f, TrainPrefabs.Scale, 0f, GameplayScene.Tuning.RailBZ), look.model);

        // Child 1: the player's armoured locomotive, facing −X.
        var loco = TrainPrefabs.Locomotive(trainParent, "PlayerTrain", look, new Vector3(LocomotiveX, 0.6f, 0f), Quat.Euler(0, -90, 0),
            spinningWheels: true);
        var playerTrain = loco.Root;
        playerTrain.tag = TagNames.PlayerTrain;
        // Two hit boxes follow the model: the long low hull, reaching down over the bogies to the rail (so the point
        // the gunners aim at, the train's origin, is inside it), and the raised cab at the rear. The turret on the hood
        // stands clear above them and can shoot down at the ground.
        var hull = loco.Body.AddComponent<BoxCollider>();
        hull.center = new Vector3(0, 1.5f, 0);
        hull.size = new Vector3(3.2f, 3.6f, Models.CarLength);
        var cab = loco.Body.AddComponent<BoxCollider>();
        cab.center = new Vector3(0, 3.9f, -3.4f);
        cab.size = new Vector3(3.2f, 1.2f, 3.9f);
        var rb = playerTrain.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        playerTrain.AddComponent<TrainColor>();

        var rail = trainParent.AddComponent<railManager>(r =>
        {
            r.railAutomatic = true;
            r.railSpeed = 0f;
            r.trainAutomatic = false;
            r.healthbars = true;
            // Wagons line up behind the locomotive (toward +X), a car length apart: the first one's centre
            // sits a car length behind the locomotive's, as a fraction of the rail's length from its start.
            float railLength = new RailTrack(splineA, scene.host.Log).totalLength;
            r.StartPosition = (LocomotiveX + (Models.CarLength + 0.4f) * TrainPrefabs.Scale - RailStartX) / railLength;
            var wagon = WagonTemplate(scene, look);
            r.wagons = new[]
            {
                new train { Wagon = wagon, sizeRef = wagon, Copies = GameplayScene.Tuning.Wagons, fixedSpace = 1f, mode = trainMode.SPLINE_A },
            };
            r.railway = new[]
            {
                new decor { items = DecorTemplate(scene, look, "Sleeper", Models.SleeperMesh), fixedFrequency = true, fixedLenght = 0.6f, frequency = 1 },
                new decor { items = DecorTemplate(scene, look, "Pole", Models.Pole), fixedFrequency = false, frequency = 28 },
            };
            r.healthbar = HealthBarTemplate(scene);
        });
        return new RailsAndTrain(splineA, splineB, trainParent, playerTrain, loco.TurretMount, rail);
    }

    private static BezierSpline RailLoop(Scene scene, string name, float z)
    {
        var go = Obj(scene, name);
        var s = go.AddComponent<BezierSpline>();
        const float x = -RailStartX, bend = 190f, depth = -60f;
        s.SetData(new[]
        {
            new Vector3(-x, 0, z), new Vector3(-50, 0, z), new Vector3(50, 0, z), new Vector3(x, 0, z),
            new Vector3(bend, 0, z), new Vector3(bend, depth, z), new Vector3(x, depth, z),
            new Vector3(50, depth, z), new Vector3(-50, depth, z), new Vector3(-x, depth, z),
            new Vector3(-bend, depth, z), new Vector3(-bend, 0, z), new Vector3(-x, 0, z),
        }, null, looping: true);
        return s;
    }

    /// <summary>The gameplay wagon: the shared model with its hit box, car animator, rail walker and car behaviour.</summary>
    private static GameObject WagonTemplate(Scene scene, Look look)
    {
        var t = TrainPrefabs.Wagon(scene, look, spinningWheels: true);
        var box = t.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 2.2f, 0);
        box.size = new Vector3(3.2f, 3.6f, Models.CarLength - 0.6f);
        var anim = t.AddComponent<Animator>();
        anim.runtimeAnimatorController = CarController();
        t.AddComponent<splineWalkerWagon>(w =>
        {
            w.duration = 5f;
            w.lookForward = true;
            w.mode = splineWalkerWagon.splineWalkerMode.Loop;
        });
        t.AddComponent<wagon_controller>();
        return t;
    }

    private static AnimatorController CarController()
    {
        var c = new AnimatorController("Car");
        c.AddParameter(new AnimatorControllerParameter { name = "health", type = AnimatorControllerParameterType.Int, defaultInt = 100 });
        c.AddParameter("rebirth", AnimatorControllerParameterType.Trigger);
        c.AddParameter("onOff", AnimatorControllerParameterType.Bool);
        c.AddState("Running");
        return c;
    }

    /// <summary>A rail decor template: a mesh at train scale walked round its rail (the clone's name picks the rail).</summary>
    private static GameObject DecorTemplate(Scene scene, Look look, string name, Mesh mesh)
    {
        var t = Template(scene, name);
        t.transform.localScale = Vector3.One * TrainPrefabs.Scale;
        AddMesh(t, mesh, look.model);
        t.AddComponent<splineWalkerRail>(w => w.mode = splineWalkerRail.splineWalkerMode.Loop);
        return t;
    }

    private static Slider HealthBarTemplate(Scene scene)
    {
        var t = Template(scene, "HealthBar");
        t.SetActive(false);
        UiSystem.RectOf(t).Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 16f));
        AddImage(t, Palette.UiBack);
        var area = UiFill(t, "Fill Area", 3f);
        var fill = UiFill(area, "Fill");
        var pattern = AddPatternBar(fill, Palette.UiHealth);
        var s = t.AddComponent<Slider>();
        pattern.slider = s;
        s.fillRect = UiSystem.RectOf(fill);
        s.interactable = false;
        s.value = 1f;
        return s;
    }
}
