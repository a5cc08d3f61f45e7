using System.Collections;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Platform;

namespace Ironline.Game.Environments;

/// <summary>
/// Environment 4, the butterfly meadow. The light rays fade in when the object is first created. While the object is
/// active and not leaving, a flight starts 5 s after it first runs and then every 30 to 34 s: the rays fade out (two
/// chances in three) or in, and two to four butterflies are released, the first 1 s after the flight starts and the
/// rest 1 to 4 s apart. <see cref="EndEnvironment"/> fades the rays out and begins the exit, which glides 0.0001 faster
/// every second and ends within 600 of the exit point. Flights may overlap; a fade in and a fade out running together
/// undo each other's steps.
/// </summary>
public class Environment4ControllerScript : GlidingEnvironmentController
{
    public const float FadeStep = 0.05f, FadeInLimit = 0.35f;

    private static readonly WaitForSeconds FadeWait = new(0.1f);
    private static readonly Quaternion ButterflyTurn = Quat.Euler(0f, 90f, 0f);

    /// <summary>Butterfly templates (each with a <see cref="butterFlyAnimationScript"/>).</summary>
    public GameObject[] ButterFlyObj = [];
    /// <summary>Butterfly start, end and via points; none may be empty when a flight starts.</summary>
    public GameObject[] spawnPoints = [], targetPoints = [], midPoints = [];
    /// <summary>The light-rays effect whose two colours are faded.</summary>
    public LightRays2D LR2D = null!;
    private float timer;
    private float spawnAfter = 5f;

    public Environment4ControllerScript() : base(0.0002f, 1f, 0.0001f, 600f) { }

    protected override void Awake() => StartCoroutine(FadeIn());

    /// <summary>Particles off, the exit begins (only with particle objects) and the rays fade out.</summary>
    public override void EndEnvironment()
    {
        base.EndEnvironment();
        StartCoroutine(FadeOut());
    }

    protected override void FixedUpdate()
    {
        if (EndCheck)
        {
            GlideTick();
            return;
        }
        if (timer < spawnAfter)
        {
            timer += Time.deltaTime;
            return;
        }
        StartCoroutine(Random.Range(0, 3) != 0 ? FadeOut() : FadeIn());
        spawnAfter = Random.Range(30, 35);
        StartCoroutine(butterFlySpawn(1f, Random.Range(2, 5)));
        timer = 0f;
    }

    /// <summary>Raises the rays' first alpha by 0.05 every 0.1 s while it is below 0.35, copying it to the second colour.</summary>
    public IEnumerator FadeIn()
    {
        while (LR2D.color1.a < FadeInLimit)
        {
            Fade(FadeStep);
            yield return FadeWait;
        }
    }

    /// <summary>Lowers the rays' first alpha by 0.05 every 0.1 s while it is above 0, copying it to the second colour.</summary>
    public IEnumerator FadeOut()
    {
        while (LR2D.color1.a > 0f)
        {
            Fade(-FadeStep);
            yield return FadeWait;
        }
    }

    private void Fade(float step)
    {
        var c = LR2D.color1;
        c.a += step;
        LR2D.color1 = c;
        LR2D.color2 = c;
    }

    /// <summary>
    /// After <paramref name="seconds"/>, releases one butterfly (random template, spawn point, via point and target,
    /// turned 90° about the vertical) and goes on with the next <paramref name="count"/> − 1, each 1 to 4 s after the
    /// last. A count of 0 releases nothing.
    /// </summary>
    public IEnumerator butterFlySpawn(float seconds, int count)
    {
        while (true)
        {
            yield return new WaitForSeconds(seconds);
            if (count == 0) yield break;
            var template = ButterFlyObj[Random.Range(0, ButterFlyObj.Length)];
            var at = spawnPoints[Random.Range(0, spawnPoints.Length)].transform.position;
            var butterfly = Instantiate(template, at, ButterflyTurn);
            var mid = midPoints[Random.Range(0, midPoints.Length)].transform;
            var target = targetPoints[Random.Range(0, targetPoints.Length)].transform;
            butterfly.GetComponent<butterFlyAnimationScript>()!.setTargets(mid, target);
            butterfly.SetActive(true);
            seconds = Random.Range(1, 5);
            count--;
        }
    }
}
