using System.Numerics;
using Ironline.Engine.Core;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// Turrets and the weapon models they carry, as the gameplay train and the weapon menu both show them. Weapon models
/// belong here too, one builder per weapon (numbered 0..4 like the weapon keys), so that the menu's preview and the
/// train's loadout are the same model; each scene adds its own behaviour (aiming, firing) on top.
/// </summary>
internal static class TurretPrefabs
{
    /// <summary>The twin-barrel turret model under <paramref name="parent"/>, at train scale, barrels along local +Z.</summary>
    public static GameObject Turret(GameObject parent, Look look)
    {
        var model = MeshChild(parent, "TurretModel", Models.Turret, look.model);
        model.transform.localScale = Vector3.One * TrainPrefabs.Scale;
        return model;
    }
}
