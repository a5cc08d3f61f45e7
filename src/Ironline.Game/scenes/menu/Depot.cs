using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Menus;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>The desert depot around the menu train: sky, light, ground, the turntable pit and the depot's buildings.</summary>
internal sealed record Depot(Light Sun);

/// <summary>The merchant that shows up once the locomotive swings into its bay, and the supply drone that flies in.</summary>
/// <param name="Merchant">Hidden until the shop's trigger sees the train.</param>
internal sealed record Shop(ShopControllerScript Controller, GameObject Merchant, DroneShopScript Drone);

/// <summary>
/// A railway turntable in a desert depot: the train stands on the turning deck in the middle of a stone pit, tracks
/// run off into the sand, a shed and a water tower stand behind, and mesas close the horizon.
/// </summary>
internal static class DepotPart
{
    /// <summary>Radius of the turntable pit; the deck inside it turns with the train.</summary>
    public const float PitRadius = MenuModels.PitRadius;

    public static Depot Build(Scene scene, Look look)
    {
        var sun = LandPrefabs.Sky(scene, fogStart: 140f, fogEnd: 620f, sunEuler: new Vector3(38f, -40f, 0f), sunIntensity: 1.1f);
        LandPrefabs.Floor(scene, "Desert", new Vector2(1400f, 1400f), new Vector2(0f, 200f), new Vector2(28f, 28f), 40);

        var depot = Obj(scene, "Depot");
        MeshChild(depot, "Pit", MenuModels.Pit.Value, look.model);
        // Tracks leave the pit to either side and to the shed behind it.
        MeshChild(depot, "SpurEast", Models.Track(70f, 1f, 0f), look.model, new Vector3(PitRadius + 69f, 0f, 0f));
        MeshChild(depot, "SpurWest", Models.Track(70f, 1f, 0f), look.model, new Vector3(-PitRadius - 69f, 0f, 0f));
        var shedTrack = MeshChild(depot, "ShedTrack", Models.Track(24f, 1f, 0f), look.model, new Vector3(0f, 0f, PitRadius + 23f));
        shedTrack.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        MeshChild(depot, "Shed", MenuModels.Shed.Value, look.model, new Vector3(0f, 0f, PitRadius + 34f));
        MeshChild(depot, "WaterTower", MenuModels.Tower.Value, look.model, new Vector3(-34f, 0f, 30f));
        for (int i = 0; i < 7; i++)
        {
            var pole = MeshChild(depot, "Pole", Models.Pole, look.model, new Vector3(-150f + i * 50f, 0f, -40f));
            pole.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        }

        // The horizon: mesas far off, rocks and cacti nearer, none of them on the tracks.
        var rng = new SeededRandom(21);
        for (int i = 0; i < 14; i++)
        {
            float angle = 200f + i * 11f + (float)rng.NextDouble() * 5f;
            float dist = 300f + (float)rng.NextDouble() * 160f;
            Place(depot, "Mesa", Models.Mesa(i, 60f + (i % 4) * 22f), look, angle, dist, rng);
        }
        for (int i = 0; i < 16; i++)
        {
            float angle = (float)rng.NextDouble() * 360f;
            float dist = 45f + (float)rng.NextDouble() * 90f;
            if (MathF.Abs(MathF.Sin(angle * MathF.PI / 180f)) * dist < 8f) continue; // keep off the east-west spurs
            Place(depot, i % 3 == 0 ? "Cactus" : "Rock", i % 3 == 0 ? Models.Cactus(i) : Models.RockMesh(40 + i), look, angle, dist, rng);
        }
        return new Depot(sun);
    }

    /// <summary>A piece at <paramref name="angle"/> degrees (0 = +X, counter-clockwise seen from above) and
    /// <paramref name="dist"/> metres from the pit's centre, turned at random.</summary>
    private static void Place(GameObject parent, string name, Mesh mesh, Look look, float angle, float dist, SeededRandom rng)
    {
        float a = angle * MathF.PI / 180f;
        var piece = MeshChild(parent, name, mesh, look.model, new Vector3(MathF.Cos(a) * dist, 0f, MathF.Sin(a) * dist));
        // This takes one more number from the caller's sequence, after the angle and distance, so
        // the order of calls is part of the layout.
        piece.transform.localRotation = Quat.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
    }

    /// <summary>The merchant's stall beside the pit with its trigger on the deck, and the drone that flies in to it.</summary>
    public static Shop BuildShop(Scene scene, Look look)
    {
        var stall = Obj(scene, "ShopStall", null, new Vector3(-15f, 0f, -27f));
        stall.transform.rotation = Quat.Euler(0f, 25f, 0f);
        MeshChild(stall, "Stall", MenuModels.Stall.Value, look.model);
        var merchant = MeshChild(stall, "Merchant", MenuModels.Merchant.Value, look.model, new Vector3(0f, 0f, -1.6f));
        var lamp = MeshChild(merchant, "Lamp", MenuModels.MerchantLamp.Value, look.glow);
        lamp.AddComponent<rotationAlongAxes>(r => r.speed = 90f);
        merchant.SetActive(false);

        // The trigger stands on the deck where the locomotive's end swings past a few seconds in.
        var bay = Obj(scene, "ShopBay", null, new Vector3(0f, 2.5f, 6.5f));
        var box = bay.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2.5f, 4f, 2.5f);
        var shop = bay.AddComponent<ShopControllerScript>(s => s.merchant = merchant);

        var route = Obj(scene, "DroneRoute");
        var start = Obj(scene, "DroneStart", route.transform, new Vector3(-190f, 70f, 260f));
        var mid = Obj(scene, "DroneMid", route.transform, new Vector3(-60f, 34f, 60f));
        var end = Obj(scene, "DroneEnd", route.transform, new Vector3(-19f, 9f, -31f));
        var drone = MeshObj(scene, "SupplyDrone", MenuModels.Drone.Value, look.model);
        foreach (var (x, z) in new[] { (-1.4f, -1.4f), (1.4f, -1.4f), (-1.4f, 1.4f), (1.4f, 1.4f) })
        {
            var rotor = MeshChild(drone, "Rotor", MenuModels.Rotor.Value, look.model, new Vector3(x, 0.55f, z));
            rotor.AddComponent<rotationAlongAxes>(r => r.speed = 900f);
        }
        MeshChild(drone, "Beacon", MenuModels.Beacon.Value, look.glow, new Vector3(0f, -0.1f, 1.1f));
        var ds = drone.AddComponent<DroneShopScript>(d =>
        {
            d.start = start.transform;
            d.Mid = mid.transform;
            d.End = end.transform;
        });
        return new Shop(shop, merchant, ds);
    }
}
