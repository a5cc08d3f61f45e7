using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Level;

/// <summary>
/// The run's warning sounds, each said as a caption too (<see cref="Captions"/>): beeps when the train's armour falls
/// to <see cref="lowShare"/> of its maximum or below (again only after it has risen above it), and a chime when a
/// power-up that was used is ready again. Listens to the run state; needs an <see cref="AudioSource"/> on its object.
/// </summary>
public class SoundCues : Behaviour
{
    public AudioClip? lowArmour;
    public AudioClip? ready;
    /// <summary>The armour share at or below which the warning sounds (the low-health filter's full strength).</summary>
    public float lowShare = 0.3f;

    [NonSerialized] private AudioSource _voice = null!;
    [NonSerialized] private RunState? _run;
    [NonSerialized] private Captions? _captions;
    private bool _low;
    private readonly bool[] _cooling = new bool[4];

    protected override void Awake()
    {
        _voice = Need<AudioSource>();
        _run = RunState.Of(this);
        _captions = Captions.Of(host);
        _run.ArmourChanged += ArmourChanged;
        _run.PowerUpLaunched += Launched;
        _run.PowerUpReadyChanged += ReadyChanged;
    }

    protected override void OnDestroy()
    {
        if (_run is null) return;
        _run.ArmourChanged -= ArmourChanged;
        _run.PowerUpLaunched -= Launched;
        _run.PowerUpReadyChanged -= ReadyChanged;
    }

    private void ArmourChanged(float armour, float max)
    {
        if (max <= 0f) return;
        float share = armour / max;
        bool low = share <= lowShare;
        if (low && !_low && share > 0f)
        {
            if (lowArmour is not null) _voice.PlayOneShot(lowArmour);
            _captions!.Say(CaptionKind.LowArmour);
        }
        _low = low;
    }

    private void Launched(PowerUpKind kind) => _cooling[(int)kind] = true;

    private void ReadyChanged(PowerUpKind kind, bool isReady)
    {
        if (!isReady || !_cooling[(int)kind]) return;
        _cooling[(int)kind] = false;
        // A button shown again at a new run is not a cool-down ending.
        if (_run!.PowerUp(kind).coolDownLeft > 0f) return;
        if (ready is not null) _voice.PlayOneShot(ready);
        _captions!.PowerUpReady(kind);
    }
}
