using Ironline.Engine.Audio;
using Ironline.Engine.Core;

namespace Ironline.Game.Rail;

/// <summary>
/// The gameplay scene's sound object. Its audio sources, in component order, are 0 the effect loop, 1 the music and
/// 2 the bullet impacts. At creation it starts a random effect and a random music clip (each only if it has any).
/// </summary>
/// <remarks>Fewer than three sources, or an impact played with no impact clips, is a scene-data fault; the call then does nothing.</remarks>
public class soundManager : Behaviour
{
    private AudioSource[] audios = [];
    public AudioClip[] sfxclips = [];
    public AudioClip[] Musicclips = [];
    public AudioClip[] impactClips = [];

    // Start rather than Awake: the sources may be added to the object after this component.
    protected override void Start()
    {
        audios = GetComponents<AudioSource>();
        if (sfxclips.Length > 0 && audios.Length > 0)
        {
            audios[0].clip = sfxclips[Random.Range(0, sfxclips.Length)];
            audios[0].Play();
        }
        if (Musicclips.Length > 0 && audios.Length > 1)
        {
            audios[1].clip = Musicclips[Random.Range(0, Musicclips.Length)];
            audios[1].Play();
        }
    }

    /// <summary>Source 2 plays a random impact clip.</summary>
    public void playImpactBullets()
    {
        if (audios.Length < 3 || impactClips.Length == 0) return;
        audios[2].clip = impactClips[Random.Range(0, impactClips.Length)];
        audios[2].Play();
    }

    /// <summary>Source 2 stops.</summary>
    public void stopImpactBullets()
    {
        if (audios.Length >= 3) audios[2].Stop();
    }
}
