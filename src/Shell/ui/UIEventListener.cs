using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// Turns the UI events on its element into calls of script functions. Adds a long press (after 0.2 s,
/// with an update every frame while it lasts), swallows the click that ends a long press or a drag, and
/// passes the drags of clickable elements inside a scroll view on to the scroll view, so the list
/// scrolls when the finger starts on a button. One per element, made on demand.
/// </summary>
public sealed class UIEventListener : Component, IPointerClick, IPointerDown, IPointerEnter, IPointerExit, IPointerUp, ISelect,
    IUpdateSelected, IDeselect, IBeginDrag, IDrag, IEndDrag, IDrop, IScroll, IMove
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void PointerDelegate(PointerData eventData);

    public delegate void TimeDelegate(SceneObject go, float deltaTime, bool isEnd);

    public delegate void MoveDelegate(MoveDirection dir);

    /// <summary>Seconds a press must last to become a long press.</summary>
    public const float LongPressThreshold = 0.2f;


    [NotCopied] public VoidDelegate? onClick;
    [NotCopied] public VoidDelegate? onDown;
    [NotCopied] public VoidDelegate? onEnter;
    [NotCopied] public VoidDelegate? onExit;
    [NotCopied] public VoidDelegate? onUp;
    [NotCopied] public VoidDelegate? onSelect;
    [NotCopied] public VoidDelegate? onUpdateSelect;
    [NotCopied] public VoidDelegate? onDeSelect;
    [NotCopied] public PointerDelegate? onBeginDrag;
    [NotCopied] public PointerDelegate? onDrag;
    [NotCopied] public PointerDelegate? onDragEnd;
    [NotCopied] public PointerDelegate? onDrop;
    [NotCopied] public VoidDelegate? onScroll;
    [NotCopied] public VoidDelegate? onLongPress;
    [NotCopied] public TimeDelegate? onLongPressUpdate;
    [NotCopied] public MoveDelegate? onMove;

    /// <summary>A free slot for the scripts.</summary>
    [NotCopied] public object? parameter;

    public bool IsClickDown;
    public bool DoPressCall;
    public float StartDownTime;
    public float LongPressTime = LongPressThreshold;
    public bool IsTriggerDrag;

    [NotCopied] private double _downAt;

    // Script functions held by each callback field (released when the field is replaced or the listener goes).
    [NotCopied] private readonly List<LuaReference>?[] _owned = new List<LuaReference>?[(int)UIEventType.EXIT + 1];
    [NotCopied] private PointerDelegate? _forwardBegin, _forwardDrag, _forwardEnd;

    /// <summary>Clickable elements → the scroll view that encloses them.</summary>
    public static IReadOnlyDictionary<SceneObject, ScrollView> mGo2ScrollRect => ShellHost.Require().ScrollViews;

    /// <summary>The map of the host of <paramref name="world"/>; a world without a host keeps none.</summary>
    private static Dictionary<SceneObject, ScrollView>? ScrollViewsOf(World world) => ShellHost.Of(world)?.ScrollViews;

    /// <summary>The engine's UI event system of the current world.</summary>
    public static EventRouter EventSystem => UiSystem.Current.Events;

    /// <summary>The listener on <paramref name="go"/>, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>
    /// Replaces the callbacks of one event of <paramref name="obj"/>. A script function is called with the
    /// event's arguments, after <paramref name="self"/> when it is given (the drop function never gets it);
    /// a callback of the field's own kind is stored as it is; anything else clears the field. A click
    /// registration also passes drags on to an enclosing scroll view. Other numbers change nothing.
    /// </summary>
    public static void AddEventListener(SceneObject obj, UIEventType EventType, object? CallBack, LuaTable? self)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (EventType is < UIEventType.CLICK or > UIEventType.EXIT) return;
        var listener = Get(obj);
        listener.Set(EventType, CallBack, self);
        if (EventType == UIEventType.CLICK) CheckScrollRect(listener, obj);
    }

    /// <summary>Lets a 3D object with a collider be dragged: the script functions get (object, pointer) and, on release, (object, target).</summary>
    public static void Add3DDragEvent(SceneObject obj, LuaFunction? onDrag, LuaFunction? onDrop)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var handle = obj.AddComponent<ThreeDragHandle>();
        handle.OnDrag = onDrag;
        handle.OnDrop = onDrop;
    }

    /// <summary>Calls <paramref name="call"/>(value) when the slider's value changes.</summary>
    public static void AddSliderEvent(Slider com, LuaFunction call)
    {
        ArgumentNullException.ThrowIfNull(com);
        ArgumentNullException.ThrowIfNull(call);
        com.OnValueChanged.AddListener(v =>
        {
            if (!call.IsDisposed) call.TryCall(out _, v);
        });
    }

    /// <summary>Calls <paramref name="call"/>(text), or call(self, text), when editing of the input field ends.</summary>
    public static void AddInputEventEnd(TextField Input, LuaFunction call, LuaTable? self)
    {
        ArgumentNullException.ThrowIfNull(Input);
        ArgumentNullException.ThrowIfNull(call);
        Input.OnEndEdit.AddListener(text =>
        {
            if (call.IsDisposed) return;
            if (self != null) call.TryCall(out _, self, text);
            else call.TryCall(out _, text);
        });
    }

    // ---- registration ----------------------------------------------------------------------------

    private void Set(UIEventType type, object? callback, LuaTable? self)
    {
        // DROP fills the end-drag list.
        var slot = type == UIEventType.DROP ? UIEventType.END_DRAG : type;
        Release(slot);
        var fn = callback as LuaFunction;
        if (fn != null) Own(slot, fn, self);
        switch (type)
        {
            case UIEventType.CLICK: onClick = Element(fn, self, callback); break;
            case UIEventType.CLICK_DOWN: onDown = Element(fn, self, callback); break;
            case UIEventType.CLICK_UP: onUp = Element(fn, self, callback); break;
            case UIEventType.LONG_PRESS: onLongPress = Element(fn, self, callback); break;
            case UIEventType.SCROLL: onScroll = Element(fn, self, callback); break;
            case UIEventType.ENTER: onEnter = Element(fn, self, callback); break;
            case UIEventType.EXIT: onExit = Element(fn, self, callback); break;
            case UIEventType.LONG_PRESS_UPDATE:
                onLongPressUpdate = fn != null ? (go, dt, isEnd) => CallScript(fn, self, go, dt, isEnd) : callback as TimeDelegate;
                break;
            case UIEventType.MOVE:
                onMove = fn != null ? _ => CallScript(fn, self, SceneObject) : callback as MoveDelegate;
                break;
            case UIEventType.BEGIN_DRAG: onBeginDrag = Pointer(fn, self, callback); break;
            case UIEventType.DRAG: onDrag = Pointer(fn, self, callback); break;
            case UIEventType.END_DRAG: onDragEnd = Pointer(fn, self, callback); break;
            case UIEventType.DROP:
                onDragEnd = fn != null ? e => CallScript(fn, null, SceneObject, e.CurrentTarget) : callback as PointerDelegate;
                break;
        }
    }

    private VoidDelegate? Element(LuaFunction? fn, LuaTable? self, object? callback) =>
        fn != null ? go => CallScript(fn, self, go) : callback as VoidDelegate;

    private PointerDelegate? Pointer(LuaFunction? fn, LuaTable? self, object? callback) =>
        fn != null ? e => CallScript(fn, self, SceneObject, e.CurrentTarget, e.Position) : callback as PointerDelegate;

    private static void CallScript(LuaFunction fn, LuaTable? self, params object?[] args)
    {
        if (fn.IsDisposed) return;
        if (self != null) fn.TryCall(out _, [self, .. args]);
        else fn.TryCall(out _, args);
    }

    private void Own(UIEventType slot, LuaFunction fn, LuaTable? self)
    {
        var list = _owned[(int)slot] ??= [];
        list.Add(fn);
        if (self != null) list.Add(self);
    }

    private void Release(UIEventType slot)
    {
        if (_owned[(int)slot] is not { } list) return;
        foreach (var r in list) r.Dispose();
        list.Clear();
    }

    /// <summary>Passes the element's drags on to the nearest enclosing scroll view; the forwarders are in place once per element.</summary>
    private static void CheckScrollRect(UIEventListener listener, SceneObject obj)
    {
        if (ScrollViewsOf(obj.World) is not { } views) return;
        DropDestroyed(views);
        var scroll = obj.GetComponentInParent<ScrollView>(includeInactive: true);
        if (scroll == null) return;
        views.TryAdd(obj, scroll);
        listener._forwardBegin ??= e =>
        {
            if (e.PointerDrag == null) return;
            if (views.TryGetValue(e.PointerDrag, out var s) && s.IsAlive()) s.OnBeginDrag(e);
            listener.IsTriggerDrag = true;
        };
        listener._forwardDrag ??= e =>
        {
            if (e.PointerDrag != null && views.TryGetValue(e.PointerDrag, out var s) && s.IsAlive()) s.OnDrag(e);
        };
        listener._forwardEnd ??= e =>
        {
            if (e.PointerDrag == null) return;
            if (views.TryGetValue(e.PointerDrag, out var s) && s.IsAlive()) s.OnEndDrag(e);
            listener.IsTriggerDrag = false;
        };
        listener.onBeginDrag -= listener._forwardBegin;
        listener.onBeginDrag += listener._forwardBegin;
        listener.onDrag -= listener._forwardDrag;
        listener.onDrag += listener._forwardDrag;
        listener.onDragEnd -= listener._forwardEnd;
        listener.onDragEnd += listener._forwardEnd;
    }

    private static void DropDestroyed(Dictionary<SceneObject, ScrollView> views)
    {
        List<SceneObject>? gone = null;
        foreach (var (o, s) in views)
            if (o.IsDestroyed || !s.IsAlive())
                (gone ??= []).Add(o);
        if (gone != null)
            foreach (var o in gone) views.Remove(o);
    }

    // ---- engine events ---------------------------------------------------------------------------

    public void OnPointerClick(PointerData e)
    {
        if (!IsTriggerDrag && !DoPressCall) onClick?.Invoke(SceneObject);
        IsTriggerDrag = false;
    }

    public void OnPointerDown(PointerData e)
    {
        onDown?.Invoke(SceneObject);
        IsClickDown = true;
        DoPressCall = false;
        _downAt = SceneObject.World.Time.GameTime;
        StartDownTime = (float)_downAt;
    }

    public void OnPointerEnter(PointerData e) => onEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerData e) => onExit?.Invoke(SceneObject);

    public void OnPointerUp(PointerData e)
    {
        onUp?.Invoke(SceneObject);
        IsClickDown = false;
    }

    public void OnSelect(UiEventData e) => onSelect?.Invoke(SceneObject);

    public void OnUpdateSelected(UiEventData e) => onUpdateSelect?.Invoke(SceneObject);

    public void OnDeselect(UiEventData e) => onDeSelect?.Invoke(SceneObject);

    public void OnBeginDrag(PointerData e) => onBeginDrag?.Invoke(e);

    public void OnDrag(PointerData e) => onDrag?.Invoke(e);

    public void OnEndDrag(PointerData e) => onDragEnd?.Invoke(e);

    public void OnDrop(PointerData e) => onDrop?.Invoke(e);

    public void OnScroll(PointerData e) => onScroll?.Invoke(SceneObject);

    public void OnMove(MoveData e) => onMove?.Invoke(e.Direction);

    public void OnLongPress(SceneObject obj) => onLongPress?.Invoke(obj);

    public void OnLongPressUpdate(SceneObject obj, float dt, bool isEnd) => onLongPressUpdate?.Invoke(obj, dt, isEnd);

    protected override void OnFrame()
    {
        var time = SceneObject.World.Time;
        // The press's start at full precision unless the scripts moved it: the float field alone would put a press
        // that lasts exactly the threshold on either side of it, depending on how long the game has run.
        var downAt = (float)_downAt == StartDownTime ? _downAt : StartDownTime;
        if (IsClickDown && time.GameTime - downAt > LongPressThreshold)
        {
            if (!DoPressCall) OnLongPress(SceneObject);
            OnLongPressUpdate(SceneObject, time.DeltaTime, false);
            DoPressCall = true;
        }
        else if (!IsClickDown && DoPressCall)
        {
            DoPressCall = false;
            OnLongPressUpdate(SceneObject, time.DeltaTime, true);
        }
    }

    protected override void OnDisabled()
    {
        // A press the element can no longer finish: no long press goes on without it.
        IsClickDown = false;
        DoPressCall = false;
        IsTriggerDrag = false;
    }

    protected override void OnDestroyed()
    {
        ScrollViewsOf(SceneObject.World)?.Remove(SceneObject);
        for (var i = 0; i < _owned.Length; i++) Release((UIEventType)i);
    }
}
