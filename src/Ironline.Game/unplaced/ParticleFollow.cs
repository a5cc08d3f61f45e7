using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Platform;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Trails the ship of <see cref="m_target"/>: each frame it moves and turns a share (delta time ×
/// <see cref="m_positionSmooth"/>, × <see cref="m_rotatoionSmooth"/>, each at most all) of the way to the ship, and
/// sets its particles' stretch from <see cref="m_particleScaleRange"/> by the ship's speed factor (x at rest, y at
/// full speed). Frame tick.
/// </summary>
public class ParticleFollow : Behaviour
{
    private Transform m_cachedTransform = null!;
    private ParticleSystemRenderer m_particleRenderer = null!;
    public Vector2 m_particleScaleRange;
    public float m_positionSmooth;
    public float m_rotatoionSmooth;
    public SpaceshipController? m_target;

    protected override void Awake()
    {
        m_cachedTransform = transform;
        m_particleRenderer = Need<ParticleSystemRenderer>();
    }

    protected override void Update()
    {
        var ship = m_target!;
        var t = ship.cachedTransform;
        float dt = Time.deltaTime;
        m_cachedTransform.position = Vec.Lerp(m_cachedTransform.position, t.position, dt * m_positionSmooth);
        m_cachedTransform.rotation = Quat.Slerp(m_cachedTransform.rotation, t.rotation, dt * m_rotatoionSmooth);
        m_particleRenderer.lengthScale = m_particleScaleRange.X +
            (m_particleScaleRange.Y - m_particleScaleRange.X) * ship.speedFactor;
    }
}
