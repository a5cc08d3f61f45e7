namespace Ironline.Engine.Audio;

/// <summary>
/// A mono sound in 32-bit float samples (−1..1). A clip made with a generator renders its samples on first use
/// (<see cref="LoadAudioData"/> or the first play), so scene data can hand out music clips that are never played
/// (a duplicate music object that removes itself) without paying for their synthesis.
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;
    private Action<float[]>? _generator;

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

    /// <summary>Renders a generated clip now (a no-op once loaded).</summary>
    public void LoadAudioData() => _ = data;

    /// <summary>The samples; renders a generated clip on first access.</summary>
    public float[] data
    {
        get
        {
            if (_data is null)
            {
                var buffer = new float[samples];
                _generator?.Invoke(buffer);
                _generator = null;
                _data = buffer;
            }
            return _data;
        }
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
