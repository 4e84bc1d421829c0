/*
 * Switches a stored on/off value from clicks or code and shows it through the checkmark's alpha.
 * Both public ways in meet in Set, which stores the value, lets the group turn its other toggles
 * off through TurnOffByGroup, redraws, then raises the event. Group membership follows enabling
 * and disabling.
 */
namespace Engine.UI;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Widget, IPointerClick
{
    private bool _isOn = true;
    private ToggleGroup? _group;
    [NotCopied] private readonly UiEvent<bool> _onValueChanged = new();

    /// <summary>Shown when on (its tint's alpha goes to 0 when off).</summary>
    public Graphic? Checkmark { get; set; }

    public UiEvent<bool> OnValueChanged => _onValueChanged;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
            // A toggle that joins while on wins over those already on in the new group.
            if (_isOn && value != null) value.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Refuses to turn off the last one on; a toggle missing from the group's list is not held
        // back.
        if (!value && _group is { AllowSwitchOff: false } g && g.OnlyOn(this)) return;
        // Stored before NotifyOn, so listeners of the toggles it turns off already read this one
        // as on; they run even when notify is false.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowCheckmark();
        if (notify) _onValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerData e)
    {
        if (!IsInteractable) return;
        IsOn = !_isOn;
    }

    internal void TurnOffByGroup()
    {
        if (!_isOn) return;
        _isOn = false;
        ShowCheckmark();
        _onValueChanged.Invoke(false);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not { IsDestroyed: false } c) return;
        var t = c.Tint;
        t.A = _isOn ? 1f : 0f;
        c.Tint = t;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        ShowCheckmark();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Unregister(this);
    }
}
