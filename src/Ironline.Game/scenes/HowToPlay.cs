namespace Ironline.Game.Scenes;

/// <summary>
/// How the game is played, in the words the player reads: the first-run hints of a run and the main menu's How to play
/// panel say the same things, from here.
/// </summary>
internal static class HowToPlay
{
    public const string Lock = "Click a tank to lock the turret on it";
    public const string Fire = "Hold FIRE to fire wherever the turret points";
    public const string Coin = "Click the gold coin over a wreck for 1,000 armour";
    public const string PowerUps = "Power-up ready: press 1 to 4, or click its button";
    public const string Aircraft = "Aircraft fall only to BLAST";
    public const string Blocked = "A crossed-out ring and BLOCKED: something is in the line of fire, pick another tank";

    /// <summary>The How to play panel's lines, in order.</summary>
    public static readonly string[] Lines =
    {
        Lock + ": it turns and fires until the tank is destroyed",
        Blocked,
        Fire,
        "Power-ups: 1 CHAIN, 2 BOLTS, 3 SALVO, 4 BLAST, each with its own cool-down",
        Aircraft + ": the turret cannot hurt them",
        Coin,
    };

    /// <summary>The keys, for the same panel.</summary>
    public const string Keys = "Enter: play    Esc or P: pause    1-4: power-ups    N: next environment    F11: full screen    F12: screenshot";
}
