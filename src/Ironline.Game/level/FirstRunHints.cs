using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Model;

namespace Ironline.Game.Level;

/// <summary>
/// Short hints for a new player, each at the moment it matters and each once per install: a tank in view (click it to
/// lock on), the turret swung to open ground with no lock (hold FIRE), a health coin dropped (click it), a power-up
/// ready with tanks about (press 1–4). What has been shown is remembered in the settings under
/// <see cref="SettingKeys.HintsShown"/>, one bit a hint. A tap on an aircraft shows its own line by the BLAST button
/// (aircraft fall to nothing else), the first <see cref="AircraftTimes"/> times per install, counted under
/// <see cref="SettingKeys.AircraftHintCount"/>.
/// </summary>
/// <remarks>
/// Hints never block: their panels take no press, the game runs on under them, and each goes by itself after
/// <see cref="showSeconds"/> (<see cref="aircraftSeconds"/> for the aircraft line). One general hint shows at a time;
/// one that comes due meanwhile waits its turn. Hints are looked for only while the run is under way; one whose moment
/// has not come yet, or came as the run ended, comes in a later run. The texts are scene data; a "{name}" in one
/// stands for the key bound to that action when the hint shows (<see cref="KeyWords"/>). What the run does (its phase,
/// the tanks in view, the power-ups, the swings and the taps on aircraft) comes from the run state.
/// </remarks>
public class FirstRunHints : Behaviour
{
    /// <summary>How many times per install a tap on an aircraft shows its line.</summary>
    public const int AircraftTimes = 3;

    /// <summary>The general hints, by their bit in <see cref="SettingKeys.HintsShown"/>.</summary>
    [Flags]
    public enum Hint
    {
        None = 0,
        /// <summary>A live tank is in view: click it to lock the turret on.</summary>
        Lock = 1,
        /// <summary>The turret was swung to open ground with nothing locked: hold FIRE.</summary>
        Fire = 2,
        /// <summary>A health coin lies on the field: click it.</summary>
        Coin = 4,
        /// <summary>A power-up is ready with two tanks or more in view: press 1–4.</summary>
        PowerUp = 8,
    }

    /// <summary>The general hints' panel (shown and hidden) and its text.</summary>
    public GameObject panel = null!;
    public Text text = null!;
    /// <summary>The aircraft line's panel by the BLAST button.</summary>
    public GameObject aircraftPanel = null!;
    public string lockText = "", fireText = "", coinText = "", powerUpText = "";
    public float showSeconds = 5f;
    public float aircraftSeconds = 3.5f;

    private Hint _showing;
    private float _left, _aircraftLeft;
    private Hint _due;
    private readonly List<GameObject> _coins = new();
    [NonSerialized] private RunState? _run;

    /// <summary>The general hint on show now; <see cref="Hint.None"/> for none.</summary>
    public Hint showing => _showing;

    /// <summary>True while the aircraft line is on show.</summary>
    public bool aircraftLineShown => _aircraftLeft > 0f;

    protected override void Awake()
    {
        panel.SetActive(false);
        aircraftPanel.SetActive(false);
        _run = RunState.Of(this);
        _run.TurretSwing += TurretSwung;
        _run.AircraftTap += AircraftTapped;
    }

    protected override void OnDestroy()
    {
        if (_run is null) return;
        _run.TurretSwing -= TurretSwung;
        _run.AircraftTap -= AircraftTapped;
    }

    /// <summary>True when <paramref name="hint"/> has been shown on this install.</summary>
    public bool Shown(Hint hint) => (Settings.GetInt(SettingKeys.HintsShown) & (int)hint) != 0;

    /// <summary>The turret was swung toward open ground by a tap or a drag.</summary>
    public void TurretSwung()
    {
        if (!_run!.lockLive) Want(Hint.Fire);
    }

    /// <summary>An aircraft was tapped: its line by the BLAST button, the first few times per install.</summary>
    public void AircraftTapped()
    {
        if (_aircraftLeft > 0f) return;
        int times = Settings.GetInt(SettingKeys.AircraftHintCount);
        if (times >= AircraftTimes) return;
        Settings.SetInt(SettingKeys.AircraftHintCount, times + 1);
        _aircraftLeft = aircraftSeconds;
        aircraftPanel.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (_aircraftLeft > 0f && (_aircraftLeft -= dt) <= 0f) aircraftPanel.SetActive(false);
        var phase = _run!.phase;
        bool running = phase == RunPhase.Running;
        if (_showing != Hint.None)
        {
            _left -= running ? dt : 0f;
            if (_left <= 0f || phase is RunPhase.Over or RunPhase.Loading) Hide();
            return;
        }
        if (!running) return;
        Look();
        for (int bit = 1; bit <= (int)Hint.PowerUp; bit <<= 1)
        {
            var hint = (Hint)bit;
            if ((_due & hint) == 0) continue;
            _due &= ~hint;
            if (!Shown(hint)) { Show(hint); return; }
        }
    }

    /// <summary>What the field shows now that a hint answers.</summary>
    private void Look()
    {
        var inView = _run!.enemiesInView;
        int tanks = 0;
        for (int i = 0; i < inView.Count; i++)
        {
            var go = inView[i];
            var hitPoints = go != null ? go.GetComponent<visibleInCamera>() : null;
            if (hitPoints != null && !hitPoints.deathCheck) tanks++;
        }
        if (tanks > 0) Want(Hint.Lock);
        if (tanks >= 2)
            foreach (var kind in Kinds)
                if (_run.PowerUp(kind).ready) { Want(Hint.PowerUp); break; }
        SceneManager.FindGameObjectsWithTag(TagNames.HealthCoin, _coins);
        if (_coins.Count > 0) Want(Hint.Coin);
        _coins.Clear();
    }

    private static readonly PowerUpKind[] Kinds = Enum.GetValues<PowerUpKind>();

    private void Want(Hint hint)
    {
        if (!Shown(hint)) _due |= hint;
    }

    private void Show(Hint hint)
    {
        _showing = hint;
        _left = showSeconds;
        text.text = KeyWords.Fill(Input.actions, hint switch
        {
            Hint.Lock => lockText,
            Hint.Fire => fireText,
            Hint.Coin => coinText,
            _ => powerUpText,
        });
        panel.SetActive(true);
        Settings.SetInt(SettingKeys.HintsShown, Settings.GetInt(SettingKeys.HintsShown) | (int)hint);
    }

    private void Hide()
    {
        _showing = Hint.None;
        panel.SetActive(false);
    }
}
