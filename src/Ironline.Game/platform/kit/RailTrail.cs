using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// The straight trail a rail-gun slug leaves: it stretches from the muzzle to wherever the slug is, and once the slug
/// is spent it narrows and fades over <see cref="FadeSeconds"/>. Only a look: it strikes nothing.
/// </summary>
public sealed class RailTrail : Behaviour
{
    public const float FadeSeconds = 0.6f;

    [NonSerialized] internal TurretKit kit = null!;
    [NonSerialized] internal LineRenderer coreLine = null!, glowLine = null!;
    [NonSerialized] private Vector3 _start, _end;
    [NonSerialized] private float _fade;
    [NonSerialized] private bool _fading;
    [NonSerialized] private Color _core, _glow;
    [NonSerialized] private float _width;

    internal void Begin(Vector3 start, WeaponProfile p)
    {
        _start = _end = start;
        _core = p.core;
        _glow = p.glow;
        _width = p.width;
        _fade = 0f;
        _fading = false;
        Apply(1f);
    }

    /// <summary>Moves the trail's head to where the slug is now.</summary>
    internal void Reach(Vector3 end) => _end = end;

    /// <summary>The slug is spent: the trail fades from here.</summary>
    internal void Release(Vector3 end)
    {
        _end = end;
        _fading = true;
    }

    protected override void Update()
    {
        if (_fading)
        {
            _fade += Time.deltaTime;
            if (_fade >= FadeSeconds)
            {
                kit.RetireTrail(this);
                return;
            }
        }
        Apply(1f - _fade / FadeSeconds);
    }

    private void Apply(float k)
    {
        coreLine.SetPosition(0, _start);
        coreLine.SetPosition(1, _end);
        glowLine.SetPosition(0, _start);
        glowLine.SetPosition(1, _end);
        var c = _core;
        c.a = k;
        var g = _glow;
        g.a = 0.5f * k;
        var g0 = g;
        g0.a *= 0.4f;
        coreLine.startColor = c;
        coreLine.endColor = c;
        glowLine.startColor = g0;
        glowLine.endColor = g;
        coreLine.startWidth = coreLine.endWidth = _width * (0.3f + 0.7f * k);
        glowLine.startWidth = _width * (2f + 4f * (1f - k));
        glowLine.endWidth = _width * (3f + 5f * (1f - k));
    }
}
