using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Rail;

/// <summary>
/// Arc-length tables shared by the rail manager and the background manager. A length table holds the distance along
/// a spline from its start to evenly spaced spline parameters; a fixed table holds the spline parameter reached at
/// evenly spaced distances, so that stepping through it moves at constant speed.
/// </summary>
internal static class RailTables
{
    internal const string EmptyTableError = "Unable to samle array - it has no elements";

    /// <summary>Entry i = world distance from the start to the point at parameter i / (n − 1); entry 0 is 0.</summary>
    public static void LengthTable(float[] arr, BezierSpline spline)
    {
        int n = arr.Length;
        if (n == 0) return;
        arr[0] = 0f;
        float sum = 0f;
        Vector3 prev = spline.GetPoint(0f);
        for (int i = 1; i < n; i++)
        {
            Vector3 p = spline.GetPoint((float)i / (n - 1));
            sum += Vector3.Distance(prev, p);
            arr[i] = sum;
            prev = p;
        }
    }

    /// <summary>
    /// Value at fraction t of the table, interpolated between neighbours; t ≤ 0 gives the first entry, t ≥ 1 the
    /// last. An empty table logs an error and yields 0.
    /// </summary>
    public static float Sample(float[] fArr, float t, Log log)
    {
        int n = fArr.Length;
        if (n == 1) return fArr[0];
        if (n == 0)
        {
            log.Debug(EmptyTableError);
            return 0f;
        }
        float x = (n - 1) * t;
        float lo = MathF.Floor(x);
        float hi = MathF.Floor(x + 1f);
        // Compared as floats so that a huge t cannot overflow the index.
        if (hi >= n) return fArr[n - 1];
        if (lo < 0f) return fArr[0];
        int l = (int)lo;
        return Mathf.Lerp(fArr[l], fArr[(int)hi], x - lo);
    }

    /// <summary>
    /// Spline parameter for distance <paramref name="d"/> in a non-decreasing length table (every table built by
    /// <see cref="LengthTable"/> is one). The answer belongs to the last entry i ≤ n − 2 lying within one unit of d:
    /// i / n when d equals the entry, otherwise interpolated towards (i + 1) / n by where d lies between entries i and
    /// i + 1, clamped. With entries closer than a unit this is the entry just below d + 1, so the lookup runs up to one
    /// unit ahead of d. No entry within a unit gives 0; a one-entry table gives 1; an empty one logs an error and 0.
    /// </summary>
    public static float SampleFromLenght(float[] fArr, float d, Log log)
    {
        int n = fArr.Length;
        if (n == 0)
        {
            log.Debug(EmptyTableError);
            return 0f;
        }
        if (n == 1) return 1f;

        // PERF: binary search instead of scanning every entry. On a non-decreasing table "d − entry > −1" holds for
        // a prefix, so the last entry of that prefix is the last one that can lie within a unit of d; every earlier
        // entry is at least as far below d, so if this one is a unit or more away, none is close enough.
        int lo = 0, hi = n - 2, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (d - fArr[mid] > -1f)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ParameterNear(fArr, d, found);
    }

    /// <summary>
    /// The answer of <see cref="SampleFromLenght"/> once <paramref name="found"/>, the last entry i ≤ n − 2 with
    /// d − entry > −1 (or −1 for none), is known.
    /// </summary>
    private static float ParameterNear(float[] fArr, float d, int found)
    {
        if (found < 0 || !(d - fArr[found] < 1f)) return 0f;
        int n = fArr.Length;
        float at = (float)found / n;
        if (d == fArr[found]) return at;
        return Mathf.Lerp(at, (float)(found + 1) / n, (d - fArr[found]) / (fArr[found + 1] - fArr[found]));
    }

    /// <summary>
    /// Entry k = parameter at distance L · (k + 1) / n of the non-decreasing length table <paramref name="fArr"/>, L
    /// being its total length: each entry is what <see cref="SampleFromLenght"/> answers for that distance.
    /// </summary>
    public static void FixedTable(float[] arr, float[] fArr, Log log)
    {
        int n = arr.Length;
        float total = Sample(fArr, 1f, log);
        int last = fArr.Length - 2;
        if (last < 0)
        {
            // Empty and one-entry tables have answers of their own (and the empty one's error line per look-up).
            for (int k = 0; k < n; k++) arr[k] = SampleFromLenght(fArr, total / n * (k + 1), log);
            return;
        }

        // PERF: the distances only grow with k, and so does the end of the prefix the binary search looks for (see
        // SampleFromLenght), so one walk forward over the table finds it for every entry: O(n) in all instead of a
        // search per entry.
        int found = -1;
        for (int k = 0; k < n; k++)
        {
            float d = total / n * (k + 1);
            while (found < last && d - fArr[found + 1] > -1f) found++;
            arr[k] = ParameterNear(fArr, d, found);
        }
    }

    /// <summary>
    /// The end rules of the rail and car walkers, applied to a new progress <paramref name="p"/>. Past 1: Loop (1) wraps
    /// to p − 1, Once (0) holds at 1 and skips the rest, PingPong (2) reflects to 2 − p and turns backward. Then below 0:
    /// a walker that was going forward wraps to p + 1, one going backward reflects to −p and turns forward.
    /// </summary>
    public static float ApplyEndRules(float p, int mode, ref bool goingForward)
    {
        bool wasForward = goingForward;
        if (p > 1f)
        {
            switch (mode)
            {
                case 1: p -= 1f; break;
                case 0: return 1f;
                default: p = 2f - p; goingForward = false; break;
            }
        }
        if (p < 0f)
        {
            if (wasForward) p += 1f;
            else { p = -p; goingForward = true; }
        }
        return p;
    }
}
