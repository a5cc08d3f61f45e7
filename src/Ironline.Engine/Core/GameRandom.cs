using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Core;

/// <summary>
/// The one random source of a run, seedable for tests and replays. Integer ranges [a, b) never yield b;
/// float ranges [a, b] may yield both bounds.
/// <para>Seeded, the sequence is fixed (<see cref="SeededRandom"/>); without a seed each run draws a fresh seed from
/// the system's entropy.</para>
/// </summary>
public sealed class GameRandom
{
    private SeededRandom _rng;
    private long _drawsBefore;

    public GameRandom(int? seed = null)
    {
        this.seed = seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        _rng = new SeededRandom(this.seed);
    }

    /// <summary>The seed of the sequence drawn now: the one given (or drawn from the system's entropy), or the last <see cref="Reseed"/>.</summary>
    public int seed { get; private set; }

    public void Reseed(int seed)
    {
        _drawsBefore = draws;
        this.seed = seed;
        _rng = new SeededRandom(seed);
    }

    /// <summary>
    /// Raw draws made since the source was made (a float or a small range is one; <see cref="insideUnitSphere"/> and
    /// the like take several). Two readings around a piece of code tell how far it moved the sequence.
    /// </summary>
    public long draws => _drawsBefore + _rng.samples;

    /// <summary>The source's whole state, to go on from later with <see cref="Restore"/> (replays).</summary>
    public RandomState Capture() => new(seed, _rng.SaveState());

    /// <summary>Makes the source draw on exactly as it did after <see cref="Capture"/>; false for a state no source can be in.</summary>
    public bool Restore(RandomState state)
    {
        var rng = new SeededRandom(state.seed);
        if (state.numbers is null || !rng.LoadState(state.numbers)) return false;
        _drawsBefore = draws;
        seed = state.seed;
        _rng = rng;
        return true;
    }

    /// <summary>
    /// Notes where the sequence stands in <paramref name="numbers"/> (<see cref="SeededRandom.StateLength"/> long), for
    /// <see cref="Rewind"/>; allocates nothing, so it can be done every frame.
    /// </summary>
    public void Mark(int[] numbers) => _rng.SaveState(numbers);

    /// <summary>Puts the sequence back where <see cref="Mark"/> noted it (the seed and the count of draws stay as they are).</summary>
    public void Rewind(int[] numbers) => _rng.LoadState(numbers);

    /// <summary>Moves the sequence on by <paramref name="count"/> raw draws, as if something had drawn them.</summary>
    public void Skip(long count) => _rng.Skip(count);

    /// <summary>An integer in [a, b); when b ≤ a the answer is a.</summary>
    public int Range(int a, int b) => b <= a ? a : _rng.Next(a, b);

    /// <summary>A float in [a, b], both bounds included.</summary>
    public float Range(float a, float b) => a + (b - a) * value;

    private const int Steps = (1 << 24) - 1;
    /// <summary>A float in [0, 1], both bounds included.</summary>
    public float value => _rng.Next(0, Steps + 1) / (float)Steps;

    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = insideUnitSphere;
                float l = p.Length();
                if (l > 1e-4f) return p / l;
            }
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public Quaternion rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}

/// <summary>A <see cref="GameRandom"/>'s state: the seed it was started from and its generator's numbers.</summary>
public sealed record RandomState(int seed, int[] numbers);
