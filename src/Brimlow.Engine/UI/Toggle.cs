namespace Brimlow.Engine.UI;

/// <summary>
/// An on/off control. Setting a different value raises <see cref="OnValueChanged"/> at once, in the setter;
/// setting the same value raises nothing.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    public UIEvent<bool> onValueChanged => OnValueChanged;
    /// <summary>Shown while on (a check mark); hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public bool isOn { get => IsOn; set => IsOn = value; }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group != null && _isOn) _group.NotifyToggleOn(this, true);
        }
    }
    public ToggleGroup? group { get => Group; set => Group = value; }

    protected override void Awake() => RefreshGraphic();

    protected override void OnDestroy() => _group?.Unregister(this);

    internal void Set(bool value, bool notify)
    {
        // In a group that needs one toggle on, the last one on stays on.
        if (!value && _isOn && _group is { AllowSwitchOff: false } g && !g.AnyOtherOn(this)) return;
        if (_isOn == value) return;
        _isOn = value;
        RefreshGraphic();
        if (value) _group?.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        RefreshGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    void RefreshGraphic()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, one stays on.</summary>
public class ToggleGroup : MonoBehaviour
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public bool allowSwitchOff { get => AllowSwitchOff; set => AllowSwitchOff = value; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    public void RegisterToggle(Toggle t) => t.Group = this;

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public void UnregisterToggle(Toggle t)
    {
        if (ReferenceEquals(t.Group, this)) t.Group = null;
    }

    /// <summary>A toggle of this group came on: the others go off (with their change events when notifying).</summary>
    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            t.ForceOff(sendCallback);
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);
    internal bool AnyOtherOn(Toggle except) => _toggles.Exists(t => t.IsOn && !ReferenceEquals(t, except));
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public Toggle? GetFirstActiveToggle() => _toggles.Find(t => t.IsOn);

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray()) t.ForceOff(sendCallback);
    }
}
