using Ironline.Engine.Input;
using Ironline.Game.Model;

namespace Ironline.Game.Scenes;

/// <summary>
/// How the game is played, in the words the player reads: the first-run hints of a run and the main menu's How to play
/// panel say the same things, from here. A "{name}" in a text stands for the key bound to that action, filled in when
/// the text is shown (<see cref="KeyWords"/>), so the words follow the player's bindings.
/// </summary>
internal static class HowToPlay
{
    public const string Lock = "Click a tank to lock the turret on it";
    public const string Fire = "Hold FIRE or {" + ActionNames.Fire + "} to fire wherever the turret points";
    public const string Coin = "Click the gold coin over a wreck for 1,000 armour";
    public const string PowerUps = "Power-up ready: press {" + KeyWords.PowerUps + "}, or click its button";
    public const string Aircraft = "Aircraft fall only to BLAST";
    public const string Blocked = "A crossed-out ring and BLOCKED: something is in the line of fire, pick another tank";

    /// <summary>The How to play panel's lines, in order.</summary>
    public static readonly string[] Lines =
    {
        Lock + ": it turns and fires until the tank is destroyed",
        Blocked,
        Fire,
        "Power-ups: {" + ActionNames.PowerUp1 + "} CHAIN, {" + ActionNames.PowerUp2 + "} BOLTS, {" + ActionNames.PowerUp3 + "} SALVO, {" +
            ActionNames.PowerUp4 + "} BLAST, each with its own cool-down",
        Aircraft + ": the turret cannot hurt them",
        Coin,
    };

    /// <summary>The keys, for the same panel (Enter and Escape are fixed; the rest are the bound keys).</summary>
    public const string Keys = "ENTER: play    ESCAPE or {" + ActionNames.Pause + "}: pause    {" + KeyWords.PowerUps + "}: power-ups    {" +
        EngineActions.FullScreen + "}: full screen    {" + EngineActions.Screenshot + "}: screenshot\n" +
        "Gamepad: stick and A point and press    {" + KeyWords.Pad + ActionNames.Pause + "}: pause    {" + KeyWords.Pad + ActionNames.Fire +
        "}: fire    {" + KeyWords.Pad + KeyWords.PowerUps + "}: power-ups";
}
