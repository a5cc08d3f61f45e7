using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Turrets;

/// <summary>
/// The fire button's gauge on the HUD: holding the button drains <see cref="shootTimer"/> seconds of shooting time
/// (one second per second), releasing it refills at the same rate. A gauge drained to empty overheats: it then refills
/// all the way whatever the button does, and only then clears the overheated flag. The fill of
/// <see cref="SliderImage"/> shows the time left against the capacity (<see cref="shootTimer"/> at creation). States:
/// 1 full, 2 draining, 3 refilling, 4 overheated; the last step of a drain or refill may overshoot by one frame's time.
/// </summary>
public class buttonShootingTimerScript : Behaviour
{
    public Image SliderImage = null!;
    // The fire button is held.
    private bool shootingCheck;
    private int state = 1;
    /// <summary>Shooting time left, in seconds; its value at creation is the gauge's capacity.</summary>
    public float shootTimer = 10f;
    // Overheated.
    private bool coolTimerCheck;
    private float tempTimer;

    /// <summary>The gauge state: 1 full, 2 draining, 3 refilling, 4 overheated.</summary>
    public int gaugeState => state;

    protected override void Awake() => tempTimer = shootTimer;

    /// <summary>The fire button's press (true) and release (false).</summary>
    public void shootCheckSet(bool a) => shootingCheck = a;

    /// <summary>True while the gauge is overheated.</summary>
    public bool coolTimerCheckGet() => coolTimerCheck;

    protected override void Update()
    {
        switch (state)
        {
            case 1:
                if (shootingCheck) state = 2;
                break;
            case 2:
                if (!shootingCheck) state = 3;
                else if (shootTimer > 0f)
                {
                    shootTimer -= Time.deltaTime;
                    SliderImage.fillAmount = shootTimer / tempTimer;
                }
                else
                {
                    coolTimerCheck = true;
                    state = 4;
                }
                break;
            case 3:
                if (shootingCheck) state = 2;
                else if (!Refill()) state = 1;
                break;
            case 4:
                if (!Refill())
                {
                    coolTimerCheck = false;
                    state = 1;
                }
                break;
        }
    }

    /// <summary>One frame of refilling; false once the gauge is full.</summary>
    private bool Refill()
    {
        if (shootTimer >= tempTimer) return false;
        shootTimer += Time.deltaTime;
        SliderImage.fillAmount = shootTimer / tempTimer;
        return true;
    }
}
