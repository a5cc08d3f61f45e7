using Ironline.Engine.Core;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Keeps <see cref="target"/> shown exactly while <see cref="source"/> is, checked after every frame tick: a HUD
/// panel that has to come and go with another that a manager shows and hides. Sits on an object that stays active.
/// </summary>
public class showWithScript : Behaviour
{
    public GameObject source = null!;
    public GameObject target = null!;

    protected override void LateUpdate()
    {
        bool shown = source.activeInHierarchy;
        if (target.activeSelf != shown) target.SetActive(shown);
    }
}
