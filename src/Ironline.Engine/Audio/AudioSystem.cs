using Ironline.Engine.Hosting;

namespace Ironline.Engine.Audio;

/// <summary>
/// Where mixed sound goes: a sound device of the window back end. Stereo, interleaved, 32-bit float samples.
/// </summary>
public interface IAudioOutput : IDisposable
{
    int sampleRate { get; }

    /// <summary>How many sample frames the device can take now (0 when its buffers are full).</summary>
    int FramesWanted();

    /// <summary>Hands over interleaved stereo frames (two floats per frame).</summary>
    void Submit(ReadOnlySpan<float> interleaved);
}

/// <summary>
/// The audio of one host: the playing sources and, when there is one, the sound device they are mixed into.
/// <para>Playback runs on real (unscaled) time, once per frame after drawing: with a device the sources advance by
/// the samples the device took; without one (headless hosts, machines without sound) they advance by the frame's
/// unscaled time, so <see cref="AudioSource.isPlaying"/> and clip ends behave the same silently.</para>
/// </summary>
public sealed partial class AudioSystem : IDisposable
{
    private const int MaxFramesPerMix = 4096;

    private readonly EngineHost _host;
    private readonly List<Voice> _voices = new(32);
    private readonly float[] _mix = new float[MaxFramesPerMix * 2];
    private IAudioOutput? _output;
    private bool _warned;

    internal AudioSystem(EngineHost host) { _host = host; }

    /// <summary>Master volume, 0..1 (the listener's volume).</summary>
    public float volume { get; set; } = 1f;

    private readonly float[] _channelVolumes = { 1f, 1f };

    /// <summary>The volume of a channel, 0..1 (1 unless set).</summary>
    public float GetChannelVolume(AudioChannel channel) =>
        (uint)channel < (uint)_channelVolumes.Length ? _channelVolumes[(int)channel] : 1f;

    /// <summary>
    /// Scales every source of <paramref name="channel"/> by <paramref name="volume"/> (clamped to 0..1) from the next
    /// mix on, on top of each source's own volume and the master volume; the sources' own volumes are left alone.
    /// </summary>
    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        if ((uint)channel >= (uint)_channelVolumes.Length) return;
        _channelVolumes[(int)channel] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>While set, nothing advances or sounds.</summary>
    public bool paused { get; set; }

    /// <summary>True when sound reaches a device.</summary>
    public bool hasDevice => _output is not null;

    /// <summary>True when a device was looked for and none could be opened (headless hosts look for none).</summary>
    public bool deviceMissing => _warned && _output is null;

    /// <summary>Number of sounds playing (main clips and one-shots).</summary>
    public int voiceCount => _voices.Count;

    /// <summary>Connects the sound device; a null output (or disposing the host) disconnects it.</summary>
    public void SetOutput(IAudioOutput? output)
    {
        if (ReferenceEquals(_output, output)) return;
        _output?.Dispose();
        _output = output;
    }

    /// <summary>Reports a missing or failed device once per host; the game then runs silent.</summary>
    public void ReportNoDevice(string reason)
    {
        if (_warned) return;
        _warned = true;
        _host.Log.Warning($"No audio device ({reason}); the game runs without sound.");
    }

    // ---------------------------------------------------------------- voices

