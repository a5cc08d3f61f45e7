using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Navigation;
using Ironline.Engine.Physics;
using Ironline.Game.Content;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The enemies of a run, for the level wiring and for tests.</summary>
/// <param name="Controller">The enemy-controller object, inactive until the run starts; it carries both spawners.</param>
/// <param name="Waves">The flyer wave manager; its level manager is wired by the level wiring.</param>
/// <param name="Tanks">The tank spawner; its level manager is wired by the level wiring.</param>
/// <param name="Ground">The navigation surface baked from the desert floor.</param>
/// <param name="Flyers">Every flyer template an environment sends, each once.</param>
/// <param name="TankTemplates">A template per row of the tank table, in its order (the last is the missile tank).</param>
internal sealed record Enemies(GameObject Controller, TrainEnemyManagerScript Waves, TankSpawnerScript Tanks, NavMeshSurface Ground,
    GameObject[] Flyers, GameObject[] TankTemplates, GameObject Explosion, GameObject Portal, GameObject HealthCoin);

/// <summary>
/// Flyers and tanks: the enemy-controller object with both spawners, the flyers' network (<see cref="FlightNetwork"/>),
/// a template per row of the aircraft and tank tables (<see cref="FlyerTemplates"/>, <see cref="TankTemplates"/>), the
/// flyers each environment sends (its row of the environment table), and the tanks' spawn points, destinations and
/// ground.
/// </summary>
/// <remarks>
/// Tanks come out of the haze 500 to 650 m out and drive to posts on an arc 150 m round the turret (see TankPosts), over a
/// navigation surface baked from the desert floor with the track and its verge left out. Every template is inactive and
/// pooled; flyers and tanks wake only once their spawner has set them up.
/// </remarks>
internal static class EnemiesPart
{
    /// <summary>Tuning read by tests and tools.</summary>
    public static class Tuning
    {
        /// <summary>Where the navigation surface starts toward the camera, and how far it reaches.</summary>
        public const float GroundNear = 10f, GroundFar = 740f, GroundHalfWidth = 520f;
        /// <summary>The strip along the track tanks keep off (z from the near to the far edge).</summary>
        public const float TrackNear = -14f, TrackFar = 34f;
    }

    /// <summary>
    /// Where tanks are sent (the spawner draws one for each). All are in view of the play camera (28 m to the side of
    /// the train's front, looking along +Z; the view is about 1.4 m wide for every metre away from it), none under the
    /// HUD's buttons, and all in the turret's clear arc: seen from the turret on the locomotive's hood (x −5, on the
    /// track), every post lies more than 50° off the track toward the wagons, where the cab and the cars would stand in
    /// the line of fire of the short-barrelled weapons. They stand on one arc round the turret, 150 m out, on bearings
    /// 7.6° (20 m) apart: no tank at a post, nor one standing beside a taken post, stands in the turret's line of fire
    /// to another, as one nearer the turret would; and two tanks at neighbouring posts stand clear of each other.
    /// </summary>
    internal static readonly Vector3[] TankPosts =
    {
        // Bearings 54° to 130° from the track, counted from +X (toward the wagons) round to the locomotive's nose.
        new(83.2f, 0f, 121.4f), new(66.3f, 0f, 131.9f), new(48.3f, 0f, 140.2f), new(29.3f, 0f, 146.0f),
        new(9.6f, 0f, 149.3f), new(-10.2f, 0f, 149.9f), new(-30.0f, 0f, 147.9f), new(-49.4f, 0f, 143.3f),
        new(-67.9f, 0f, 136.2f), new(-85.4f, 0f, 126.6f), new(-101.4f, 0f, 114.9f),
    };

    /// <summary>Where the turret on the locomotive's hood stands, on the ground: tanks crowding a post stand abreast as seen from here.</summary>
    internal static readonly Vector3 TurretLookout = new(-5f, 0f, 0f);

