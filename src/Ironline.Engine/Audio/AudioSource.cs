using Ironline.Engine.Core;

namespace Ironline.Engine.Audio;

/// <summary>The mix a source belongs to; each has a volume of its own (<see cref="AudioSystem.SetChannelVolume"/>).</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, <see cref="isPlaying"/>,
/// <see cref="loop"/>) and any number of overlapping one-shots (<see cref="PlayOneShot"/>). Volume, mute, pitch and pan
/// apply while playing. Deactivating, disabling or destroying the source stops all its sound. Sound is not spatial.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;

    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>−1 left … 1 right.</summary>
    public float panStereo;
    public bool loop;
    /// <summary>Silences the source; it keeps playing and advancing.</summary>
    public bool mute;
    /// <summary>Plays <see cref="clip"/> when the source becomes enabled. Off unless scene data asks for it.</summary>
    public bool playOnAwake;
    /// <summary>Which channel volume scales this source on top of <see cref="volume"/>; effects unless set.</summary>
    public AudioChannel channel;

    [NonSerialized] private bool _pausedMain;
    [NonSerialized] private double _pausedAt;

    /// <summary>The main clip. Changing it stops the current one (as a new clip must be played explicitly).</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_clip is not null && isActiveAndEnabled) Audio.StopMain(this);
            _clip = value;
            _pausedMain = false;
        }
    }

    /// <summary>True while the main clip plays (a finished non-looping clip is no longer playing).</summary>
    public bool isPlaying => !destroyed && isActiveAndEnabled && Audio.IsPlayingMain(this, out _);

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get
        {
            if (_clip is null) return 0f;
            if (_pausedMain) return (float)(_pausedAt / _clip.frequency);
            return Audio.IsPlayingMain(this, out double p) ? (float)(p / _clip.frequency) : 0f;
        }
        set
        {
            if (_clip is null) return;
            double pos = Math.Clamp(value, 0f, _clip.length) * _clip.frequency;
            if (_pausedMain) _pausedAt = pos; else Audio.SeekMain(this, pos);
        }
    }

    /// <summary>Plays the main clip from the start (restarting it when it already plays). Nothing without a clip or while inactive.</summary>
    public void Play()
    {
        _pausedMain = false;
        if (_clip is null || !isActiveAndEnabled) return;
        Audio.StartMain(this, _clip, 0);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _pausedMain = false;
        if (!destroyed) Audio.StopAll(this);
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> continues it.</summary>
    public void Pause()
    {
        if (Audio.IsPlayingMain(this, out double p))
        {
            _pausedAt = p;
            _pausedMain = true;
            Audio.StopMain(this);
        }
    }

    public void UnPause()
    {
        if (!_pausedMain || _clip is null || !isActiveAndEnabled) return;
        _pausedMain = false;
        Audio.StartMain(this, _clip, _pausedAt);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || !isActiveAndEnabled) return;
        Audio.StartOneShot(this, oneShotClip, volumeScale);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Audio.StopAll(this);
}
