using Ironline.Engine.Core;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Turrets;

/// <summary>
/// The lock ring round a ground enemy (its boundary marker) and its blocked look: while the turret is locked on the
/// enemy but something else stands in its line of fire, the ring's own mesh gives way to <see cref="blockedLook"/> (a
/// broken ring crossed out). Sits on the marker object; the turret's <see cref="LockWatch"/> switches it.
/// </summary>
public class TargetRing : Behaviour
{
    /// <summary>The blocked ring, a child of this object, hidden until the lock is blocked.</summary>
    public GameObject? blockedLook;

    private MeshRenderer? _ring;
    private bool _blocked;

    /// <summary>True while the blocked look is on.</summary>
    public bool blocked => _blocked;

    protected override void Awake() => Apply();

    /// <summary>Shows the blocked look (true) or the plain ring (false).</summary>
    public void SetBlocked(bool value)
    {
        if (value == _blocked) return;
        _blocked = value;
        Apply();
    }

    private void Apply()
    {
        _ring ??= GetComponent<MeshRenderer>();
        if (_ring != null) _ring.enabled = !_blocked;
        if (blockedLook != null) blockedLook.SetActive(_blocked);
    }
}
