using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns pointer input (the window's mouse and touches through <see cref="World.Input"/>, or samples
/// injected by tests) into UI events. A pointer's target is the topmost raycast-target graphic under
/// it; an event goes to the nearest object up the hierarchy that has a handler for it, and every
/// handler component on that object receives it. Pressing records the press and drag handlers;
/// moving past <see cref="DragThreshold"/> starts a drag; releasing sends, in order, up (to the
/// pressed object), click (only if released over the pressed object), drop and end drag.
/// </summary>
public sealed class EventRouter
{
    /// <summary>Pointer id of the mouse (touches are 1 and up, as the window numbers them).</summary>
    public const int MouseId = 0;

    private readonly UiSystem _ui;
    private readonly Dictionary<int, PointerData> _pointers = [];
    private readonly List<UiRaycastHit> _hits = [];
    private readonly UiEventData _baseData;
    private readonly MoveData _moveData;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _selecting;
    private SceneObject? _selected;

    internal EventRouter(UiSystem ui)
    {
        _ui = ui;
        _baseData = new UiEventData(this);
        _moveData = new MoveData(this);
    }

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second press counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>When false, input is ignored (the frame's samples are dropped).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The selected object (a pressed widget, a focused text field); it gets update-selected and move events.</summary>
    public SceneObject? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>The state of a pointer, or null if it was never seen.</summary>
    public PointerData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>True when the mouse is over a raycast-target graphic now.</summary>
    public bool IsPointerOverUi() => IsPointerOverUi(_ui.World.Input.MousePosition);

    /// <summary>True when the pointer's last known target is a UI graphic (touches: while they are down).</summary>
    public bool IsPointerOverUi(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.CurrentTarget is { IsDestroyed: false };

    /// <summary>True when a raycast-target graphic lies under a screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        _ui.Raycast(screenPoint, _hits);
        return _hits.Count > 0;
    }

    /// <summary>The raycast at a screen point, topmost first.</summary>
    public IReadOnlyList<UiRaycastHit> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<UiRaycastHit>();
        _ui.Raycast(screenPoint, list);
        return list;
    }

    // ---- selection -----------------------------------------------------------------------------

    /// <summary>Selects an object (null clears the selection): deselect goes to the old one, select to the new one.</summary>
    public void SetSelected(SceneObject? obj, UiEventData? data = null)
    {
        if (_selecting) return;
        if (obj is { IsDestroyed: true }) obj = null;
        if (obj == Selected) return;
        _selecting = true;
        try
        {
            data ??= _baseData;
            var old = Selected;
            _selected = obj;
            Execute<IDeselect, UiEventData>(old, data, static (h, e) => h.OnDeselect(e));
            Execute<ISelect, UiEventData>(obj, data, static (h, e) => h.OnSelect(e));
        }
        finally
        {
            _selecting = false;
        }
    }

    // ---- input ---------------------------------------------------------------------------------

    /// <summary>Handles one pointer sample now (tests and tools; the window's input arrives through <see cref="World.Input"/>).</summary>
    public void Inject(PointerSample sample) => Handle(sample);

    public void Inject(int pointerId, PointerPhase phase, Vector2 position) => Handle(new PointerSample(pointerId, phase, position));

    /// <summary>A press and a release at one point (a tap or a click).</summary>
    public void Click(Vector2 position, int pointerId = MouseId)
    {
        Handle(new PointerSample(pointerId, PointerPhase.Down, position));
        Handle(new PointerSample(pointerId, PointerPhase.Up, position));
    }

    /// <summary>A scroll wheel step at a screen point.</summary>
    public void InjectScroll(Vector2 position, Vector2 delta) => HandleScroll(position, delta);

    internal void Process()
    {
        var input = _ui.World.Input;
        if (!Enabled) return;
        var pointers = input.Pointers;
        var mouseSeen = false;
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].PointerId == MouseId) mouseSeen = true;
            Handle(pointers[i]);
        }

        // The mouse moves without a button too: hover and, while pressed, drag.
        var mouse = input.MousePosition;
        if (!mouseSeen && pointers.Count == 0 && mouse != _lastMouse && !float.IsNaN(_lastMouse.X)) Handle(new PointerSample(MouseId, PointerPhase.Move, mouse));
        _lastMouse = mouse;

        if (input.ScrollDelta != Vector2.Zero) HandleScroll(mouse, input.ScrollDelta);

        var selected = Selected;
        if (selected != null && !selected.ActiveInHierarchy)
        {
            SetSelected(null);
            selected = null;
        }

        if (selected == null) return;
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            var dir = keys[i] switch
            {
                "Left" => MoveDirection.Left,
                "Right" => MoveDirection.Right,
                "Up" => MoveDirection.Up,
                "Down" => MoveDirection.Down,
                _ => MoveDirection.None,
            };
            if (dir == MoveDirection.None) continue;
            _moveData.Reset();
            _moveData.Direction = dir;
            Execute<IMove, MoveData>(Selected, _moveData, static (h, e) => h.OnMove(e));
        }

        _baseData.Reset();
        Execute<IUpdateSelected, UiEventData>(Selected, _baseData, static (h, e) => h.OnUpdateSelected(e));
    }

    private PointerData PointerFor(int id)
    {
        if (_pointers.TryGetValue(id, out var p)) return p;
        p = new PointerData(this, id);
        _pointers[id] = p;
        return p;
    }

    private void Handle(PointerSample sample)
    {
        var p = PointerFor(sample.PointerId);
        p.Reset();
        p.Delta = sample.Phase == PointerPhase.Down ? Vector2.Zero : sample.Position - p.Position;
        p.Position = sample.Position;
        p.ScrollDelta = Vector2.Zero;
        _ui.Raycast(sample.Position, _hits);
        p.CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        var target = p.CurrentTarget;
        switch (sample.Phase)
        {
            case PointerPhase.Down:
                Press(p, target);
                break;
            case PointerPhase.Move:
                Move(p, target);
                break;
            case PointerPhase.Up:
                Release(p, target);
                break;
        }
    }

    private void Press(PointerData p, SceneObject? target)
    {
        if (p.IsPressed) Release(p, target); // a press without its release: end the old one first
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PressRaycast = p.CurrentRaycast;
        Hover(p, target);

        // A press elsewhere than the selected object's selection handler clears the selection.
        var selectable = FindHandler<ISelect>(target);
        if (selectable != Selected) SetSelected(null, p);

        var pressed = ExecuteHierarchy<IPointerDown, PointerData>(target, p, static (h, e) => h.OnPointerDown(e));
        pressed ??= FindHandler<IPointerClick>(target);
        var now = _ui.World.Time.RealTime;
        if (pressed != null && pressed == p.LastPress && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = target;
        p.LastPress = pressed;
        p.PointerDrag = FindHandler<IDrag>(target);
        Execute<IPotentialDrag, PointerData>(p.PointerDrag, p, static (h, e) => h.OnPotentialDrag(e));
    }

    private void Move(PointerData p, SceneObject? target)
    {
        Hover(p, target);
        if (!p.IsPressed || p.PointerDrag is not { IsDestroyed: false } drag) return;
        if (!p.Dragging && (!p.UseDragThreshold || Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold))
        {
            Execute<IBeginDrag, PointerData>(drag, p, static (h, e) => h.OnBeginDrag(e));
            p.Dragging = true;
        }

        if (!p.Dragging) return;
        // A drag cancels the press of another object.
        if (p.PointerPress != null && p.PointerPress != drag)
        {
            Execute<IPointerUp, PointerData>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }

        Execute<IDrag, PointerData>(drag, p, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerData p, SceneObject? target)
    {
        if (!p.IsPressed)
        {
            Hover(p, target);
            return;
        }

        Execute<IPointerUp, PointerData>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
        var clickHandler = FindHandler<IPointerClick>(target);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
            Execute<IPointerClick, PointerData>(p.PointerPress, p, static (h, e) => h.OnPointerClick(e));
        if (p.PointerDrag != null && p.Dragging) ExecuteHierarchy<IDrop, PointerData>(target, p, static (h, e) => h.OnDrop(e));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.IsPressed = false;
        if (p.PointerDrag != null && p.Dragging) Execute<IEndDrag, PointerData>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e));
        p.Dragging = false;
        p.PointerDrag = null;
        if (p.PointerId != MouseId)
        {
            // A lifted finger is over nothing.
            Hover(p, null);
            p.CurrentRaycast = null;
        }
        else
        {
            Hover(p, target);
        }
    }

    private void HandleScroll(Vector2 position, Vector2 delta)
    {
        var p = PointerFor(MouseId);
        p.Reset();
        p.Position = position;
        p.ScrollDelta = delta;
        _ui.Raycast(position, _hits);
        p.CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        ExecuteHierarchy<IScroll, PointerData>(p.CurrentTarget, p, static (h, e) => h.OnScroll(e));
    }

    /// <summary>Sends exit to the objects the pointer left and enter to the ones it came into.</summary>
    private void Hover(PointerData p, SceneObject? target)
    {
        if (target is { IsDestroyed: true }) target = null;
        if (p.PointerEnter is { IsDestroyed: true }) p.PointerEnter = null;
        if (target == p.PointerEnter && (target != null || p.Hovered.Count == 0)) return;
        if (target == null || p.PointerEnter == null)
        {
            for (var i = p.Hovered.Count - 1; i >= 0; i--)
                Execute<IPointerExit, PointerData>(p.Hovered[i], p, static (h, e) => h.OnPointerExit(e));
            p.Hovered.Clear();
            p.PointerEnter = null;
            if (target == null) return;
        }

        var common = CommonAncestor(p.PointerEnter, target);
        for (var t = p.PointerEnter?.Transform; t != null && t.OwnerObject != common; t = t.Parent)
        {
            var o = t.SceneObject;
            Execute<IPointerExit, PointerData>(o, p, static (h, e) => h.OnPointerExit(e));
            p.Hovered.Remove(o);
        }

        p.PointerEnter = target;
        for (var t = target.Transform; t != null && t.OwnerObject != common; t = t.Parent)
        {
            var o = t.SceneObject;
            Execute<IPointerEnter, PointerData>(o, p, static (h, e) => h.OnPointerEnter(e));
            if (!p.Hovered.Contains(o)) p.Hovered.Add(o);
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
        for (var y = b.Transform; y != null; y = y.Parent)
            if (x == y)
                return x.SceneObject;
        return null;
    }

    // ---- dispatch ------------------------------------------------------------------------------

    /// <summary>True when the object has a live component handling <typeparamref name="T"/>.</summary>
    public static bool HasHandler<T>(SceneObject? obj) where T : class, IUiEventHandler
    {
        if (obj is not { IsDestroyed: false, ActiveInHierarchy: true }) return false;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="obj"/> up the hierarchy with a handler for <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj) where T : class, IUiEventHandler
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (t.OwnerObject is { } o && HasHandler<T>(o))
                return o;
        return null;
    }

    /// <summary>Calls every live <typeparamref name="T"/> handler on the object; false when it has none.</summary>
    public static bool Execute<T, TData>(SceneObject? obj, TData data, Action<T, TData> call) where T : class, IUiEventHandler
    {
        if (obj is not { IsDestroyed: false, ActiveInHierarchy: true }) return false;
        var any = false;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try
            {
                call(h, data);
            }
            catch (Exception e)
            {
                Log.Exception($"{comps[i].GetType().Name} on '{obj.Name}' failed to handle {typeof(T).Name}", e);
            }
        }

        return any;
    }

    /// <summary>Sends the event to the nearest handler up the hierarchy; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? obj, TData data, Action<T, TData> call) where T : class, IUiEventHandler
    {
        var handler = FindHandler<T>(obj);
        if (handler == null) return null;
        Execute(handler, data, call);
        return handler;
    }
}
