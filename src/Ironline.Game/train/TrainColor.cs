using System.Collections;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Train;

/// <summary>
/// The player train's health. Hits ("BulletHit") and health coins change it; every change updates the HUD health image,
/// picks the low-health filter level, flashes the hit filter for 0.2 s and, at an empty bar, starts the level manager's
/// end-of-run sequence and freezes the game one second later. Needs <see cref="setUp"/> (the level manager calls it at
/// creation) before the first hit.
/// </summary>
public class TrainColor : Behaviour, IBulletHit
{
    private float MaxHealth = 1000f;
    /// <summary>Current health; may go below 0 with the hit that empties the bar.</summary>
    public float health = 1000f;
    public Image healthImage = null!;
    private ILevelManager TLMS = null!;
    // Cleared once the freeze after death is scheduled: only the first death freezes the game.
    private bool checker = true;

    private readonly WaitForSeconds _hitFilterWait = new(0.2f);
    private readonly WaitForSeconds _freezeWait = new(1f);

    // PERF: every hit ends the hit filter 0.2 s after it, as its own routine would; the ends wait here, oldest first,
    // with the frame of their hit, and one routine for the life of the component calls them, so a hit allocates nothing.
    private readonly Queue<(double due, int frame)> _filterEnds = new();
    private Coroutine? _filterEnder;
    [NonSerialized] private RunState? _run;
    [NonSerialized] private GameSettings? _settings;

    /// <summary>The run whose armour this health is: every change is written there.</summary>
    private RunState Run => _run ??= RunState.Of(this);

    public void setUp(float health1, Image a, ILevelManager tlms)
    {
        MaxHealth = health1;
        health = health1;
        healthImage = a;
        TLMS = tlms;
        Run.SetArmour(health, MaxHealth);
    }

    /// <summary>
    /// A weapon hit: subtracts the record's amount whoever fired it (a negative amount heals), halved while the assist
    /// is on (<see cref="GameSettings.enemyDamageScale"/>; healing is never halved).
    /// </summary>
    public void BulletHit(MessageContDetail data)
    {
        float amount = data.amount;
        if (amount > 0f) amount *= (_settings ??= GameSettings.Of(host)).enemyDamageScale;
        UpdateHealthImage(-amount);
    }

    /// <summary>
    /// Applies a health change: a negative value damages (only while health is above 0), zero or positive heals up to the
    /// maximum. Then the fill f = health / maximum picks the feedback: f ≤ 0 ends the run, f ≤ 0.3 low-health filter at
    /// full strength, f ≤ 0.5 at 0.3, otherwise off; every call, death included, also flashes the hit filter.
    /// </summary>
    public void UpdateHealthImage(float Comminghealth)
    {
        if (Comminghealth < 0f)
        {
            if (health > 0f) health += Comminghealth;
        }
        else
        {
            health = Math.Min(health + Comminghealth, MaxHealth);
        }
        Run.SetArmour(health, MaxHealth);

        healthImage.fillAmount = health / MaxHealth;
        float f = healthImage.fillAmount;
        if (f <= 0f)
        {
            TLMS.HealthFilerEnd();
            TLMS.DeathCallFilterStart();
            StartCoroutine(stopTime());
        }
        else if (f <= 0.3f) TLMS.zeroHealthFilerStart();
        else if (f <= 0.5f) TLMS.HalfHealthFilerStart();
        else TLMS.HealthFilerEnd();

        TLMS.DamageCallFilterStart();
        ScheduleFilterEnd();
    }

    /// <summary>Ends the hit filter 0.2 s (scaled) after the hit that started this routine.</summary>
    public IEnumerator DamageStop()
    {
        yield return _hitFilterWait;
        TLMS.DamageCallFilterEnd();
    }

    /// <summary>
    /// The hit filter's end 0.2 s (scaled) after this hit, each hit its own, as <see cref="DamageStop"/> would: queued
    /// for the one ending routine, which is started again (with the ends of its stopped life dropped) when a
    /// deactivation has ended it.
    /// </summary>
    private void ScheduleFilterEnd()
    {
        if (_filterEnder is null || _filterEnder.isFinished)
        {
            _filterEnds.Clear();
            _filterEnds.Enqueue((Time.timeAsDouble + _hitFilterWait.seconds, Time.frameCount));
            _filterEnder = StartCoroutine(EndFilters());
        }
        else _filterEnds.Enqueue((Time.timeAsDouble + _hitFilterWait.seconds, Time.frameCount));
    }

    private IEnumerator EndFilters()
    {
        while (true)
        {
            yield return null;
            // Resumed where a waiting routine resumes, so an end comes in the same frame its own routine's would.
            while (_filterEnds.Count > 0)
            {
                var (due, frame) = _filterEnds.Peek();
                if (Time.frameCount <= frame || Time.timeAsDouble < due - 1e-9) break;
                _filterEnds.Dequeue();
                TLMS.DamageCallFilterEnd();
            }
        }
    }

    /// <summary>Freezes the game (time scale 0) 1 s (scaled) after the first death of this component; later calls end at once.</summary>
    public IEnumerator stopTime()
    {
        if (!checker) yield break;
        checker = false;
        yield return _freezeWait;
        Time.timeScale = 0f;
    }
}
