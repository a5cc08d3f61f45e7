using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Turrets;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Shows that a body was struck: on every weapon hit ("BulletHit") its mesh renderers, and those of its children, draw
/// with <see cref="flashMaterial"/> for <see cref="flashSeconds"/>, then get their own materials back. The flash runs on
/// unscaled time, so a hit just before a pause or the freeze at the end of a run does not leave the body glowing.
/// Renderers are taken at creation; one made later does not flash.
/// </summary>
public class HitFlash : Behaviour
{
    public Material flashMaterial = null!;
    public float flashSeconds = 0.07f;

    private MeshRenderer[] _renderers = [];
    private Material?[] _own = [];
    private float _left;

    /// <summary>A hot glow over a copy of <paramref name="model"/>, for bodies drawn with that material.</summary>
    public static Material DefaultMaterial(Material model) =>
        new(model) { name = "HitFlash", emissionColor = new Color(0.6f, 0.32f, 0.15f), color = new Color(1f, 0.92f, 0.85f) };

    protected override void Awake()
    {
        _renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _own = new Material?[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _own[i] = _renderers[i].sharedMaterial;
    }

    /// <summary>Starts (or restarts) the flash.</summary>
    public void BulletHit(MessageContDetail data)
    {
        if (_left <= 0f)
            for (int i = 0; i < _renderers.Length; i++)
                if (_renderers[i] != null && ReferenceEquals(_renderers[i].sharedMaterial, _own[i])) _renderers[i].sharedMaterial = flashMaterial;
        _left = flashSeconds;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Restore();
    }

    protected override void OnDisable()
    {
        _left = 0f;
        Restore();
    }

    private void Restore()
    {
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i] != null && ReferenceEquals(_renderers[i].sharedMaterial, flashMaterial)) _renderers[i].sharedMaterial = _own[i];
    }
}
