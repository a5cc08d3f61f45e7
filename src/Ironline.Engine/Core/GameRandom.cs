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

    public GameRandom(int? seed = null) =>
        _rng = new SeededRandom(seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));

    public void Reseed(int seed) => _rng = new SeededRandom(seed);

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
