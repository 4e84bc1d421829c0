namespace Engine.UI;

public enum WidgetState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>
/// Base of the interactive controls: an interactable flag, selection on press, and a colour tint of
/// its target graphic for each state (normal, highlighted, pressed, selected, disabled).
/// </summary>
public abstract class Widget : Component, IPointerDown, IPointerUp, IPointerEnter, IPointerExit, ISelect, IDeselect
{
    private bool _interactable = true;
    [NotCopied] private bool _pointerInside;
    [NotCopied] private bool _pointerDown;
    [NotCopied] private bool _selected;

    /// <summary>The graphic tinted by state (usually the background).</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && OwnerObject != null && SceneObject.World.GetSystem<UiSystem>()?.Events.Selected == SceneObject)
                UiSystem.For(SceneObject.World).Events.SetSelected(null);
            UpdateVisual();
        }
    }

    /// <summary>Tints by state; off leaves the target graphic alone.</summary>
    public bool TintTransition { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    protected bool IsPointerInside => _pointerInside;

    protected bool IsPointerDown => _pointerDown;

    protected bool HasSelection => _selected;

    public WidgetState State =>
        !IsInteractable ? WidgetState.Disabled :
        _pointerDown && _pointerInside ? WidgetState.Pressed :
        _selected ? WidgetState.Selected :
        _pointerInside ? WidgetState.Highlighted :
        WidgetState.Normal;

    protected EventRouter Router => UiSystem.For(SceneObject.World).Events;

    /// <summary>Makes this the selected object.</summary>
    public void Select()
    {
        if (OwnerObject != null) Router.SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerData e)
    {
        if (!IsInteractable) return;
        if (Router.Selected != SceneObject) Router.SetSelected(SceneObject, e);
        _pointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerData e)
    {
        _pointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerData e)
    {
        _pointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerData e)
    {
        _pointerInside = false;
        UpdateVisual();
    }

    public virtual void OnSelect(UiEventData e)
    {
        _selected = true;
        UpdateVisual();
    }

    public virtual void OnDeselect(UiEventData e)
    {
        _selected = false;
        UpdateVisual();
    }

    protected void UpdateVisual()
    {
        if (!TintTransition || TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        TargetGraphic.Tint = State switch
        {
            WidgetState.Disabled => DisabledColor,
            WidgetState.Pressed => PressedColor,
            WidgetState.Selected => SelectedColor,
            WidgetState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => UpdateVisual();

    protected internal override void OnDisabled()
    {
        _pointerDown = false;
        _pointerInside = false;
        if (_selected && OwnerObject != null) Router.SetSelected(null);
        _selected = false;
        UpdateVisual();
    }
}

/// <summary>A widget that reports clicks.</summary>
public sealed class Button : Widget, IPointerClick
{
    [NotCopied] private readonly UiEvent _onClick = new();

    public UiEvent OnClick => _onClick;

    public void OnPointerClick(PointerData e)
    {
        if (!IsInteractable) return;
        _onClick.Invoke();
    }

    /// <summary>Clicks from code (as a submit key would).</summary>
    public void Press()
    {
        if (IsInteractable) _onClick.Invoke();
    }
}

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
        if (!value && _group is { AllowSwitchOff: false } g && g.OnlyOn(this)) return;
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

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    [NotCopied] private readonly List<Toggle> _toggles = [];

    /// <summary>May every toggle be off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => _toggles.Contains(t) && _toggles.All(x => x == t || !x.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn)
                t.TurnOffByGroup();
    }

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }
}
