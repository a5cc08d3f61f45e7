using System.Collections;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Model;

namespace Ironline.Game.Powerups;

/// <summary>
/// Drives the blast sphere. On "DeathCall" (a blast missile's kill trigger reaching the blast shoot point) the sphere is
/// shown and, each frame tick, its local scale moves toward 340 by the share delta time × 2 of the way (never past it);
/// after 2 s it turns back toward 1 at a crawl (0.05 per second), and 1 s later it is hidden and reset to scale 1,
/// ready for the next blast. A sphere starting at scale 1 is at about 98 % of 340 after 2 s and hidden 3 s after the
/// call. A second call while a blast runs starts a second pair of waits; each pair applies its own steps on its own
/// schedule. What the sphere kills is up to the kill trigger it carries.
/// </summary>
public class blasPowerUpScriptMain : Behaviour, IDeathCall
{
    /// <summary>The blast sphere; hidden except while a blast runs.</summary>
    public GameObject blastObj = null!;
    private float speed = 2f;
    private bool check = false;
    private Vector3 reachPoint;

    private static readonly Vector3 Swollen = new(340f, 340f, 340f);
    private readonly WaitForSeconds _swell = new(2f), _fade = new(1f);

    /// <summary>True while the scale animation runs.</summary>
    public bool running => check;

    protected override void Awake() => reachPoint = Swollen;

    protected override void Update()
    {
        if (!check) return;
        var t = blastObj.transform;
        t.localScale = Vec.Lerp(t.localScale, reachPoint, Time.deltaTime * speed);
    }

    /// <summary>Starts the blast.</summary>
    public void DeathCall()
    {
        blastObj.SetActive(true);
        check = true;
        StartCoroutine(ShooterMultiLazorsMiddle());
    }

    private IEnumerator ShooterMultiLazorsMiddle()
    {
        yield return _swell;
        reachPoint = Vector3.One;
        speed = 0.05f;
        // PERF: the last second runs on in this routine instead of a new one; the steps and their times are the same.
        yield return _fade;
        ShooterMultiLazorsEnd();
    }

    private void ShooterMultiLazorsEnd()
    {
        check = false;
        blastObj.SetActive(false);
        blastObj.transform.localScale = Vector3.One;
        reachPoint = Swollen;
        speed = 2f;
    }
}
