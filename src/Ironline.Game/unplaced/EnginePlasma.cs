using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Platform;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Scales a ship's exhaust with its speed: every emitter's emission rate and every flare's brightness goes from the
/// value it had at creation toward its target as the speed factor of <see cref="m_spaceshipController"/> rises.
/// Frame tick: emitters first, then flares.
/// </summary>
public class EnginePlasma : Behaviour
{
    public ParticleEmitterProperty[] m_emitters = Array.Empty<ParticleEmitterProperty>();
    public LensFlareProperty[] m_lensFlares = Array.Empty<LensFlareProperty>();
    public SpaceshipController? m_spaceshipController;

    protected override void Awake()
    {
        for (int i = 0; i < m_emitters.Length; i++) m_emitters[i].Initialize();
        for (int i = 0; i < m_lensFlares.Length; i++) m_lensFlares[i].Initialize();
    }

    protected override void Update()
    {
        float factor = m_spaceshipController!.speedFactor;
        for (int i = 0; i < m_emitters.Length; i++) m_emitters[i].Update(factor);
        for (int i = 0; i < m_lensFlares.Length; i++) m_lensFlares[i].Update(factor);
    }

    /// <summary>A number of some effect driven by the speed factor from its value at creation.</summary>
    [Serializable]
    public abstract class UpdateableProperty
    {
        public float m_initialValue;
        /// <summary>In <see cref="Mode.Add"/> the amount added at full speed; in <see cref="Mode.Multiply"/> the
        /// multiple of the initial value reached at full speed.</summary>
        public float m_targetValue;
        public Mode m_updateValueMode;

        public abstract float Value { get; set; }

        /// <summary>Takes the current value as the value at rest.</summary>
        public void Initialize() => m_initialValue = Value;

        /// <summary>
        /// Sets the value for speed factor <paramref name="factor"/>: initial + target × factor in
        /// <see cref="Mode.Add"/>, initial × (1 + (target − 1) × factor) in <see cref="Mode.Multiply"/>, where the
        /// factor is first kept within 0..1.
        /// </summary>
        public void Update(float factor)
        {
            Value = m_updateValueMode == Mode.Add
                ? m_initialValue + m_targetValue * factor
                : m_initialValue * (1f + (m_targetValue - 1f) * Mathf.Clamp01(factor));
        }

        public enum Mode { Add = 0, Multiply = 1 }
    }

    /// <summary>The emission rate (particles per second) of a particle system.</summary>
    [Serializable]
    public class ParticleEmitterProperty : UpdateableProperty
    {
        public ParticleSystem? m_emitter;

        public override float Value
        {
            get => m_emitter!.emission.rateOverTimeMultiplier;
            set => m_emitter!.emission.rateOverTimeMultiplier = value;
        }
    }

    /// <summary>The brightness of a flare.</summary>
    [Serializable]
    public class LensFlareProperty : UpdateableProperty
    {
        public LensFlare? m_lensFlare;

        public override float Value
        {
            get => m_lensFlare!.brightness;
            set => m_lensFlare!.brightness = value;
        }
    }
}
