using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Rail;

/// <summary>
/// Shakes <see cref="camTransform"/> about its rest position for <see cref="shakeDuration"/> / <see cref="decreaseFactor"/>
/// seconds, with a radius that shrinks linearly from <see cref="shakeAmount"/> · <see cref="shakeDuration"/> (times the
/// screen-shake setting) to 0, then
/// puts it back exactly at rest. A request during a running shake does not extend it.
/// </summary>
/// <remarks>
/// The rest position is taken (in local space) when the component is enabled; anything else moving the same
/// transform during a shake is overwritten, and the end of the shake returns it to that rest position.
/// </remarks>
public class cameraShake : Behaviour
{
    public Transform? camTransform;
    /// <summary>Remaining shake time; back to 1 after every shake.</summary>
    public float shakeDuration = 1f;
    /// <summary>Shake radius per second of remaining time.</summary>
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public bool shaketrue;
    private Vector3 originalPos;
    [NonSerialized] private GameSettings? _settings;

    protected override void Awake()
    {
        if (camTransform == null) camTransform = transform;
    }

    protected override void OnEnable() => originalPos = camTransform!.localPosition;

    protected override void Update()
    {
        if (!shaketrue) return;
        Transform target = camTransform!;
        if (shakeDuration > 0f)
        {
            shakeDuration -= Time.deltaTime * decreaseFactor;
            // Drawn whatever the setting, so the run's random draws never depend on it.
            Vector3 offset = Random.insideUnitSphere * shakeAmount * shakeDuration;
            float scale = (_settings ??= GameSettings.Of(host)).shakeScale;
            if (scale != 1f) offset *= scale;
            target.localPosition = originalPos + offset;
        }
        else
        {
            shakeDuration = 1f;
            target.localPosition = originalPos;
            shaketrue = false;
        }
    }

    /// <summary>Starts a shake unless one is running.</summary>
    public void shakecamera() => shaketrue = true;
}
