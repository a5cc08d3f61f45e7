using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Model;

namespace Ironline.Game.Powerups;

/// <summary>
/// The look of a blast around the swelling sphere of <see cref="blast"/>: the frame tick that sees a blast begin
/// plays <see cref="boom"/>, shows a white-hot <see cref="flash"/> that swells to <see cref="flashSize"/> and fades over
/// <see cref="flashTime"/>, and sends a <see cref="ring"/> racing out along the ground to <see cref="ringSize"/> over
/// <see cref="ringTime"/>; while the blast runs the sphere's materials glow at full strength for its swell and fade out
/// over its last second. Sizes, times and colours are scene data; this object should not be under the sphere, whose
/// scale the blast drives. The flash and the ring are shown and hidden through their renderers. With reduce flashing
/// there is no white flash: the ring and the sphere's glow (which swell and fade smoothly) show the blast alone.
/// </summary>
public class blastFlashScript : Behaviour
{
    public blasPowerUpScriptMain blast = null!;
    public Renderer flash = null!;
    public Material flashMaterial = null!;
    public float flashSize = 60f;
    public float flashTime = 0.5f;
    public Renderer ring = null!;
    public Material ringMaterial = null!;
    public float ringSize = 120f;
    public float ringTime = 1.5f;
    /// <summary>The sphere's materials; their alpha at the start is the full strength.</summary>
    public Material shellMaterial = null!;
    public Material coreMaterial = null!;
    public AudioSource? voice;
    public AudioClip? boom;
    /// <summary>Seconds the blast's sphere is shown (its swell and its fade).</summary>
    public float blastTime = 3f;

    private bool _wasRunning;
    [NonSerialized] private GameSettings? _settings;
    private float _age = -1f;
    private float _shellAlpha, _coreAlpha, _flashAlpha, _ringAlpha;

    protected override void Awake()
    {
        _shellAlpha = shellMaterial.color.a;
        _coreAlpha = coreMaterial.color.a;
        _flashAlpha = flashMaterial.color.a;
        _ringAlpha = ringMaterial.color.a;
    }

    protected override void LateUpdate()
    {
        bool running = blast.running;
        if (running && !_wasRunning) Begin();
        _wasRunning = running;
        if (_age < 0f) return;
        _age += Time.deltaTime;
        Animate();
    }

    private void Begin()
    {
        _age = 0f;
        flash.enabled = !(_settings ??= GameSettings.Of(host)).reduceFlashing;
        ring.enabled = true;
        if (voice != null && boom is not null) voice.PlayOneShot(boom);
    }

    private void Animate()
    {
        float f = flashTime > 0f ? _age / flashTime : 1f;
        if (f < 1f)
        {
            // Swells fast and fades as it grows.
            float size = flashSize * (0.25f + 0.75f * MathF.Sqrt(f));
            flash.transform.localScale = new Vector3(size, size, size);
            SetAlpha(flashMaterial, _flashAlpha * (1f - f) * (1f - f));
        }
        else if (flash.enabled) flash.enabled = false;

        float r = ringTime > 0f ? _age / ringTime : 1f;
        if (r < 1f)
        {
            // Races out and slows down, thinning as it goes.
            float size = ringSize * (1f - (1f - r) * (1f - r));
            ring.transform.localScale = new Vector3(size, 1f, size);
            SetAlpha(ringMaterial, _ringAlpha * (1f - r));
        }
        else if (ring.enabled) ring.enabled = false;

        // The sphere holds its glow through the swell and fades over its last second.
        float fade = Mathf.Clamp01(blastTime - _age);
        SetAlpha(shellMaterial, _shellAlpha * fade);
        SetAlpha(coreMaterial, _coreAlpha * fade);
        if (f >= 1f && r >= 1f && _age >= blastTime) _age = -1f;
    }

    private static void SetAlpha(Material m, float a)
    {
        var c = m.color;
        c.a = a;
        m.color = c;
    }
}
