using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Model;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Shows that a body was struck: a weapon hit ("BulletHit") makes its mesh renderers, and those of its children, draw
/// with <see cref="flashMaterial"/> for <see cref="flashSeconds"/>, then gives them their own materials back. A hit
/// during a flash does not lengthen it, and for <see cref="restSeconds"/> after a flash hits do not start another, so a
/// body under steady fire blinks instead of glowing for as long as the fire lasts. The flash runs on unscaled time, so
/// a hit just before a pause or the freeze at the end of a run does not leave the body glowing. Renderers are taken at
/// creation; one made later does not flash.
/// <para>With reduce flashing nothing blinks: every hit keeps the body in its hit colour for <see cref="holdSeconds"/>,
/// so under steady fire it stays lit and goes back once the fire stops.</para>
/// </summary>
public class HitFlash : Behaviour, IBulletHit
{
    public Material flashMaterial = null!;
    public float flashSeconds = 0.07f;
    /// <summary>Unscaled seconds after a flash in which hits do not start a new one.</summary>
    public float restSeconds = 0.07f;
    /// <summary>With reduce flashing: unscaled seconds the hit colour stays after each hit.</summary>
    public float holdSeconds = 0.35f;
    [NonSerialized] private GameSettings? _settings;

    private MeshRenderer[] _renderers = [];
    private Material?[] _own = [];
    // Unscaled seconds left of the flash on show, then of the rest after it; at most one of them is above 0.
    private float _left;
    private float _rest;

    /// <summary>A hot glow over a copy of <paramref name="model"/>, for bodies drawn with that material.</summary>
    public static Material DefaultMaterial(Material model) =>
        new(model) { name = "HitFlash", emissionColor = new Color(0.6f, 0.32f, 0.15f), color = new Color(1f, 0.92f, 0.85f) };

    protected override void Awake()
    {
        _renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _own = new Material?[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _own[i] = _renderers[i].sharedMaterial;
    }

    /// <summary>Starts a flash, unless one is on show or resting.</summary>
    public void BulletHit(MessageContDetail data)
    {
        if ((_settings ??= GameSettings.Of(host)).reduceFlashing)
        {
            // Steady: the first hit lights the body, every later one keeps it lit a little longer.
            _rest = 0f;
            if (_left <= 0f) Light();
            _left = holdSeconds;
            return;
        }
        if (_left > 0f || _rest > 0f) return;
        Light();
        _left = flashSeconds;
    }

    private void Light()
    {
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i] != null && ReferenceEquals(_renderers[i].sharedMaterial, _own[i])) _renderers[i].sharedMaterial = flashMaterial;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (_left > 0f)
        {
            _left -= dt;
            if (_left > 0f) return;
            Restore();
            _left = 0f;
            _rest = restSeconds;
        }
        else if (_rest > 0f) _rest -= dt;
    }

    protected override void OnDisable()
    {
        _left = 0f;
        _rest = 0f;
        Restore();
    }

    private void Restore()
    {
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i] != null && ReferenceEquals(_renderers[i].sharedMaterial, flashMaterial)) _renderers[i].sharedMaterial = _own[i];
    }
}
