using System.Collections;
using Ironline.Engine.Core;
using Ironline.Game.Platform;

namespace Ironline.Game.Powerups;

/// <summary>
/// Makes a lightning beam of the kit shoot out: from its creation, every 0.1 s the beam's maximum length closes a tenth
/// of the gap from its current length (0 at first) to 400, so it runs 40, 76, about 108 and so on; the 22nd step, 2.2 s
/// after creation, gives about 361 and ends the growth.
/// </summary>
public class lazerPoweruPScript : Behaviour
{
    private LightningBeam light = null!;
    private float startValue = 0f;
    private float endValue = 400f;

    private readonly WaitForSeconds _step = new(0.1f);

    /// <summary>The beam length reached so far.</summary>
    public float length => startValue;

    protected override void Awake()
    {
        light = Need<LightningBeam>();
        StartCoroutine(Shooter());
    }

    // PERF: one routine loops instead of starting a new routine per step; the steps and their times are the same.
    private IEnumerator Shooter()
    {
        do
        {
            yield return _step;
            startValue += (endValue - startValue) * 0.1f;
            light.SetMaxBeamLength(startValue);
        }
        while (startValue < endValue - 40f);
    }
}