    internal struct Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double position; // in clip sample frames
        public float volumeScale;
        public bool oneShot;
    }

    internal void StartMain(AudioSource source, AudioClip clip, double position)
    {
        // A clip rendering in the background is not waited for: the mixer holds it silent until it is ready.
        if (clip.TryGetData(out _)) ReportRenderFault(clip);
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].source == source && !_voices[i].oneShot)
            {
                _voices[i] = new Voice { source = source, clip = clip, position = position, volumeScale = 1f };
                return;
            }
        }
        _voices.Add(new Voice { source = source, clip = clip, position = position, volumeScale = 1f });
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        clip.LoadAudioData();
        _voices.Add(new Voice { source = source, clip = clip, volumeScale = volumeScale, oneShot = true });
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].source == source) RemoveAt(i);
    }

    internal void StopMain(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].source == source && !_voices[i].oneShot) RemoveAt(i);
    }

    internal bool IsPlayingMain(AudioSource source, out double position)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].source == source && !_voices[i].oneShot) { position = _voices[i].position; return true; }
        position = 0;
        return false;
    }

    internal void SeekMain(AudioSource source, double position)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].source == source && !_voices[i].oneShot)
            {
                var v = _voices[i];
                v.position = position;
                _voices[i] = v;
                return;
            }
    }

    /// <summary>Logs, once per clip, that its background render failed and it plays as silence.</summary>
    private void ReportRenderFault(AudioClip clip)
    {
        if (clip.renderFault is not { } fault || clip.faultReported) return;
        clip.faultReported = true;
        _host.Log.Error($"the sound '{clip.name}' could not be made ({fault.GetType().Name}: {fault.Message}); it plays as silence");
    }

    private void RemoveAt(int i)
    {
        // PERF: order of voices does not matter; swap-remove.
        int last = _voices.Count - 1;
        _voices[i] = _voices[last];
        _voices.RemoveAt(last);
    }

    // ---------------------------------------------------------------- per frame

    /// <summary>Called once per frame after drawing.</summary>
    internal void Update()
    {
        if (paused || _voices.Count == 0 && _output is null) return;
        if (_output is { } output)
        {
            // Fill what the device asks for, a few buffers at most per frame.
            for (int pass = 0; pass < 4; pass++)
            {
                int frames = Math.Min(output.FramesWanted(), MaxFramesPerMix);
                if (frames <= 0) break;
                Mix(frames, output.sampleRate, _mix);
                output.Submit(_mix.AsSpan(0, frames * 2));
            }
        }
        else
        {
            Advance(_host.Time.unscaledDeltaTime);
        }
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without producing sound.</summary>
    private void Advance(float seconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.source == null) { RemoveAt(i); continue; }
            v.position += seconds * v.clip.frequency * Math.Max(0f, v.source.pitch);
            if (!Wrap(ref v)) { RemoveAt(i); continue; }
            _voices[i] = v;
        }
    }

    /// <summary>Applies the end of the clip: loops a looping main voice, else reports it finished.</summary>
    private static bool Wrap(ref Voice v)
    {
        int n = v.clip.samples;
        if (n == 0) return false;
        if (v.position < n) return true;
        if (!v.oneShot && v.source.loop)
        {
            v.position %= n;
            return true;
        }
        return false;
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames of every voice into <paramref name="buffer"/>.</summary>
    internal void Mix(int frames, int outputRate, float[] buffer)
    {
        Array.Clear(buffer, 0, frames * 2);
        float master = Math.Clamp(volume, 0f, 1f);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var src = v.source;
            if (src == null) { RemoveAt(i); continue; }
            // A clip still rendering in the background keeps its voice and position until its samples are ready.
            if (!v.clip.TryGetData(out var data)) continue;
            if (v.clip.renderFault is not null) ReportRenderFault(v.clip);
            int n = data.Length;
            double step = v.clip.frequency * (double)Math.Max(0f, src.pitch) / outputRate;
            float gain = src.mute ? 0f : Math.Clamp(src.volume, 0f, 1f) * v.volumeScale * master * GetChannelVolume(src.channel);
            float pan = Math.Clamp(src.panStereo, -1f, 1f);
            float left = gain * MathF.Min(1f, 1f - pan), right = gain * MathF.Min(1f, 1f + pan);
            bool finished = false;
            for (int f = 0; f < frames; f++)
            {
                int i0 = (int)v.position;
                if (i0 >= n)
                {
                    if (!Wrap(ref v)) { finished = true; break; }
                    i0 = (int)v.position;
                }
                float frac = (float)(v.position - i0);
                int i1 = i0 + 1 < n ? i0 + 1 : (!v.oneShot && src.loop ? 0 : i0);
                float s = data[i0] + (data[i1] - data[i0]) * frac;
                buffer[2 * f] += s * left;
                buffer[2 * f + 1] += s * right;
                v.position += step;
            }
            if (finished || !Wrap(ref v)) { RemoveAt(i); continue; }
            _voices[i] = v;
        }
        // Keep the sum inside the device range without hard clipping on busy moments.
        for (int k = 0; k < frames * 2; k++)
        {
            float x = buffer[k];
            if (x > 0.9f || x < -0.9f) buffer[k] = MathF.Tanh(x);
        }
    }

    public void Dispose()
    {
        _voices.Clear();
        _output?.Dispose();
        _output = null;
    }
}
