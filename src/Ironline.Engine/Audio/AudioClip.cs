namespace Ironline.Engine.Audio;

/// <summary>
/// A mono sound in 32-bit float samples (−1..1). A clip made with a generator renders its samples on first use
/// (<see cref="LoadAudioData"/> or the first play), so scene data can hand out music clips that are never played
/// (a duplicate music object that removes itself) without paying for their synthesis.
/// </summary>
public sealed class AudioClip
{
    private volatile float[]? _data;
    private Action<float[]>? _generator;
    // A render started by RenderInBackground, until it has published the samples (or failed).
    private Task? _rendering;
    private readonly object _gate = new();

    public string name { get; set; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Always 1: every clip is mono; the mixer spreads it to the output channels.</summary>
    public int channels => 1;

    /// <summary>Length in sample frames.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>True once the samples exist (always true for a clip made from samples).</summary>
    public bool isLoaded => _data is not null;

    private AudioClip(string name, int samples, int frequency, float[]? data, Action<float[]>? generator)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive");
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "sample count must not be negative");
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        _data = data;
        _generator = generator;
    }

    /// <summary>A clip over the given samples (kept, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] data, int frequency) =>
        new(name, data.Length, frequency, data, null);

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> frames whose samples <paramref name="generator"/> writes into a
    /// zeroed array the first time they are needed. The generator runs once, on the thread that first asks.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int frequency, Action<float[]> generator) =>
        new(name, lengthSamples, frequency, null, generator);

    /// <summary>Renders a generated clip now (a no-op once loaded); waits for a render already under way in the background.</summary>
    public void LoadAudioData() => _ = data;

    /// <summary>
    /// The samples; renders a generated clip on first access, on the asking thread, or waits for the background render
    /// when one is under way.
    /// </summary>
    public float[] data
    {
        get
        {
            if (_data is { } ready) return ready;
            Task? rendering;
            lock (_gate)
            {
                if (_data is null && _rendering is null)
                {
                    var buffer = new float[samples];
                    _generator?.Invoke(buffer);
                    _generator = null;
                    _data = buffer;
                }
                rendering = _rendering;
            }
            rendering?.Wait();
            return _data!;
        }
    }

    /// <summary>
    /// Starts rendering a generated clip on a worker thread, so a long piece (a music loop) is ready without holding up
    /// the frame that first plays it. A no-op for a clip that is loaded or already rendering. Until the samples are
    /// published the mixer plays the clip as silence and holds its position; <see cref="data"/> waits for them. A
    /// generator that throws on the worker leaves the clip silent, and the mixer logs the fault once.
    /// </summary>
    public void RenderInBackground()
    {
        lock (_gate)
        {
            if (_data is not null || _rendering is not null || _generator is null) return;
            var generator = _generator;
            _rendering = Task.Run(() =>
            {
                var buffer = new float[samples];
                try { generator(buffer); }
                catch (Exception e)
                {
                    // The clip stays silent; the mixer names the fault in the log the first time it meets the clip.
                    Array.Clear(buffer);
                    renderFault = e;
                }
                lock (_gate)
                {
                    _data = buffer;
                    _generator = null;
                    _rendering = null;
                }
            });
        }
    }

    /// <summary>What a background render threw, if it did; the clip is then silent.</summary>
    internal Exception? renderFault { get; private set; }

    /// <summary>Set by the mixer once it has logged <see cref="renderFault"/>.</summary>
    internal bool faultReported;

    /// <summary>The samples when they exist or can be made now; false while a background render is still under way.</summary>
    internal bool TryGetData(out float[] loaded)
    {
        var ready = _data;
        if (ready is null)
        {
            var rendering = _rendering;
            if (rendering is not null && !rendering.IsCompleted)
            {
                loaded = [];
                return false;
            }
            ready = data;
        }
        loaded = ready;
        return true;
    }

    /// <summary>Copies samples from <paramref name="offsetSamples"/> on into <paramref name="destination"/>.</summary>
    /// <returns>False when the offset lies outside the clip.</returns>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var src = data.AsSpan(offsetSamples);
        int n = Math.Min(src.Length, destination.Length);
        src[..n].CopyTo(destination);
        return true;
    }

    public override string ToString() => $"{name} ({length:F2} s)";
}
