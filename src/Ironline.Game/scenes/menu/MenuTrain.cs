using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Content;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Train;
using Ironline.Game.Turrets;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>The menu train on its turntable.</summary>
/// <param name="Turntable">Turns the deck and the train slowly about the pit's centre.</param>
/// <param name="Mounts">The turret positions, left, middle and right: the left wagon, the locomotive, the right wagon.</param>
/// <param name="Loadout">Which weapon model stands on each position.</param>
/// <param name="Tinted">The train's tinted effects, which the colour sliders recolour.</param>
internal sealed record MenuTrain(GameObject Turntable, GameObject[] Mounts, SelectedTurretTrainScript Loadout, TrainColorParticles[] Tinted);

/// <summary>
/// The armoured train as the main menu shows it: a wagon, the locomotive and a wagon on the turntable's deck, at the
/// cars' built size (12 m). Each car carries one turret position holding every weapon model (one shown at most) and
/// an empty-slot effect; neon strips along the cars and the locomotive's exhaust take the train's colour.
/// </summary>
internal static class MenuTrainPart
{
    /// <summary>The train's size against the shared car prefabs (which stand at twice their built size).</summary>
    private const float TrainScale = 1f / TrainPrefabs.Scale;
    /// <summary>Along the deck, in the train's own units: wagons one car length and a coupling from the locomotive.</summary>
    private const float CarPitch = (Models.CarLength + 0.6f) * TrainPrefabs.Scale;
    /// <summary>Spin of the turntable in degrees per second: a full turn a minute.</summary>
    public const float TurnSpeed = 6f;

    public static readonly Color StartTint = HSBColor.ToColor(new HSBColor(MenuScreenPart.StartHue, 1f - MenuScreenPart.StartValue,
        MenuScreenPart.StartValue));

    public static MenuTrain Build(Scene scene, Look look, preferenceManagerScript prefs, IReadOnlyList<WeaponDefinition> weapons)
    {
        var turntable = Obj(scene, "Turntable");
        turntable.AddComponent<camOrbit>(o => o.speed = TurnSpeed);
        MeshChild(turntable, "Deck", MenuModels.Deck.Value, look.model);
        MeshChild(turntable, "DeckTrack", Models.Track(DepotPart.PitRadius - 1f, 1f, 0f), look.model, new Vector3(0f, 0.45f, 0f));

        var train = Child(turntable, "MenuTrain", new Vector3(0f, 0.75f, 0f), Quat.Euler(0f, 90f, 0f));
        train.transform.localScale = Vector3.One * TrainScale;
        var left = TrainPrefabs.WagonCar(train, "LeftWagon", look, new Vector3(0f, 0f, -CarPitch), Quaternion.Identity, false);
        var loco = TrainPrefabs.Locomotive(train, "MenuLocomotive", look, Vector3.Zero, Quaternion.Identity, false);
        var right = TrainPrefabs.WagonCar(train, "RightWagon", look, new Vector3(0f, 0f, CarPitch), Quaternion.Identity, false);

        // The locomotive's body is what the shop's trigger looks for.
        loco.Body.tag = TagNames.PlayerTrain;
        var box = loco.Body.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 2.3f, 0);
        box.size = new Vector3(3.2f, 4.2f, Models.CarLength);
        var rb = loco.Root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;

        var mounts = new[]
        {
            Child(left, "TurretMount", new Vector3(0f, TrainPrefabs.WagonRoof, 0f)),
            loco.TurretMount,
            Child(right, "TurretMount", new Vector3(0f, TrainPrefabs.WagonRoof, 0f)),
        };
        var models = new GameObject[3][];
        var empty = new GameObject[3];
        for (int p = 0; p < 3; p++)
        {
            models[p] = new GameObject[weapons.Count];
            for (int w = 0; w < weapons.Count; w++)
            {
                var model = WeaponPrefabs.Weapon(mounts[p], weapons[w], look);
                // Idle life: the head turns slowly, the heads of the three positions out of step.
                var head = model.transform.Find(ObjectNames.Head)!;
                head.localRotation = Quat.Euler(0f, p * 120f, 0f);
                head.gameObject.AddComponent<rotationAlongAxes>(r => r.speed = 30f);
                model.SetActive(false);
                models[p][w] = model;
            }
            empty[p] = EmptySlot(mounts[p], look);
        }

