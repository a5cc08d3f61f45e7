using Ironline.Engine.Core;
using Ironline.Game.Level;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Forces the global time scale to a stored value, clamped to [0, 100], every frame tick. While active it overrides any
/// pause or freeze at its next frame tick.
/// </summary>
public class TimeScale : Behaviour
{
    /// <summary>Set by scene data.</summary>
    internal float m_timeScale = 1f;

    protected override void Update() => Time.timeScale = Math.Clamp(m_timeScale, 0f, 100f);
}
