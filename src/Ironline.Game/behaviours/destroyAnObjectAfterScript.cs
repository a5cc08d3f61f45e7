using Ironline.Engine.Core;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Removes its object 10 scaled seconds after <see cref="DestroyObject"/> is first called (by an animation event, a
/// button, or the code that spawned the object). Later calls do not postpone or repeat it.
/// </summary>
public class destroyAnObjectAfterScript : Behaviour
{
    // One countdown per object: a second call must not start another that could outlive a recycled clone.
    private bool _counting;

    /// <summary>Schedules the removal; the first call's time holds.</summary>
    public void DestroyObject()
    {
        if (_counting) return;
        _counting = true;
        Destroy(gameObject, 10f);
    }
}
