namespace Ironline.Game.Model;

/// <summary>
/// The named messages of the game, one constant each. The engine delivers a message to every method of that name on
/// the object's behaviours; each receiver also declares the message's interface (<see cref="IBulletHit"/> and the
/// others beside it), so every receiver of a message is one "find implementations" away from its sender.
/// </summary>
public static class MessageNames
{
    /// <summary>A weapon hit with its damage record (<see cref="IBulletHit"/>).</summary>
    public const string BulletHit = "BulletHit";
    /// <summary>Damage handed to a freshly fired shot (<see cref="ILinkShooting"/>).</summary>
    public const string LinkShooting = "LinkShooting";
    /// <summary>Instant death, sent by the blast's kill trigger (<see cref="IDeathCall"/>).</summary>
    public const string DeathCall = "DeathCall";
    /// <summary>A tapped body shows its boundary marker (<see cref="IActivateBoundry"/>).</summary>
    public const string ActivateBoundry = "ActivateBoundry";
}

/// <summary>
/// Every key the game keeps in the settings store (integers; a missing key reads 0). Packages of the platform keep
/// keys of their own elsewhere.
/// </summary>
public static class SettingKeys
{
    /// <summary>0 = sound on, 1 = sound off.</summary>
    public const string Volume = "volume";
    /// <summary>Shooting and effect sounds on only when 1; follows <see cref="Volume"/> from the main menu.</summary>
    public const string VolumeShooting = "volumeShooting";
    /// <summary>Music and effect volumes, 0..100 (a missing key means 100).</summary>
    public const string MusicVolume = "musicVolume", EffectsVolume = "effectsVolume";
    /// <summary>The remote switch for adverts: 1 when the remote flag allows them.</summary>
    public const string ShowRemote = "ShowRemote";
    /// <summary>1 once the terms panel was answered.</summary>
    public const string TermsShown = "TermsShown";
    /// <summary>The player's answer to the terms panel: 1 yes, 0 no.</summary>
    public const string UserConsent = "userConsent";
    public const string TimesPlayed = "timesPlayedString";
    /// <summary>The weapon indices chosen for the left, middle and right turret positions.</summary>
    public const string LeftSelectIndex = "LeftSelectIndex", MiddleSelectIndex = "middleSelectIndex", RightSelectIndex = "RightSelectIndex";
    public const string TotalPlaneDestroyed = "totalPlaneDestroyed";
    public const string TotalDeaths = "totalDeaths";
    /// <summary>The best score of all runs.</summary>
    public const string TotalScore = "totalScore";
    /// <summary>Upgrade levels of weapons 0..4.</summary>
    public const string Turret1Level = "turret1Level", Turret2Level = "turret2Level", Turret3Level = "turret3Level",
        Turret4Level = "turret4Level", Turret5Level = "turret5Level";

    private static readonly string[] TurretLevels = { Turret1Level, Turret2Level, Turret3Level, Turret4Level, Turret5Level };

    /// <summary>The upgrade-level key of weapon 0..4, or null for any other index.</summary>
    public static string? TurretLevel(int weapon) => (uint)weapon < (uint)TurretLevels.Length ? TurretLevels[weapon] : null;

    // ---- the settings screen (see GameSettings for the values, their ranges and defaults) ----

    /// <summary>Display: borderless full screen 1/0; the window's size in pixels (0 or missing: 1280 × 720).</summary>
    public const string FullScreen = "fullScreen", WindowWidth = "windowWidth", WindowHeight = "windowHeight";
    /// <summary>Display: vsync 1/0 (missing: on); frames a second at most (0: none); 4× multisampling 1/0 (from the next start).</summary>
    public const string Vsync = "vsync", FrameLimit = "frameLimit", AntiAliasing = "antiAliasing";
    /// <summary>Display: the 3D world's render scale in per cent, 50..100 (missing: 100); the frame-time overlay 1/0.</summary>
    public const string RenderScale = "renderScale", FpsOverlay = "fpsOverlay";
    /// <summary>Controls: fire on a press and off on the next (1) rather than while held (0); the gamepad pointer's
    /// speed in per cent, 50..200 (missing: 100).</summary>
    public const string FireToggle = "fireToggle", PadPointerSpeed = "padPointerSpeed";
    /// <summary>Accessibility: no full-screen flashes 1/0; screen shake in per cent 0..100 (missing: 100); UI text size in
    /// per cent 100..150 (missing: 100); captions 0 off, 1 on, 2 while the game is silent (missing: 2); colour-safe
    /// markers 1/0.</summary>
    public const string ReduceFlashing = "reduceFlashing", ScreenShake = "screenShake", TextSize = "textSize", Captions = "captions",
        ColourSafe = "colourSafe";
    /// <summary>Assist: enemy damage at 50 % 1/0.</summary>
    public const string Assist = "assist";