        var tinted = new List<TrainColorParticles>();
        tinted.Add(NeonStrips(left, MenuModels.WagonNeon.Value));
        tinted.Add(NeonStrips(loco.Root, MenuModels.LocoNeon.Value));
        tinted.Add(NeonStrips(right, MenuModels.WagonNeon.Value));
        tinted.Add(Exhaust(loco.Root));

        var loadout = train.AddComponent<SelectedTurretTrainScript>(s =>
        {
            s.TurretWeaponsLeft = models[0];
            s.TurretWeaponsMid = models[1];
            s.TurretWeaponsRight = models[2];
            s.LeftParticle = empty[0];
            s.MiddlePartile = empty[1];
            s.RightPartile = empty[2];
            s.PMS = prefs;
        });
        return new MenuTrain(turntable, mounts, loadout, tinted.ToArray());
    }

    /// <summary>An empty position: a glowing ring on the roof that turns, with sparks rising from it.</summary>
    private static GameObject EmptySlot(GameObject mount, Look look)
    {
        var slot = Child(mount, "EmptySlot");
        var ring = MeshChild(slot, "Ring", MenuModels.SlotRing.Value, look.glow);
        ring.AddComponent<rotationAlongAxes>(r => r.speed = 60f);
        var sparks = Child(slot, "Sparks", new Vector3(0f, 0.2f, 0f), Quat.Euler(-90f, 0f, 0f));
        sparks.AddComponent<ParticleSystem>(ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(0.8f, 1.3f);
            ps.main.startSpeed = new MinMaxCurve(0.8f, 1.6f);
            ps.main.startSize = new MinMaxCurve(0.12f, 0.24f);
            ps.main.startColor = Color.Hex("#9FE8FF");
            ps.main.maxParticles = 24;
            ps.emission.rateOverTime = 12f;
            ps.shape.radius = 0.9f;
            ps.shape.angle = 4f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(0.4f, 0.85f, 1f, 0f));
        });
        sparks.AddComponent<ParticleSystemRenderer>(r => r.sharedMaterial = new Material(Shader.Additive, Color.white, "SlotSpark"));
        slot.SetActive(false);
        return slot;
    }

    /// <summary>Glowing bands over a car's side stripes and along its chassis, tinted by the colour sliders.</summary>
    private static TrainColorParticles NeonStrips(GameObject car, Mesh mesh)
    {
        var strips = MeshChild(car, "Neon", mesh, new Material(Shader.Unlit, StartTint, "Neon"));
        return strips.AddComponent<TrainColorParticles>();
    }

    /// <summary>Coloured smoke from the locomotive's stack, tinted by the colour sliders.</summary>
    private static TrainColorParticles Exhaust(GameObject loco)
    {
        var smoke = Child(loco, "Exhaust", new Vector3(0f, 4.3f, 2.2f), Quat.Euler(-90f, 0f, 0f));
        smoke.AddComponent<ParticleSystem>(ps =>
        {
            ps.main.startLifetime = new MinMaxCurve(1.6f, 2.4f);
            ps.main.startSpeed = new MinMaxCurve(1.2f, 2.0f);
            ps.main.startSize = new MinMaxCurve(0.7f, 1.1f);
            ps.main.startColor = Color.white;
            ps.main.maxParticles = 40;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.emission.rateOverTime = 10f;
            ps.shape.angle = 12f;
            ps.shape.radius = 0.2f;
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.endMultiplier = 2.5f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = Gradient.FromTo(new Color(1f, 1f, 1f, 0.95f), new Color(1f, 1f, 1f, 0f));
        });
        smoke.AddComponent<ParticleSystemRenderer>(r => r.sharedMaterial = new Material(Shader.UnlitTransparent, StartTint, "Exhaust"));
        return smoke.AddComponent<TrainColorParticles>();
    }
}
