namespace Ironline.Engine.Core;

/// <summary>
/// A small seeded generator for fixed procedural data (textures, scenery variants, synthesised noise) and under the
/// host's <see cref="GameRandom"/>. The same seed always gives the same sequence, on every platform and runtime
/// version: it is the subtractive generator that seeded <c>System.Random</c> has always used, draw for draw, so data
/// once made with one looks exactly the same with the other.
/// <para>Not thread-safe; keep one per use. Game code draws gameplay randomness from the host's GameRandom, which
/// a run's seed makes repeatable, never from a generator of its own.</para>
/// </summary>
public sealed class SeededRandom
{
    private const int MSeed = 161803398;
    private readonly int[] _seedArray = new int[56];
    private int _inext, _inextp;

    public SeededRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        _seedArray[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = _seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                _seedArray[i] -= _seedArray[1 + n];
                if (_seedArray[i] < 0) _seedArray[i] += int.MaxValue;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>An integer in [0, int.MaxValue).</summary>
    public int Next() => InternalSample();

    /// <summary>An integer in [0, <paramref name="maxValue"/>); 0 when <paramref name="maxValue"/> is 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxValue"/> is negative.</exception>
    public int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    /// <summary>An integer in [<paramref name="minValue"/>, <paramref name="maxValue"/>); the minimum when they are equal.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="minValue"/> is above <paramref name="maxValue"/>.</exception>
    public int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(SampleForLargeRange() * range) + minValue);
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => Sample();

    /// <summary>A float in [0, 1].</summary>
    public float NextSingle() => (float)Sample();

    private double Sample() => InternalSample() * (1.0 / int.MaxValue);

    /// <summary>Raw draws made so far (a range over more than int.MaxValue values takes two).</summary>
    public long samples { get; private set; }

    /// <summary>The generator's whole state: its 55 numbers, then its two positions (<see cref="StateLength"/> in all).</summary>
    public int[] SaveState()
    {
        var s = new int[StateLength];
        SaveState(s);
        return s;
    }

    /// <summary>As <see cref="SaveState()"/>, into <paramref name="state"/> (at least <see cref="StateLength"/> long).</summary>
    public void SaveState(Span<int> state)
    {
        _seedArray.AsSpan(1, 55).CopyTo(state);
        state[55] = _inext;
        state[56] = _inextp;
    }

    /// <summary>Numbers in a state from <see cref="SaveState"/>.</summary>
    public const int StateLength = 57;

    /// <summary>
    /// Makes this generator draw on from a state <see cref="SaveState"/> gave; false (nothing changed) for a state no
    /// generator can be in: the wrong length or a position outside 0..55.
    /// </summary>
    public bool LoadState(ReadOnlySpan<int> state)
    {
        if (state.Length != StateLength) return false;
        if ((uint)state[55] > 55u || (uint)state[56] > 55u) return false;
        for (int i = 0; i < 55; i++) _seedArray[i + 1] = state[i];
        _inext = state[55];
        _inextp = state[56];
        return true;
    }

    /// <summary>Makes <paramref name="count"/> raw draws and throws them away.</summary>
    public void Skip(long count)
    {
        for (long i = 0; i < count; i++) InternalSample();
    }

    private int InternalSample()
    {
        samples++;
        int next = _inext, nextp = _inextp;
        if (++next >= 56) next = 1;
        if (++nextp >= 56) nextp = 1;
        int ret = _seedArray[next] - _seedArray[nextp];
        if (ret == int.MaxValue) ret--;
        if (ret < 0) ret += int.MaxValue;
        _seedArray[next] = ret;
        _inext = next;
        _inextp = nextp;
        return ret;
    }

    private double SampleForLargeRange()
    {
        // Two draws: one for the magnitude, one for the sign, spread over the doubled range.
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }
}
