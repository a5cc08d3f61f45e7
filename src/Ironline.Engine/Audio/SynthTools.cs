namespace Ironline.Engine.Audio;

/// <summary>
/// Small deterministic noise source for synthesis (xorshift32): the same seed always gives the same samples. A value
/// type: copy it and the copy repeats the same stream, so keep one per recipe and never share it between clips.
/// </summary>
public struct SynthNoise
{
    private uint _state;

    /// <summary>A stream for <paramref name="seed"/>; seed 0 (which xorshift cannot leave) is replaced by a fixed one.</summary>
    public SynthNoise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>One-pole low-pass filter; the cheap way to darken noise and tame square waves. Starts at rest (0).</summary>
public struct OnePole
{
    private float _y;

    /// <summary>Filters one sample; the cutoff may change from sample to sample (capped below the Nyquist rate).</summary>
    public float Process(float x, float cutoffHz, int sampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoffHz, sampleRate * 0.45f) / sampleRate);
        _y += a * (x - _y);
        return _y;
    }
}

/// <summary>
/// Chamberlin state-variable filter (low-, band- and high-pass at once) with resonance; stable for cutoffs below
/// about a sixth of the sample rate, which is all the synthesis here needs.
/// </summary>
public struct StateVariableFilter
{
    private float _low, _band;
    /// <summary>The outputs of the last <see cref="Process"/> call.</summary>
    public float low, band, high;

    /// <param name="damping">2 = no resonance, small values ring.</param>
    public void Process(float x, float cutoffHz, float damping, int sampleRate)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoffHz, sampleRate / 6.5f) / sampleRate);
        _low += f * _band;
        float h = x - _low - damping * _band;
        _band += f * h;
        low = _low;
        band = _band;
        high = h;
    }
}

/// <summary>
/// Waveforms, envelopes and whole-buffer steps for synthesising clips in code (see <see cref="AudioClip.Create"/>).
/// Oscillators take a phase in cycles (any real number; only its fraction counts) and return −1..1.
/// </summary>
public static class Synth
{
    /// <summary>The rate the recipes and the buffer steps below assume.</summary>
    public const int SampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz; fractions bend between notes).</summary>
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    public static float Saw(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return 2f * p - 1f;
    }

    /// <summary>A square wave high for the first <paramref name="width"/> (0..1) of each cycle.</summary>
    public static float Pulse(float phase, float width)
    {
        float p = phase - MathF.Floor(phase);
        return p < width ? 1f : -1f;
    }

    /// <summary>Attack-decay-sustain-release level at <paramref name="t"/> seconds for a note held <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float hold, float attack, float decay, float sustain, float release)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t <= hold) return level;
        // Release from the level reached at the end of the hold.
        float atHold = hold < attack ? hold / attack
            : hold < attack + decay ? 1f - (1f - sustain) * ((hold - attack) / decay) : sustain;
        float r = (t - hold) / release;
        return r >= 1f ? 0f : atHold * (1f - r);
    }

    /// <summary>Exponential decay to −60 dB over <paramref name="seconds"/>, with a short linear attack.</summary>
    public static float Percussive(float t, float attack, float seconds)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-6.9f * (t - attack) / seconds);
    }

    /// <summary>Soft saturation that keeps peaks under 1 without hard clipping.</summary>
    public static float SoftClip(float x) => MathF.Tanh(x);

    /// <summary>Scales the buffer so its loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Fades the first and last few milliseconds so a one-shot never starts or ends with a click.</summary>
    public static void FadeEdges(float[] buffer, float seconds = 0.004f)
    {
        int n = Math.Min(buffer.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            buffer[i] *= k;
            buffer[buffer.Length - 1 - i] *= k;
        }
    }

    /// <summary>
    /// Feedback echo written around the end of the buffer when <paramref name="wrap"/> is set, so a music loop's
    /// echoes continue seamlessly into its start.
    /// </summary>
    public static void Echo(float[] buffer, float delaySeconds, float feedback, float mix, bool wrap)
    {
        int d = (int)(delaySeconds * SampleRate);
        if (d <= 0 || d >= buffer.Length) return;
        int n = buffer.Length;
        var wet = new float[n];
        // With wrap the recursion runs over the loop a few times so the echoes of the end feed the start.
        int passes = wrap ? 3 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                float prev = j >= 0 ? wet[j] : (wrap ? wet[j + n] : 0f);
                wet[i] = buffer[i] + prev * feedback;
            }
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            int j = i - d;
            float delayed = j >= 0 ? wet[j] : (wrap ? wet[j + buffer.Length] : 0f);
            buffer[i] += delayed * mix;
        }
    }
}
