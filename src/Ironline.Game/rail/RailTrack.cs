using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Rail;

/// <summary>
/// One rail: its spline with the length table and the fixed table that let walkers move along it at constant speed.
/// Built once, when the rail manager lays its rails out; walkers look their track up once and sample it every tick.
/// </summary>
/// <remarks>
/// The tables are taken from the spline's shape at construction; a spline reshaped later keeps its old tables. A
/// progress is a fraction of the rail's length, a parameter the spline's own 0 … 1.
/// </remarks>
public sealed class RailTrack
{
    /// <summary>Entries in each table.</summary>
    public const int Samples = 5000;

    public readonly BezierSpline spline;
    /// <summary>Entry i: the world distance from the start to the point at parameter i / (n − 1).</summary>
    public readonly float[] lengths;
    /// <summary>Entry k: the parameter at distance totalLength · (k + 1) / n (see <see cref="RailTables.FixedTable"/>).</summary>
    public readonly float[] fixedTable;
    /// <summary>The rail's length in world units: the last entry of <see cref="lengths"/>.</summary>
    public readonly float totalLength;
    private readonly Log _log;

    /// <param name="log">Where sampling reports an empty table (only a track of 0 samples has one).</param>
    public RailTrack(BezierSpline spline, Log log, int samples = Samples)
    {
        this.spline = spline;
        _log = log;
        lengths = new float[samples];
        fixedTable = new float[samples];
        RailTables.LengthTable(lengths, spline);
        RailTables.FixedTable(fixedTable, lengths, log);
        totalLength = RailTables.Sample(lengths, 1f, log);
    }

    /// <summary>The rail's name: its spline object's name ("SPLINE_A", "SPLINE_B").</summary>
    public string name => spline.name;

    /// <summary>The spline parameter a progress fraction of the length reaches, through the fixed table; constant time.</summary>
    public float ParameterAt(float progress) => RailTables.Sample(fixedTable, progress, _log);

    /// <summary>The world point at a progress fraction of the length.</summary>
    public Vector3 PointAt(float progress) => spline.GetPoint(ParameterAt(progress));

    /// <summary>The distance from the start to the point at spline parameter <paramref name="t"/>, from the length table.</summary>
    public float DistanceAtParameter(float t) => RailTables.Sample(lengths, t, _log);

    /// <summary>The spline parameter at a distance along the rail; runs up to one unit ahead (see <see cref="RailTables.SampleFromLenght"/>).</summary>
    public float ParameterAtDistance(float distance) => RailTables.SampleFromLenght(lengths, distance, _log);
}
