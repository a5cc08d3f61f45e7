using Ironline.Engine.Hosting;

namespace Ironline.Game.Model;

/// <summary>The sounds that carry meaning, each with a caption for a player who cannot hear it.</summary>
public enum CaptionKind
{
    /// <summary>The alarm as a tank comes into view.</summary>
    TankInView,
    /// <summary>The launch of a tank's guided missile at the train.</summary>
    IncomingMissile,
    /// <summary>The warning beeps as the train's armour falls low.</summary>
    LowArmour,
    /// <summary>The chime of a power-up that is ready again.</summary>
    PowerUpReady,
}

/// <summary>
/// Where the game says that a sound carrying meaning played: whoever plays one calls <see cref="Say"/> at the same
/// moment, whether or not captions show, and the captions view (when the setting wants captions) shows the line. One per
/// host (<see cref="Of"/>); nothing allocates per line.
/// </summary>
public sealed class Captions
{
    private static readonly string[] Lines =
    {
        "[alarm] A tank comes into view",
        "[missile launch] Incoming missile!",
        "[warning beeps] Armour low",
        "[chime] Power-up ready",
    };

    private static readonly string[] PowerUpLines =
    {
        "[chime] CHAIN is ready (1)",
        "[chime] BOLTS are ready (2)",
        "[chime] SALVO is ready (3)",
        "[chime] BLAST is ready (4)",
    };

    public static Captions Of(EngineHost host) => host.Services.GetOrAdd<Captions>();

    /// <summary>A caption's kind and its text, as said.</summary>
    public event Action<CaptionKind, string>? Said;

    /// <summary>Lines said so far (tests and the state of a run read it).</summary>
    public int count { get; private set; }

    /// <summary>The standard text of a kind.</summary>
    public static string Text(CaptionKind kind) => Lines[(int)kind];

    /// <summary>Says that the sound of <paramref name="kind"/> played.</summary>
    public void Say(CaptionKind kind) => Say(kind, Lines[(int)kind]);

    /// <summary>Says that a power-up's ready chime played, naming the power-up.</summary>
    public void PowerUpReady(PowerUpKind power) => Say(CaptionKind.PowerUpReady, PowerUpLines[(int)power]);

    private void Say(CaptionKind kind, string text)
    {
        count++;
        Said?.Invoke(kind, text);
    }
}

/// <summary>
/// Which screen has the keys. A screen that holds them while open (the settings screen, the quit question) takes them;
/// the screens under it leave the keys alone while they are taken and in the frame they were given back, so the key
/// that closed the top screen does not act again underneath (Escape closing the settings does not also resume the run).
/// One per host.
/// </summary>
public sealed class KeyFocus
{
    private object? _owner;
    private int _releasedFrame = -1;

    public static KeyFocus Of(EngineHost host) => host.Services.GetOrAdd<KeyFocus>();

    /// <summary>True while a screen holds the keys, or in the frame one gave them back.</summary>
    public bool Taken(int frame) => _owner is not null || frame == _releasedFrame;

    /// <summary>True when <paramref name="owner"/> holds the keys.</summary>
    public bool HeldBy(object owner) => ReferenceEquals(_owner, owner);

    public void Take(object owner) => _owner = owner;

    /// <summary>Gives the keys back (when <paramref name="owner"/> holds them), marking <paramref name="frame"/>.</summary>
    public void Release(object owner, int frame)
    {
        if (!ReferenceEquals(_owner, owner)) return;
        _owner = null;
        _releasedFrame = frame;
    }
}
