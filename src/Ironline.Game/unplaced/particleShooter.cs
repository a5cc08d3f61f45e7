using System.Collections;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;
using Ironline.Game.Enemies;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A particle burst emitter: while <see cref="Shoot"/> is set, each frame tick turns the emission of the particle system
/// on this object up to 5000 a second and starts a 0.1 s timer; the first timer to end turns it back to 0 and clears
/// the flag (later ones change nothing more). Emission is enabled at creation at a rate of 0.
/// </summary>
public class particleShooter : Behaviour
{
    private ParticleSystem ps = null!;
    /// <summary>Set (by scene data or an animation) to fire one burst.</summary>
    public bool Shoot;

    private readonly WaitForSeconds _burst = new(0.1f);

    protected override void Awake()
    {
        ps = Need<ParticleSystem>();
        ps.emission.enabled = true;
        ps.emission.rateOverTime = 0f;
    }

    protected override void Update()
    {
        if (!Shoot) return;
        ps.emission.rateOverTime = 5000f;
        StartCoroutine(timerShoot(0.1f));
    }

    /// <summary>Waits <paramref name="s"/> seconds (scaled), then ends the burst.</summary>
    public IEnumerator timerShoot(float s)
    {
        yield return s == 0.1f ? _burst : new WaitForSeconds(s);
        ps.emission.rateOverTime = 0f;
        Shoot = false;
    }
}
