using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Platform;

/// <summary>
/// Launches guided missiles, one per call, each at one target object (see <see cref="GuidedMissile"/> for the flight
/// and the detonation). A missile leaves <see cref="launchPoint"/> (this object when unset) along its forward axis
/// tilted up by <see cref="launchPitch"/>, with a flash, a puff of smoke and the launch roar.
/// <para>Missiles are the kit's own unless <see cref="missileTemplate"/> is set: then each one is a clone of that
/// template (which must carry a <see cref="GuidedMissile"/>, whose own settings are used) and is destroyed at its
/// detonation. A kit missile takes its flight settings and its tag (<see cref="missileTag"/>, the name its hit
/// records carry) from this launcher.</para>
/// </summary>
public class MissileLauncher : Behaviour
{
    public Transform? launchPoint;
    /// <summary>Scene data's own missile; null for the kit's.</summary>
    public GameObject? missileTemplate;
    /// <summary>Tag of the kit's missiles: the name their hit records carry.</summary>
    public string missileTag = "Untagged";
    /// <summary>Degrees the launch direction is tilted up from the launch point's forward axis.</summary>
    public float launchPitch = 25f;
    public float speed = 48f;
    public float turnRate = 200f;
    public float detonationDistance = 1.5f;
    public float lifetime = 10f;
    /// <summary>Plays the launch and the explosion; found on this object when unset.</summary>
    public AudioSource? audioSource;

    [NonSerialized] private TurretKit? _kit;
    [NonSerialized] private int _launched;

    /// <summary>Missiles launched since creation.</summary>
    public int launched => _launched;

    protected override void Awake() => Prepare();

    /// <summary>Finds the sound source and the scene's kit; at creation or at the first launch, whichever comes first.</summary>
    private TurretKit Prepare()
    {
        if (_kit != null) return _kit;
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        _kit = TurretKit.For(gameObject);
        return _kit;
    }

    /// <summary>
    /// Launches one guided missile at <paramref name="target"/>; true when one left. A target that does not exist (or
    /// a template without a <see cref="GuidedMissile"/>) launches nothing. The kit's missiles are pooled, so the
    /// missile itself is not handed out: its instance flies again later for another launch.
    /// </summary>
    public bool Launch(GameObject? target)
    {
        if (target == null) return false;
        var kit = Prepare();
        var from = launchPoint != null ? launchPoint : transform;
        var rotation = from.rotation * Quat.Euler(-launchPitch, 0f, 0f);
        GuidedMissile? missile;
        if (missileTemplate != null)
        {
            var clone = Instantiate(missileTemplate, from.position, rotation);
            missile = clone.GetComponent<GuidedMissile>();
            if (missile == null)
            {
                Log.Warning("missile template '" + missileTemplate.name + "' has no GuidedMissile; nothing was launched");
                Destroy(clone);
                return false;
            }
            kit.Adopt(missile);
            missile.ResetShot();
        }
        else
        {
            missile = kit.Take(kit.missiles, KitLooks.MakeMissile);
            missile.gameObject.tag = missileTag;
            missile.speed = speed;
            missile.turnRate = turnRate;
            missile.detonationDistance = detonationDistance;
            missile.lifetime = lifetime;
        }
        missile.kit = kit;
        missile.ignoreRoot = transform.root;
        missile.voice = audioSource;
        missile.Launch(from.position, rotation, target);
        _launched++;
        var fx = kit.effects;
        var fwd = missile.transform.forward;
        fx.Flash(from.position, new Color(1f, 0.75f, 0.4f), 2.2f, 0.1f);
        fx.Smoke(from.position - fwd * 0.5f, 1.2f, 1.6f, 5, 1.5f, 0.7f);
        kit.Play(audioSource, KitSounds.Launch.Value, 0.8f);
        return true;
    }
}
