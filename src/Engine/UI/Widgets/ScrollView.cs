/*
 * Scrolls a content rectangle by changing its anchored position, whether the request comes from a
 * drag, the wheel, a scroll bar or code. UpdateBounds measures view and content in the view's
 * space, and CalculateOffset turns those bounds into the correction that brings the content back
 * to an edge, so the bounds must be fresh before it is called. OnAfterFrame does the rest once per
 * frame: it applies spring and inertia, measures the drag speed, then updates the bars and raises
 * the change event if anything differs from the last report.
 */
using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stays within its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the scroll wheel, with elastic edges
/// and inertia. The normalised position is 0..1 per axis (horizontal 0 at the left, vertical 1 at the
/// top); every change of it is reported by <see cref="OnValueChanged"/>. The drag handlers are public
/// so that other components can hand drags on (nested lists, pagers).
/// </summary>
public sealed class ScrollView : Component, IPotentialDrag, IBeginDrag, IDrag, IEndDrag, IScroll
{
    private LayoutRect? _content;
    private LayoutRect? _viewport;
    private ScrollBar? _hBar;
    private ScrollBar? _vBar;
    [NotCopied] private readonly UiEvent<Vector2> _onValueChanged = new();
    /// <summary>
    /// Written by the spring and coasting steps, and measured from the content's movement during a
    /// drag, so that the content can carry on when the drag ends.
    /// </summary>
    [NotCopied] private Vector2 _velocity;
    [NotCopied] private bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag. Each drag step works from these two,
    /// so clamping or stretching in one step does not add up over the next ones.
    /// </summary>
    [NotCopied] private Vector2 _pointerStart;
    [NotCopied] private Vector2 _contentStart;
    [NotCopied] private Rect _viewBounds;
    [NotCopied] private Rect _contentBounds;
    /// <summary>
    /// The state last reported. OnAfterFrame compares against it to decide whether to notify, and
    /// _prevPosition also serves as the starting point for measuring drag speed.
    /// </summary>
    [NotCopied] private Rect _prevViewBounds;
    [NotCopied] private Rect _prevContentBounds;
    [NotCopied] private Vector2 _prevPosition;
    [NotCopied] private bool _hasPrev;
    [NotCopied] private bool _updatingBars;

    public LayoutRect? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible area; its own rectangle when not set.</summary>
    public LayoutRect? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Time (seconds) the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>The content keeps moving after a drag ends, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Part of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per unit of scroll wheel movement (the window reports one unit per wheel notch).</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public ScrollBar? HorizontalScrollBar
    {
        get => _hBar;
        set
        {
            // The listeners must come off while the field still refers to the old bar; after the
            // assignment that bar could no longer be reached and would keep moving this content.
            Unhook();
            _hBar = value;
            if (IsActiveAndEnabled) Hook();
        }
    }

    public ScrollBar? VerticalScrollBar
    {
        get => _vBar;
        set
        {
            Unhook();
            _vBar = value;
            if (IsActiveAndEnabled) Hook();
        }
    }

    private void Hook()
    {
        // Removing first keeps repeated calls from adding the same listener twice.
        Unhook();
        _hBar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        _vBar?.OnValueChanged.AddListener(SetVerticalFromBar);
    }

    private void Unhook()
    {
        _hBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        _vBar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
    }

    protected internal override void OnEnabled() => Hook();

