using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Start;

/// <summary>
/// The world of the title card: the armoured train standing on a stretch of track in the desert at evening, seen low
/// from ahead of the locomotive, mesas behind it. Nothing in it moves, so it costs next to nothing per frame.
/// </summary>
internal static class TitleCardPart
{
    private static readonly Vector3 CameraAt = new(-52f, 7.5f, -30f), LookAt = new(-6f, 6.5f, 6f);

    public static void Build(Scene scene, Look look)
    {
        LandPrefabs.Sky(scene, fogStart: 120f, fogEnd: 620f, sunEuler: new Vector3(24f, -62f, 0f), sunIntensity: 1.15f);

        var cam = Obj(scene, "Main Camera", null, CameraAt);
        cam.tag = Cameras.MainCameraTag;
        cam.transform.LookAt(LookAt, Vector3.UnitY);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 42f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 1200f;

        LandPrefabs.Floor(scene, "Desert", new Vector2(1400f, 900f), new Vector2(0f, 250f), new Vector2(14f, 9f), 32);

        Train(scene, look);
        Land(scene, look);
    }

    /// <summary>The locomotive at the head of two wagons on the track, facing −X toward the camera side.</summary>
    private static void Train(Scene scene, Look look)
    {
        var train = Obj(scene, "Train");
        MeshChild(train, "Track", Models.Track(140f, TrainPrefabs.Scale, 0f), look.model);
        for (float x = -138f; x <= 138f; x += 1.2f * TrainPrefabs.Scale)
        {
            var sleeper = MeshChild(train, "Sleeper", Models.SleeperMesh, look.model, new Vector3(x, 0.1f, 0f));
            sleeper.transform.localScale = Vector3.One * TrainPrefabs.Scale;
        }
        var facing = Quat.Euler(0f, -90f, 0f);
        float car = (Models.CarLength + 0.4f) * TrainPrefabs.Scale;
        var loco = TrainPrefabs.Locomotive(train, "Locomotive", look, new Vector3(-4f, 0.6f, 0f), facing, spinningWheels: false);
        // The turret on its mount, swung toward the camera side as if watching the sky.
        var turret = TurretPrefabs.Turret(loco.TurretMount, look);
        turret.transform.localScale = Vector3.One;
        turret.transform.localRotation = Quat.Euler(-12f, -35f, 0f);
        TrainPrefabs.WagonCar(train, "Wagon1", look, new Vector3(-4f + car, 0.6f, 0f), facing);
        TrainPrefabs.WagonCar(train, "Wagon2", look, new Vector3(-4f + 2f * car, 0.6f, 0f), facing);
        // Telegraph poles on the far side of the track, clear of the view of the locomotive.
        for (int i = 0; i < 5; i++)
        {
            var pole = MeshChild(train, "Pole", Models.Pole, look.model, new Vector3(16f + i * 34f, 0f, 0f));
            pole.transform.localRotation = Quat.Euler(0f, 180f, 0f);
            pole.transform.localScale = Vector3.One * TrainPrefabs.Scale;
        }
    }

    /// <summary>Mesas on the horizon, rocks and cacti nearer in; placed from a fixed seed so the card never changes.</summary>
    private static void Land(Scene scene, Look look)
    {
        var land = Obj(scene, "Land");
        var rng = new SeededRandom(5);
        for (int i = 0; i < 9; i++)
        {
            var mesa = MeshChild(land, "Mesa", Models.Mesa(i, 60f + (i % 3) * 25f), look.model,
                new Vector3(-240f + i * 60f + rng.Next(-15, 15), -0.3f, 230f + rng.Next(0, 140)));
            mesa.transform.localRotation = Quat.Euler(0f, rng.Next(0, 360), 0f);
        }
        for (int i = 0; i < 14; i++)
        {
            var mesh = i % 3 == 0 ? Models.Cactus(i) : Models.RockMesh(40 + i);
            var piece = MeshChild(land, "Piece", mesh, look.model,
                new Vector3(-150f + i * 22f + rng.Next(-6, 6), -0.3f, i % 2 == 0 ? rng.Next(50, 130) : -rng.Next(35, 70)));
            piece.transform.localRotation = Quat.Euler(0f, rng.Next(0, 360), 0f);
            piece.transform.localScale = Vector3.One * 2f;
        }
    }
}
