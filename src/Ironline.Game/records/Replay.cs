using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;

namespace Ironline.Game.Records;

/// <summary>
/// What a replay says of itself, readable before anything else of it: the game and version that recorded it, when and
/// from which seed, whether it was a daily run, the settings that change play, the screen, how long it is and how the
/// run ended. The file keeps it as a small JSON object in front of the compressed frames (see <see cref="ReplayFile"/>).
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>The game's version when recorded (<see cref="GameVersion.Current"/>); another version's replay is refused.</summary>
    public required string version { get; init; }
    /// <summary>The commit of the build that recorded it, when the build knew it (for the curious; not compared).</summary>
    public string? commit { get; init; }
    /// <summary>When the run began, in UTC.</summary>
    public DateTime date { get; init; }
    /// <summary>The seed of the random source when the run began (the day's seed for a daily run).</summary>
    public int seed { get; init; }
    /// <summary>The day of a daily run (UTC), or null for any other run.</summary>
    public DateOnly? daily { get; init; }
    /// <summary>The settings that change play, as they stood when the run began (see <see cref="Model.PlaySettings"/>).</summary>
    public IReadOnlyDictionary<string, int> settings { get; init; } = new Dictionary<string, int>();
    /// <summary>Frames recorded, and their seconds (unscaled, from the scene's load).</summary>
    public int frames { get; init; }
    public double seconds { get; init; }
    /// <summary>The run's final score and whole seconds survived.</summary>
    public int score { get; init; }
    public int secondsSurvived { get; init; }
    /// <summary>How the recording ended: "destroyed" (the train), "left" (home or restart), "quit".</summary>
    public string end { get; init; } = "destroyed";
}

/// <summary>
/// The state a recorded run started from, taken the moment its scene was swapped in: the clock, the random source, the
/// input and the pointer routing, the screen's size and focus; and the time scale once the load was over (a loader
/// may set it after the scene came in). A replay puts all of it back, so the run's first frame is the recording's.
/// </summary>
public sealed record ReplayStart(ClockState clock, RandomState random, InputSnapshot input, UiPointerState pointer, int screenWidth,
    int screenHeight, bool focused, bool minimised, float timeScaleAfterLoad);

/// <summary>
/// One recorded frame: its unscaled delta time, the input events the frame applied (<see cref="Replay.events"/> from
/// <see cref="firstEvent"/>, <see cref="eventCount"/> of them), the random draws made outside the game before the frame's
/// input (by a built-in player, which a replay has not: <see cref="randomSkip"/>), a change of the screen's size
/// (<see cref="screenWidth"/> 0 for none) or focus (<see cref="focus"/> −1 for none), and the run state's checksum
/// after the frame when one was taken (every 10 s of the recording, and at its end).
/// </summary>
public struct ReplayFrame
{
    public float dt;
    public int firstEvent, eventCount;
    public int randomSkip;
    public int screenWidth, screenHeight;
    /// <summary>−1 unchanged, else bit 0 focused and bit 1 minimised.</summary>
    public sbyte focus;
    public bool hasChecksum;
    public uint checksum;

    /// <summary>The window's focus as <see cref="focus"/> and the start state keep it.</summary>
    public static int FocusFlags(bool focused, bool minimised) => (focused ? 1 : 0) | (minimised ? 2 : 0);
}

/// <summary>A whole replay: its header, the state its run started from, its frames and their input events.</summary>
public sealed class Replay
{
    public ReplayHeader header { get; }
    public ReplayStart start { get; }
    public ReplayFrame[] frames { get; }
    public InputEvent[] events { get; }

    public Replay(ReplayHeader header, ReplayStart start, ReplayFrame[] frames, InputEvent[] events)
    {
        this.header = header;
        this.start = start;
        this.frames = frames;
        this.events = events;
    }

    /// <summary>Seconds (unscaled, from the scene's load) at the end of frame <paramref name="index"/>.</summary>
    public double SecondsAfter(int index)
    {
        double t = 0;
        for (int i = 0; i <= index && i < frames.Length; i++) t += frames[i].dt;
        return t;
    }

    /// <summary>The event at <paramref name="index"/> of frame <paramref name="frame"/>'s events, as a copy.</summary>
    public InputEvent Event(int frame, int index) => events[frames[frame].firstEvent + index];
}
