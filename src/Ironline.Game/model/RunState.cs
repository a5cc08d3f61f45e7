using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;

namespace Ironline.Game.Model;

/// <summary>The four power-ups of the HUD, in the order of their buttons and keys (1 to 4).</summary>
public enum PowerUpKind
{
    /// <summary>Chained lightning (key 1).</summary>
    Chain,
    /// <summary>One bolt per enemy in view (key 2).</summary>
    Bolts,
    /// <summary>The missile salvo (key 3).</summary>
    Salvo,
    /// <summary>The blast (key 4).</summary>
    Blast,
}

/// <summary>What the state keeps of one power-up button: its cool-down, whether it shows, and its key.</summary>
public sealed class PowerUpSlot
{
    /// <summary>Seconds of cool-down left (scaled time); 0 when a press would launch.</summary>
    public float coolDownLeft { get; internal set; }
    /// <summary>True while the button is on screen (active in the HUD).</summary>
    public bool shown { get; internal set; }
    /// <summary>The key that presses the button; <see cref="KeyCode.None"/> for none.</summary>
    public KeyCode key { get; internal set; }
    /// <summary>Launches of this power-up in the run.</summary>
    public int used { get; internal set; }

    /// <summary>On screen and cooled down.</summary>
    public bool ready => shown && coolDownLeft <= 0f;
}

/// <summary>
/// Typed handles on the buttons of a run's panels, filled by scene data, so tools (the built-in player, scripts) press
/// them without looking anything up by name. Any may be null in a scene that has no such button.
/// </summary>
public sealed class RunControls
{
    /// <summary>Starts the run from the idle screen.</summary>
    public Button? play;
    /// <summary>The HUD's pause button, and the pause menu's resume, restart and home.</summary>
    public Button? pause, resume, pauseRestart, pauseHome;
    /// <summary>The fail menu's restart and home.</summary>
    public Button? restart, home;
}

/// <summary>
/// What a run of the gameplay scene is, in one place: its phase, the environment and the world's speed, the score
/// and the best score, the train's armour, the ground enemies in view, the turret's lock, the power-ups' cool-downs,
/// and the tallies a run keeps (kills by tank kind, aircraft downed by the blast, power-ups used, coins taken, armour
/// healed, shots fired and hits, seconds survived, the attack phase and environments reached).
/// <para>One per scene (<see cref="Of(Component)"/>), made on first use and gone with the scene; nothing of it is
/// global. The behaviours that own a value write it here as it changes (the level manager the phase and world speed,
/// the environment manager the environment, the train's health the armour, the fire control the lock, the tank
/// spawner the score and seconds, each power-up button its cool-down); the HUD, the built-in player, the state dump
/// and the statistics read it, and the typed events below tell listeners what changed. Each event is raised once per
/// change, after the new value is in, on the main thread; setting a value equal to the current one raises nothing.
/// Nothing here allocates after the state is made.</para>
/// </summary>
public sealed class RunState
{
    /// <summary>How many tank kinds the kill tally keeps apart (template indices 0..3 of the tank spawner).</summary>
    public const int TankKinds = 4;

    private RunPhase _phase = RunPhase.Idle;
    private int _environment, _worldSpeed, _attackPhase = 1, _score, _bestScore, _seconds;
    private float _armour, _armourMax;
    private GameObject? _lockTarget;
    private bool _lockLive;
    private readonly PowerUpSlot[] _powerUps = { new(), new(), new(), new() };
    private readonly int[] _tankKills = new int[TankKinds];
    private List<GameObject> _enemiesInView = new();
    private ILevelManager? _level;

    private RunState(EngineHost host) { counters = GameCounters.Of(host); }

    /// <summary>The run state of <paramref name="scene"/>, made on first use.</summary>
    public static RunState Of(Scene scene) => scene.services.GetOrAdd(static h => new RunState(h));

    /// <summary>The run state of the scene <paramref name="component"/>'s object belongs to. A dictionary probe: fetch
    /// it once (at creation, or lazily into a field), not in every tick.</summary>
    public static RunState Of(Component component) =>
        Of(component.gameObject.scene ?? throw new InvalidOperationException($"'{component.name}' belongs to no scene"));