    public static Enemies Build(Scene scene, Look look, WorldAndLight world, RailsAndTrain rails, HudAndMenus hud, Environments environments,
        GameContent content)
    {
        var fx = new EffectLook();
        var controller = Obj(scene, "EnemyController");
        // Inactive from the start: both spawners are created when the run starts, and their clocks start there.
        controller.SetActive(false);
        var waves = controller.AddComponent<TrainEnemyManagerScript>();
        var tanks = controller.AddComponent<TankSpawnerScript>();

        var explosion = EnemyEffects.Explosion(scene, fx);
        var portal = EnemyEffects.Portal(scene, fx);
        var coin = EnemyEffects.HealthCoin(scene, look, fx);
        var train = rails.PlayerTrain;

        FlightNetwork.Build(scene, waves, train, portal);
        var flyers = EnvironmentFlyers(scene, look, fx, waves, content.Aircraft, environments.Definitions);

        var ground = Ground(scene, world);
        var explosions = Obj(scene, "Explosions");
        var parentTank = Obj(scene, "Tanks");
        var tankTemplates = TankTemplates.Build(scene, look, fx, content.Tanks, waves, tanks, explosion, explosions, coin);
        tanks.Tanks = tankTemplates;
        tanks.SpawnPoints = TankPoints(scene, "TankSpawnPoints", "TankSpawn", true,
            new Vector3(-430f, 0f, 560f), new Vector3(-250f, 0f, 640f), new Vector3(-60f, 0f, 680f), new Vector3(140f, 0f, 650f),
            new Vector3(330f, 0f, 600f), new Vector3(470f, 0f, 530f));
        tanks.DestinationPoints = TankPoints(scene, "TankDestinations", "TankDestination", false, TankPosts);
        tanks.score = hud.ScoreInGame;
        tanks.time = hud.TimeInGame;
        tanks.ParentTank = parentTank;
        tanks.TrainParent = rails.TrainParent;
        tanks.STS = world.Ground;

        return new Enemies(controller, waves, tanks, ground, flyers, tankTemplates, explosion, portal, coin);
    }

    /// <summary>
    /// Builds a template per aircraft row (any kind an environment names but the table lacks after them) and hands the wave
    /// manager each environment's templates; returns every template an environment sends, each once, in the order the
    /// environments first name them.
    /// </summary>
    private static GameObject[] EnvironmentFlyers(Scene scene, Look look, EffectLook fx, TrainEnemyManagerScript waves,
        IReadOnlyList<AircraftDefinition> aircraft, IReadOnlyList<EnvironmentDefinition> environments)
    {
        var templates = FlyerTemplates.Build(scene, look, fx, aircraft);
        var all = new List<GameObject>();
        waves.EnvEnemies = new GameObject[environments.Count][];
        for (int e = 0; e < environments.Count; e++)
        {
            var kinds = environments[e].Aircraft;
            var sent = new GameObject[kinds.Count];
            for (int i = 0; i < kinds.Count; i++)
            {
                if (!templates.TryGetValue(kinds[i], out var t)) templates[kinds[i]] = t = FlyerTemplates.Flyer(scene, look, fx, kinds[i]);
                sent[i] = t;
                if (!all.Contains(t)) all.Add(t);
            }
            waves.EnvEnemies[e] = sent;
        }
        return all.ToArray();
    }

    // ---- points and the ground ----

    private static Transform[] TankPoints(Scene scene, string group, string name, bool spawner, params Vector3[] at)
    {
        var holder = Obj(scene, group);
        var list = new Transform[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var p = Obj(scene, name + i, holder.transform, at[i] + new Vector3(0f, -0.3f, 0f));
            // Tanks come out facing the train; a destination only needs its place.
            p.transform.localRotation = Quat.Euler(0f, 180f, 0f);
            if (spawner)
            {
                p.tag = TagNames.EnemySpawner;
                p.AddComponent<TankSpawnPointNode>();
            }
            list[i] = p.transform;
        }
        return list;
    }

    /// <summary>
    /// The desert floor gets a solid top (what loose parts land on) and a navigation surface baked from it, in front of
    /// the track out to the haze; the track and its verge are an obstacle, so no path ever crosses them.
    /// </summary>
    private static NavMeshSurface Ground(Scene scene, WorldAndLight world)
    {
        var floor = world.Ground.gameObject;
        floor.layer = GameLayers.Ground;
        var top = floor.AddComponent<BoxCollider>();
        top.center = new Vector3(0f, -0.01f, 0f);
        top.size = new Vector3(1f, 0.02f, 1f);
        // The floor is scaled to its size in metres: the surface's box is given in its local units.
        Vector3 scale = floor.transform.localScale, centre = floor.transform.position;
        float near = Tuning.GroundNear, far = Tuning.GroundFar, half = Tuning.GroundHalfWidth;
        var surface = floor.AddComponent<NavMeshSurface>(n =>
        {
            n.center = new Vector3(-centre.X / scale.X, 0f, ((near + far) * 0.5f - centre.Z) / scale.Z);
            n.size = new Vector3(2f * half / scale.X, 20f, (far - near) / scale.Z);
            n.cellSize = 4f;
            n.agentRadius = 5f;
            n.agentHeight = 6f;
        });
        var guard = Obj(scene, "TrackVerge", null, new Vector3(0f, 0f, (Tuning.TrackNear + Tuning.TrackFar) * 0.5f));
        guard.AddComponent<NavMeshObstacle>(o => o.size = new Vector3(2f * half + 40f, 8f, Tuning.TrackFar - Tuning.TrackNear));
        return surface;
    }
}
