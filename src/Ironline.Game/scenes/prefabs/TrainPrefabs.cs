using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Rail;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>The locomotive and a locomotive's parts that scenes wire to, by child index and by name.</summary>
/// <param name="Root">The locomotive itself, at train scale; child 0 is <paramref name="TurretMount"/>, child 1
/// <paramref name="Body"/>, child 2 <paramref name="LaunchPoint"/>, then the axles.</param>
/// <param name="Body">The hull mesh; a scene that needs hits adds its collider here.</param>
internal sealed record Locomotive(GameObject Root, GameObject TurretMount, GameObject Body, GameObject LaunchPoint);

/// <summary>
/// The train's cars as every scene shows them: the armoured locomotive and the wagon, built at train scale from the
/// procedural models. These give the look and the child layout only; each scene adds what its cars do (colliders,
/// walkers, health) on top, so the main menu's train and the gameplay train stay the same model.
/// </summary>
internal static class TrainPrefabs
{
    /// <summary>Size of the train, track and decor models against their built size (cars 24 m long).</summary>
    public const float Scale = 2f;

    /// <summary>
    /// A locomotive under <paramref name="parent"/>, facing along its local +Z. The child order is a contract: the
    /// level manager takes the turret mount as child 0 and the power-up launch point as child 2.
    /// </summary>
    /// <param name="spinningWheels">Give each axle a wheel spinner, which turns it with the rail manager's motion.</param>
    public static Locomotive Locomotive(GameObject parent, string name, Look look, Vector3 localPosition, Quaternion localRotation,
        bool spinningWheels)
    {
        var root = Child(parent, name, localPosition, localRotation);
        root.transform.localScale = Vector3.One * Scale;
        var mount = Child(root, "TurretMount", new Vector3(0, 4.6f, 0.8f));
        var body = MeshChild(root, "Body", Models.Locomotive, look.model);
        var launch = Child(root, "PowerUpLaunchPoint", new Vector3(0, 5.5f, -3.5f));
        AddAxles(root, look, spinningWheels);
        return new Locomotive(root, mount, body, launch);
    }

    /// <summary>A wagon template (kept for cloning, never run): the car mesh on its root and four axles below it.</summary>
    public static GameObject Wagon(Scene scene, Look look, bool spinningWheels) => WagonBody(Template(scene, "Wagon"), look, spinningWheels);

    /// <summary>A standing wagon under <paramref name="parent"/> (a scene that only shows the train), facing its local +Z.</summary>
    public static GameObject WagonCar(GameObject parent, string name, Look look, Vector3 localPosition, Quaternion localRotation) =>
        WagonBody(Child(parent, name, localPosition, localRotation), look, spinning: false);

    private static GameObject WagonBody(GameObject car, Look look, bool spinning)
    {
        car.transform.localScale = Vector3.One * Scale;
        AddMesh(car, Models.Wagon, look.model);
        AddAxles(car, look, spinning);
        return car;
    }

    /// <summary>
    /// A wagon standing under <paramref name="parent"/> (not a template), facing along its local +Z: the car mesh on
    /// its root and four axles below it. Its roof top is <see cref="WagonRoof"/> up in its own units.
    /// </summary>
    public static GameObject WagonCar(GameObject parent, string name, Look look, Vector3 localPosition, Quaternion localRotation,
        bool spinningWheels)
    {
        var car = Child(parent, name, localPosition, localRotation);
        car.transform.localScale = Vector3.One * Scale;
        AddMesh(car, Models.Wagon, look.model);
        AddAxles(car, look, spinningWheels);
        return car;
    }

    /// <summary>Height of a wagon's roof in the car's own units, where a turret stands.</summary>
    public const float WagonRoof = 3.56f;

    private static readonly float[] AxleZ = { -4.6f, -2.6f, 2.6f, 4.6f };

    /// <summary>Four axles under a car body 12 m long.</summary>
    private static void AddAxles(GameObject car, Look look, bool spinning)
    {
        foreach (float z in AxleZ)
        {
            var axle = MeshChild(car, "Axle", Models.Axle, look.model, new Vector3(0, Models.WheelHeight * 0.5f, z));
            if (spinning) axle.AddComponent<splineSpinnerWheels>();
        }
    }
}
