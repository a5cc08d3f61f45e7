namespace Ironline.Engine.Core;

/// <summary>
/// The clock of one <see cref="Hosting.EngineHost"/>. Frame ticks see <see cref="deltaTime"/> = the frame's scaled
/// seconds; inside a physics tick it is <see cref="fixedDeltaTime"/>. At <see cref="timeScale"/> 0 no physics tick runs and
/// scaled waits stand still, while frame ticks, unscaled time and the UI go on.
/// </summary>
public sealed class Time
{
    /// <summary>The longest stretch of scaled time one frame may cover; a long stall does not fire a burst of ticks.</summary>
    public const float maximumDeltaTime = 0.3333333f;

    private float _timeScale = 1f;
    private float _frameDelta;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled seconds since the host started (double-accumulated, read as float).</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; private set; }
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public double unscaledTimeAsDouble { get; private set; }
    /// <summary>Scaled time at the start of the current (or last) physics tick.</summary>
    public float fixedTime => (float)fixedTimeAsDouble;
    public double fixedTimeAsDouble { get; private set; }
    public int frameCount { get; private set; }
    public float realtimeSinceStartup => unscaledTime;
    public bool inFixedTimeStep { get; private set; }

    /// <summary>Global time scale; negative values are stored as 0.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private double _accumulator;

    internal void BeginFrame(float frameDelta)
    {
        if (frameDelta < 0f || float.IsNaN(frameDelta)) frameDelta = 0f;
        frameCount++;
        unscaledDeltaTime = frameDelta;
        unscaledTimeAsDouble += frameDelta;
        float capped = frameDelta > maximumDeltaTime ? maximumDeltaTime : frameDelta;
        _frameDelta = capped * _timeScale;
        _accumulator += _frameDelta;
        deltaTime = _frameDelta;
        timeAsDouble += _frameDelta;
    }

    /// <summary>True when another physics tick fits in the scaled time of this frame; consumes it.</summary>
    internal bool NextFixedStep()
    {
        // A tiny tolerance keeps 0.02-second frames from dropping a tick through float rounding.
        if (_accumulator + 1e-7 < fixedDeltaTime) return false;
        _accumulator -= fixedDeltaTime;
        inFixedTimeStep = true;
        deltaTime = fixedDeltaTime;
        return true;
    }

    internal void EndFixedStep()
    {
        fixedTimeAsDouble += fixedDeltaTime;
        inFixedTimeStep = false;
        deltaTime = _frameDelta;
    }

    /// <summary>
    /// Everything the clock holds, to the bit: a replay puts the clock back exactly where it stood when its run began,
    /// so every wait and timer falls due on the same frame as in the recording.
    /// </summary>
    public ClockState Capture() => new(timeAsDouble, unscaledTimeAsDouble, fixedTimeAsDouble, _accumulator, deltaTime,
        unscaledDeltaTime, _frameDelta, _timeScale, fixedDeltaTime, frameCount);

    /// <summary>Puts the clock back to a state <see cref="Capture"/> took (between frames or during a scene swap).</summary>
    public void Restore(in ClockState s)
    {
        timeAsDouble = s.time;
        unscaledTimeAsDouble = s.unscaledTime;
        fixedTimeAsDouble = s.fixedTime;
        _accumulator = s.accumulator;
        deltaTime = s.deltaTime;
        unscaledDeltaTime = s.unscaledDeltaTime;
        _frameDelta = s.frameDelta;
        timeScale = s.timeScale;
        fixedDeltaTime = s.fixedDeltaTime;
        frameCount = s.frameCount;
        inFixedTimeStep = false;
    }
}

/// <summary>The whole state of a <see cref="Time"/> clock (see <see cref="Time.Capture"/>).</summary>
public readonly record struct ClockState(double time, double unscaledTime, double fixedTime, double accumulator, float deltaTime,
    float unscaledDeltaTime, float frameDelta, float timeScale, float fixedDeltaTime, int frameCount);