    // ---- first-run hints ----

    /// <summary>The first-run hints shown on this install, one bit each (1 lock, 2 fire, 4 coin, 8 power-up).</summary>
    public const string HintsShown = "hintsShown";
    /// <summary>How many times a tap on an aircraft has shown "Aircraft fall only to BLAST" (three at most).</summary>
    public const string AircraftHintCount = "aircraftHintCount";

    /// <summary>The key bound to an action (a <c>KeyCode</c> value, 0 for none; missing: the action's default).</summary>
    public static string BindKey(string action) => "key." + action;

    /// <summary>The gamepad button bound to an action (a <c>PadButton</c> value, 0 for none; missing: the default).</summary>
    public static string BindPad(string action) => "pad." + action;
}

/// <summary>The game's input actions (the engine's own are <c>EngineActions</c>: screenshot, overlay, full screen).</summary>
public static class ActionNames
{
    public const string Pause = "pause";
    /// <summary>Fires the turret, as holding (or, set to toggle, tapping) the FIRE button does.</summary>
    public const string Fire = "fire";
    /// <summary>The four power-ups, in the order of their buttons.</summary>
    public const string PowerUp1 = "powerUp1", PowerUp2 = "powerUp2", PowerUp3 = "powerUp3", PowerUp4 = "powerUp4";
    /// <summary>The playtest jump to the next environment (debug builds only).</summary>
    public const string NextEnvironment = "nextEnvironment";

    private static readonly string[] PowerUps = { PowerUp1, PowerUp2, PowerUp3, PowerUp4 };

    /// <summary>The action of power-up button 0..3.</summary>
    public static string PowerUp(PowerUpKind kind) => PowerUps[(int)kind];
}

/// <summary>The tags that mean something to code.</summary>
public static class TagNames
{
    /// <summary>Tappable and hittable enemy bodies (and the enemies' guns, which fire under it).</summary>
    public const string Enemy = "Enemy";
    /// <summary>The player train's body.</summary>
    public const string PlayerTrain = "playerTrain";
    /// <summary>A player weapon model (its shots carry this tag).</summary>
    public const string PlayerShooter = "PlayerShooter";
    /// <summary>The health pick-up, collected by a tap.</summary>
    public const string HealthCoin = "healthCoin";
    /// <summary>A trigger hook of the tank spawner.</summary>
    public const string EnemySpawner = "enemySpawner";
    /// <summary>The background splines.</summary>
    public const string Splines = "Splines";
}

/// <summary>The object names that code looks up (by <c>Find</c>, by a child's name, or by comparing a name).</summary>
public static class ObjectNames
{
    /// <summary>The music object that survives scene loads.</summary>
    public const string MusicManager = "MusicManager";
    /// <summary>The two rails of the gameplay scene: slot 0 and slot 1.</summary>
    public const string SplineA = "SPLINE_A", SplineB = "SPLINE_B";
    /// <summary>A turret's turning head, the barrel under it and the points shots leave from.</summary>
    public const string Head = "Head", Barrel = "Barrel", Muzzle = "Muzzle";
    /// <summary>The main menu's play button.</summary>
    public const string PlayButton = "PlayButton";
    /// <summary>The close button of a menu dialog or a full-screen advert.</summary>
    public const string Close = "Close";
    /// <summary>The full-screen house advert's root object.</summary>
    public const string HouseAdsFullScreen = "HouseAdsFullScreen";
    /// <summary>The label inside a button made by the scene kit.</summary>
    public const string Caption = "Caption";
    /// <summary>The answers of the terms panel.</summary>
    public const string Yes = "Yes", No = "No";
    /// <summary>The panel inside a menu's shade (the pause and fail menus, the dialogs).</summary>
    public const string Panel = "Panel";
}