    /// <summary>The run state of <paramref name="scene"/> if something made one; null otherwise.</summary>
    public static RunState? Find(Scene scene) => scene.services.Get<RunState>();

    /// <summary>The named counts of the host (enemies, shots, objects and what else is fed), one source for every count.</summary>
    public GameCounters counters { get; }

    /// <summary>The level manager leading this run; null in a scene without one (a scene made for a test, the menu).</summary>
    public ILevelManager? level => _level;

    /// <summary>The buttons of the run's panels.</summary>
    public RunControls controls { get; } = new();

    /// <summary>Makes <paramref name="levelManager"/> the one leading this run (it does so when it wakes).</summary>
    public void LedBy(ILevelManager levelManager) => _level = levelManager;

    // ---------------------------------------------------------------- the run

    /// <summary>Where the run stands: idle, running, paused, over or loading. The level manager writes it.</summary>
    public RunPhase phase
    {
        get => _phase;
        set { if (_phase == value) return; _phase = value; PhaseChanged?.Invoke(value); }
    }

    /// <summary>The running environment, 1 to 6; 0 before the cycle starts. The environment manager writes it.</summary>
    public int environment
    {
        get => _environment;
        set { if (_environment == value) return; _environment = value; EnvironmentChanged?.Invoke(value); }
    }

    /// <summary>Which environments have started in the run: bit n − 1 for environment n.</summary>
    public int environmentsReached { get; private set; }

    /// <summary>Notes that environment <paramref name="n"/> (1 to 6) has started.</summary>
    public void EnvironmentStarted(int n)
    {
        if ((uint)(n - 1) < 31u) environmentsReached |= 1 << (n - 1);
    }

    /// <summary>How fast the world streams past the train: 0 while the train stands, 1 from the start of the run, then
    /// 2 and 3 as the attack phases change.</summary>
    public int worldSpeed
    {
        get => _worldSpeed;
        set { if (_worldSpeed == value) return; _worldSpeed = value; WorldSpeedChanged?.Invoke(value); }
    }

    /// <summary>The tanks' attack phase as players count it: 1, 2, 3 (the tank spawner writes it). Only moves forward
    /// in a run, so it is also the phase reached.</summary>
    public int attackPhase
    {
        get => _attackPhase;
        set { if (_attackPhase == value) return; _attackPhase = value; AttackPhaseChanged?.Invoke(value); }
    }

    /// <summary>This run's score: the points of tanks destroyed by fire.</summary>
    public int score
    {
        get => _score;
        set { if (_score == value) return; _score = value; ScoreChanged?.Invoke(value); }
    }

    /// <summary>The best score of all runs, as the level manager last read it from the store.</summary>
    public int bestScore
    {
        get => _bestScore;
        set { if (_bestScore == value) return; _bestScore = value; BestScoreChanged?.Invoke(value); }
    }

    /// <summary>
    /// True for a run played with the assist (enemy damage at 50 %): the level manager sets it from the setting when
    /// the run starts, and it stays set if the assist is switched on later in the run. The fail panel says so.
    /// </summary>
    public bool assist { get; set; }

    /// <summary>Whole seconds since the run began (the HUD's TIME).</summary>
    public int secondsSurvived
    {
        get => _seconds;
        set { if (_seconds == value) return; _seconds = value; SecondsChanged?.Invoke(value); }
    }

    // ---------------------------------------------------------------- the train

    /// <summary>The train's armour; may fall below 0 with the hit that empties the bar.</summary>
    public float armour => _armour;

    /// <summary>The train's maximum armour; 0 until the train's health is set up.</summary>
    public float armourMax => _armourMax;

    /// <summary>Armour over its maximum (1 before the train's health is set up).</summary>
    public float armourShare => _armourMax > 0f ? _armour / _armourMax : 1f;

    /// <summary>Armour given back by health coins in this run.</summary>
    public float armourHealed { get; private set; }

    /// <summary>Sets the armour and its maximum (the train's health does, on every change).</summary>
    public void SetArmour(float armour, float max)
    {
        if (armour == _armour && max == _armourMax) return;
        if (armour > _armour && max == _armourMax) armourHealed += armour - _armour;
        _armour = armour;
        _armourMax = max;
        ArmourChanged?.Invoke(armour, max);
    }

