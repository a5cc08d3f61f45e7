using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// A glow whose strength is <see cref="brightness"/>: the engine has no lens flares, so this drives the colour of
/// the additive (or unlit) quad or sphere drawn by the <see cref="MeshRenderer"/> on the same object as
/// <see cref="color"/> × brightness, alpha included. Without a renderer it only holds the value. Late tick, so
/// whatever set the brightness this frame is shown.
/// </summary>
public class LensFlare : Behaviour
{
    public float brightness = 1f;
    public Color color = Color.white;

    private MeshRenderer? _renderer;
    private float _shown = float.NaN;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (_renderer == null || brightness == _shown) return;
        _shown = brightness;
        float b = MathF.Max(0f, brightness);
        _renderer.material.color = new Color(color.r * b, color.g * b, color.b * b, Mathf.Clamp01(color.a * b));
    }
}
