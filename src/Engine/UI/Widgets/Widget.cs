/*
 * Tracks the pointer, selection and interactable flags of a control and turns them into one
 * WidgetState. Incoming UI events set the flags, State ranks them, and UpdateVisual paints the
 * matching colour on the target graphic, so code that changes a flag has to call UpdateVisual
 * afterwards. Derived widgets that override the handlers or lifecycle methods must call the base
 * ones to keep the flags right.
 */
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
            // A control that can no longer be used gives up the selection if its object holds it.
            // The conditional lookup tolerates a world without a UiSystem.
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

    /// <summary>
    /// The first match wins, so the order is the priority. Dragging a held pointer off the widget
    /// leaves _pointerDown set but clears _pointerInside, which gives Selected while the press's
    /// selection lasts; dragging back gives Pressed again.
    /// </summary>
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
        // Cleared without testing IsInteractable, so a widget switched off in mid-press does not
        // come back as Pressed.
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
        // A graphic assigned earlier is kept.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => UpdateVisual();

    protected internal override void OnDisabled()
    {
        // The matching up and exit events may not arrive while disabled, and stale flags would
        // show Pressed or Highlighted on the next enable.
        _pointerDown = false;
        _pointerInside = false;
        // Tested before _selected is cleared, so disabling an unselected widget leaves the
        // router's selection alone.
        if (_selected && OwnerObject != null) Router.SetSelected(null);
        _selected = false;
        UpdateVisual();
    }
}