    // ---------------------------------------------------------------- the battle

    /// <summary>
    /// The ground enemies in view, in the order they came into view: the wave manager's own live list (its
    /// <c>EnemiesList</c>), so every reader sees it change. An entry may be dead (its hit points say so) or destroyed.
    /// </summary>
    public List<GameObject> enemiesInView => _enemiesInView;

    /// <summary>Makes <paramref name="list"/> the list of enemies in view (the wave manager hands over its own).</summary>
    public void UseEnemyList(List<GameObject> list) => _enemiesInView = list ?? throw new ArgumentNullException(nameof(list));

    /// <summary>The turret's locked target; null when there is none or it has been destroyed.</summary>
    public GameObject? lockTarget => _lockTarget != null ? _lockTarget : null;

    /// <summary>True while the turret holds a lock.</summary>
    public bool lockLive => _lockLive;

    /// <summary>Sets the lock as the fire control holds it.</summary>
    public void SetLock(bool live, GameObject? target)
    {
        if (live == _lockLive && ReferenceEquals(target, _lockTarget)) return;
        _lockLive = live;
        _lockTarget = target;
        LockChanged?.Invoke(live, lockTarget);
    }

    /// <summary>The power-up button of <paramref name="kind"/>.</summary>
    public PowerUpSlot PowerUp(PowerUpKind kind) => _powerUps[(int)kind];

    /// <summary>A power-up button's state as it stands now (its button writes it each frame it changes).</summary>
    public void SetPowerUp(PowerUpKind kind, float coolDownLeft, bool shown, KeyCode key)
    {
        var slot = _powerUps[(int)kind];
        bool wasReady = slot.ready;
        slot.coolDownLeft = coolDownLeft;
        slot.shown = shown;
        slot.key = key;
        if (slot.ready != wasReady) PowerUpReadyChanged?.Invoke(kind, slot.ready);
    }

    /// <summary>Counts a launch of <paramref name="kind"/>.</summary>
    public void PowerUpUsed(PowerUpKind kind)
    {
        _powerUps[(int)kind].used++;
        PowerUpLaunched?.Invoke(kind);
    }

    // ---------------------------------------------------------------- tallies

    /// <summary>Tanks destroyed by fire, by kind (the tank spawner's template index; other kinds are not kept apart).</summary>
    public int TankKills(int kind) => (uint)kind < TankKinds ? _tankKills[kind] : 0;

    /// <summary>Tanks destroyed by fire, every kind.</summary>
    public int tankKills { get; private set; }

    /// <summary>Counts a tank destroyed by fire (not by the blast).</summary>
    public void TankKilled(int kind, int points)
    {
        if ((uint)kind < TankKinds) _tankKills[kind]++;
        tankKills++;
        TankDestroyed?.Invoke(kind, points);
    }

    /// <summary>Ground enemies and aircraft the blast killed.</summary>
    public int tanksBlasted { get; private set; }
    public int aircraftDowned { get; private set; }

    public void TankBlasted() => tanksBlasted++;
    public void AircraftBlasted() => aircraftDowned++;

    /// <summary>Health coins the player picked up.</summary>
    public int coinsTaken { get; private set; }

    public void CoinTaken() => coinsTaken++;

    /// <summary>
    /// Seconds in this run with the turret locked on a live tank; of those, the seconds in which the target went unhurt
    /// (no damage for the lock watch's window, past each lock's first seconds, and not shown as blocked), and the seconds
    /// shown as blocked. The turret's lock watch feeds them (<see cref="LockTime"/>); the host's counters keep the same
    /// sums over every run of the host (<see cref="GameCounters.LockSeconds"/> and the two beside it).
    /// </summary>
    public double lockSeconds { get; private set; }
    public double lockSecondsUnhurt { get; private set; }
    public double lockSecondsBlocked { get; private set; }

