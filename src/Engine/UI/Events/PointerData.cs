using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A pointer (the mouse, or one touch) and what it is doing: positions in screen pixels (origin
/// bottom-left), the object under it, the object it pressed and the object it drags.
/// </summary>
public sealed class PointerData : UiEventData
{
    internal PointerData(EventRouter router, int id) : base(router) => PointerId = id;

    /// <summary><see cref="EventRouter.MouseId"/> (0) for the mouse; 1 and up for touches.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event (positive y: away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost graphic under the pointer now.</summary>
    public UiRaycastHit? CurrentRaycast { get; internal set; }

    /// <summary>The object of the topmost graphic under the pointer now (the current raycast target).</summary>
    public SceneObject? CurrentTarget => CurrentRaycast?.SceneObject;

    /// <summary>The graphic that was under the pointer when it went down.</summary>
    public UiRaycastHit? PressRaycast { get; internal set; }

    /// <summary>The camera the pressed graphic is seen through (null for the overlay).</summary>
    public Camera? PressCamera => PressRaycast?.Camera;

    /// <summary>The camera the current target is seen through.</summary>
    public Camera? EnterCamera => CurrentRaycast?.Camera;

    /// <summary>The object that received enter (the innermost hovered one).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (handles down or click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer when it went down, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object being dragged (the drag handler found from the pressed target).</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object that took the last press (kept after release).</summary>
    public SceneObject? LastPress { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still a click if released now (not cancelled by a drag).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Presses in quick succession on the same object (2 for a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Real time of the last press, in seconds.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>False makes a drag start at the first movement (a handler may set it on a potential drag).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Objects the pointer is inside, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public override string ToString() => $"pointer {PointerId} at {Position} over {CurrentTarget?.Name ?? "nothing"}";
}
