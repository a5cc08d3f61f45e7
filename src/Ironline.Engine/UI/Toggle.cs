using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// An on/off control. A click while interactable flips <see cref="isOn"/>; <see cref="graphic"/> (a check mark) is
/// shown only while on. <see cref="onValueChanged"/> runs with the new state whenever it changes, from the pointer or
/// from code, but not for <see cref="SetIsOnWithoutNotify"/> nor when the state stays the same.
/// <para>In a <see cref="ToggleGroup"/> at most one toggle is on: turning one on turns the others off (each of them
/// notifies), and a click on the toggle that is on leaves it on unless the group allows switching off.</para>
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on, hidden while off (its enabled flag is driven).</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The group it belongs to; setting it leaves the old group and joins the new one.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            if (_group != null) _group.UnregisterToggle(this);
            _group = value;
            if (value != null && isActiveAndEnabled) value.RegisterToggle(this);
            if (value != null && _isOn && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_group != null) _group.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        // The group's other toggles go off (and notify) before this one reports on.
        if (value && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null && graphic.enabled != _isOn) graphic.enabled = _isOn;
    }
}

/// <summary>
/// Keeps at most one of its toggles on. Without <see cref="allowSwitchOff"/> exactly one stays on once any has been:
/// clicking the one that is on does nothing, and when the group starts with none on, the first toggle to join is
/// turned on. Toggles join and leave as they are enabled and disabled.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Lets a click turn the toggle that is on off, leaving none on.</summary>
    public bool allowSwitchOff;

    public int toggleCount => _toggles.Count;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off; they notify when <paramref name="notify"/>.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Backwards with a bounds check: a listener may switch toggles, or move them out of the group, meanwhile.
        for (int i = _toggles.Count - 1; i >= 0; i--)
        {
            if (i >= _toggles.Count) continue;
            var t = _toggles[i];
            if (ReferenceEquals(t, toggle) || t == null || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i] != null && _toggles[i].isOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i] != null && _toggles[i].isOn) return _toggles[i];
        return null;
    }

    /// <summary>Turns every toggle off (they notify), even when the group does not allow switching off.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = _toggles.Count - 1; i >= 0; i--)
        {
            if (i >= _toggles.Count) continue;
            var t = _toggles[i];
            if (t == null) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = keep;
    }

    /// <summary>Without switching off allowed and none on, turns the first toggle on.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || _toggles.Count == 0 || AnyTogglesOn()) return;
        _toggles[0].isOn = true;
    }

    protected override void Start() => EnsureValidState();
}