    protected internal override void OnDisabled()
    {
        Unhook();
        // A view disabled in the middle of a drag must not wake up still dragging or coasting.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Told the normalised position whenever the content moved or the bounds changed.</summary>
    public UiEvent<Vector2> OnValueChanged => _onValueChanged;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    private LayoutRect ViewRect => _viewport ?? UiSystem.EnsureRect(this);

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // Here nothing is hidden, and dividing by the hidden width would be a division by
            // about zero. UpdateBounds has already widened small content to the view, so the
            // answer can only be one end or the other.
            if (_contentBounds.Width <= _viewBounds.Width + 0.001f) return _viewBounds.XMin > _contentBounds.XMin ? 1 : 0;
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height + 0.001f) return _viewBounds.YMin > _contentBounds.YMin ? 1 : 0;
            // How far the view's bottom is above the content's, as a share of the hidden height.
            // With a view of 100 over content of 300, a gap of 200 gives 1, the top.
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Moves the content along one axis so that the given share of the hidden part lies before the
    /// view. The value is not clamped, so one outside 0..1 places the content past an edge. The
    /// change event is not raised here but by the next OnAfterFrame, which sees the new position.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (_content == null) return;
        EnsureLayout();
        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // With a view of 100 starting at 0 and content of 300, hidden is 200: value 1 puts the
        // content's bottom at -200, which lines up the tops, and value 0 lines up the bottoms.
        var targetMin = viewMin - value * hidden;
        var delta = targetMin - contentMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = _content.AnchoredPosition;
        if (axis == 0) p.X += delta;
        else p.Y += delta;
        _content.AnchoredPosition = p;
        // Leftover speed would carry the content away from the place just asked for.
        if (axis == 0) _velocity.X = 0;
        else _velocity.Y = 0;
        UpdateBounds();
    }

    // ---- drag entry points ---------------------------------------------------------------------

    public void OnPotentialDrag(PointerData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerData e)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        if (!ViewRect.ScreenPointToLocal(e.Position, e.PressCamera, out _pointerStart)) return;
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerData e)
    {
        if (!_dragging || !IsActiveAndEnabled || _content == null) return;
        if (!ViewRect.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
        UpdateBounds();
        var delta = local - _pointerStart;
        var position = _contentStart + delta;
        // The bounds describe the content where it is now, so the wanted position is passed as a
        // difference from the current one. The result is zero inside the edges.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // The position now sits exactly on the edge; taking off the softened distance lets it
            // out again by less than the pointer moved.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerData e) => _dragging = false;

    public void OnScroll(PointerData e)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        EnsureLayout();
        UpdateBounds();
        var delta = e.ScrollDelta;
        delta.Y = -delta.Y; // wheel away from the user shows what is above
        if (Vertical && !Horizontal)
        {
            // With a single scrolling axis, the stronger wheel direction drives it, so a sideways
            // wheel also scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }

        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may overshoot here; the spring in OnAfterFrame brings it back.
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    // ---- per frame -----------------------------------------------------------------------------

    protected internal override void OnAfterFrame()
    {
        if (_content == null) return;
        // Pending layout has to run before measuring, or the bounds would describe the content's
        // old size.
        EnsureLayout();
        UpdateBounds();
        var dt = SceneObject.World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    // The spring starts from the current speed, so content that coasts over an
                    // edge slows and turns back without a jerk.
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the power of dt makes the slowdown independent of frame
                    // rate: with 0.135, a speed of 1000 falls to about 367 after half a second,
                    // whether in one step or in many.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would never reach zero, so speeds below one unit per second are
                    // cut off and the content comes to rest.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else
                {
                    vel = 0;
                }

                if (axis == 0)
                {
                    position.X = pos;
                    _velocity.X = vel;
                }
                else
                {
                    position.Y = pos;
                    _velocity.Y = vel;
                }
            }

            if (MovementType == ScrollMovement.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            // Blending smooths out uneven pointer movement: at 0.02 seconds per frame the new
            // measurement counts for 0.2, and from 0.1 seconds on it replaces the old speed
            // entirely.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }

        UpdateBounds();
        var pos2 = _content.AnchoredPosition;
        // A changed view or content size is reported too, since it alters the normalised position
        // even if the content has not moved.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || pos2 != _prevPosition)
        {
            UpdateScrollBars(offset);
            _onValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = pos2;
            _hasPrev = true;
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (_content == null) return;
        var p = _content.AnchoredPosition;
        // A locked axis keeps its present coordinate, whatever the caller worked out for it.
        if (!Horizontal) position.X = p.X;
        if (!Vertical) position.Y = p.Y;
        if (position != p) _content.AnchoredPosition = position;
    }

    private void UpdateScrollBars(Vector2 offset)
    {
        // While this is set, values coming from the bars are ignored, so showing the position
        // cannot move the content again. The finally block clears it even if a bar throws.
        _updatingBars = true;
        try
        {
            if (_hBar != null)
            {
                // The handle shrinks while the content is past an edge: a view of 100 over content
                // of 400 gives 0.25, and 0.2 when pulled 20 too far.
                _hBar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1;
                _hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
            }

            if (_vBar != null)
            {
                _vBar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1;
                _vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
            }
        }
        finally
        {
            _updatingBars = false;
        }
    }

    private void SetHorizontalFromBar(float v)
    {
        if (!_updatingBars) SetNormalized(v, 0);
    }

    private void SetVerticalFromBar(float v)
    {
        if (!_updatingBars) SetNormalized(v, 1);
    }

    private void EnsureLayout()
    {
        if (OwnerObject != null) UiSystem.For(SceneObject.World).Layout.RebuildDirty();
    }

    /// <summary>Recomputes the view and content bounds in the viewport's space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content == null)
        {
            _contentBounds = default;
            return;
        }

        Span<Vector3> c = stackalloc Vector3[4];
        // Taking the smallest and largest of all four transformed corners gives an upright box
        // even when the content is rotated or scaled against the view.
        _content.GetWorldCorners(c);
        var toView = view.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view counts as the view's size, around its pivot.
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var pivot = _content.Pivot;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }

        if (excess.Y > 0)
        {
            // The padding goes to the side away from the pivot. Content from 60 to 100 in a view
            // of 0 to 100 with pivot 1 has centre 80 and excess 60, so the centre moves to 50 and
            // the bounds become 0 to 100 with the top edge kept.
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }

        _contentBounds = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) is past the view's edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        // The sign is that of the move needed to close the gap: content whose left edge is 5 right
        // of the view's gives -5. A locked axis stays at zero, and the small tolerance keeps
        // rounding errors from starting the spring.
        if (Horizontal)
        {
            var maxOffset = _viewBounds.XMax - max.X;
            var minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }

        if (Vertical)
        {
            var maxOffset = _viewBounds.YMax - max.Y;
            var minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }

        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return overStretching;
        // The result grows ever more slowly and stays below the view size. Pulling 50 past the
        // edge of a view of 100 gives (1 - 1 / 1.275) * 100, about 21.6, with the sign of the
        // pull.
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// Moves a value towards a target like a critically damped spring, carrying the speed between
    /// calls in velocity. From 0 towards 10 at rest, with a smooth time of 0.1 and dt of 0.02, the
    /// first step gives about 0.62 and a speed of about 54. dt must be above zero because the
    /// overshoot case divides by it.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e to the power of -x, which stays between 0 and 1 for
        // positive x, so long frames do not make the spring blow up.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step went past the target from either side; the value then lands on the
        // target and the speed becomes zero.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }

        return output;
    }
}