    /// <summary>Counts <paramref name="seconds"/> locked on a live tank: shown as blocked, or else unhurt or not.</summary>
    public void LockTime(float seconds, bool blocked, bool unhurt)
    {
        lockSeconds += seconds;
        counters.Add(GameCounters.LockSeconds, (double)seconds);
        if (blocked)
        {
            lockSecondsBlocked += seconds;
            counters.Add(GameCounters.LockSecondsBlocked, (double)seconds);
        }
        else if (unhurt)
        {
            lockSecondsUnhurt += seconds;
            counters.Add(GameCounters.LockSecondsUnhurt, (double)seconds);
        }
    }

    /// <summary>Taps on aircraft, which the turret cannot hurt (each shows the aircraft's shield).</summary>
    public int aircraftTaps { get; private set; }

    /// <summary>Counts a tap on an aircraft (the targeting does, after showing its shield).</summary>
    public void AircraftTapped()
    {
        aircraftTaps++;
        AircraftTap?.Invoke();
    }

    /// <summary>Says the turret was swung toward open ground by a tap or a drag (the targeting does, on every swing).</summary>
    public void TurretSwung() => TurretSwing?.Invoke();

    /// <summary>Shots (rounds, pulses, bolts and beams started) the player's turret fired, and hits they made on enemies.</summary>
    public int shotsFired { get; private set; }
    public int shotsHit { get; private set; }

    public void ShotsFired(int count) => shotsFired += count;
    public void ShotHit() => shotsHit++;

    // ---------------------------------------------------------------- events

    public event Action<RunPhase>? PhaseChanged;
    public event Action<int>? EnvironmentChanged;
    public event Action<int>? WorldSpeedChanged;
    public event Action<int>? AttackPhaseChanged;
    public event Action<int>? ScoreChanged;
    public event Action<int>? BestScoreChanged;
    public event Action<int>? SecondsChanged;
    /// <summary>The armour and its maximum after the change.</summary>
    public event Action<float, float>? ArmourChanged;
    /// <summary>Whether a lock is held, and the target (null when none or destroyed).</summary>
    public event Action<bool, GameObject?>? LockChanged;
    public event Action<PowerUpKind, bool>? PowerUpReadyChanged;
    public event Action<PowerUpKind>? PowerUpLaunched;
    /// <summary>A tank destroyed by fire: its kind and its points.</summary>
    public event Action<int, int>? TankDestroyed;
    /// <summary>An aircraft was tapped.</summary>
    public event Action? AircraftTap;
    /// <summary>The turret was swung toward a tapped or dragged point (raised on every swing, so a drag raises it each frame).</summary>
    public event Action? TurretSwing;

    // ---------------------------------------------------------------- checksum

    /// <summary>
    /// A 32-bit FNV-1a hash of the run's values (phase, environment, speeds, score, armour, the count of enemies in
    /// view, the lock, the cool-downs, every tally and the assist): two runs that agree on it agree on all of them, so a replay
    /// can compare it every few seconds with the recording. Floats go in by their bits. The lock times and the taps on
    /// aircraft are measures of the play, not of the run's state, and stay out.
    /// </summary>
    public uint Checksum()
    {
        uint h = 2166136261u;
        void Mix(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (uint)(v >> (8 * i)) & 0xFFu;
                h *= 16777619u;
            }
        }
        Mix((int)_phase);
        Mix(_environment);
        Mix(environmentsReached);
        Mix(_worldSpeed);
        Mix(_attackPhase);
        Mix(_score);
        Mix(_bestScore);
        Mix(_seconds);
        Mix(BitConverter.SingleToInt32Bits(_armour));
        Mix(BitConverter.SingleToInt32Bits(_armourMax));
        Mix(BitConverter.SingleToInt32Bits(armourHealed));
        Mix(_enemiesInView.Count);
        Mix(_lockLive ? 1 : 0);
        for (int i = 0; i < _powerUps.Length; i++)
        {
            Mix(BitConverter.SingleToInt32Bits(_powerUps[i].coolDownLeft));
            Mix(_powerUps[i].used);
        }
        for (int i = 0; i < _tankKills.Length; i++) Mix(_tankKills[i]);
        Mix(tanksBlasted);
        Mix(aircraftDowned);
        Mix(coinsTaken);
        Mix(shotsFired);
        Mix(shotsHit);
        // Only an assisted run mixes the flag in, so runs without it keep the hashes they always had.
        if (assist) Mix(1);
        return h;
    }
}
