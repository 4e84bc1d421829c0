/*
 * Turns drags and presses on a track into a value from 0 to 1 and shows that value by moving the
 * anchors of a handle. Pointer events reach UpdateDrag, which converts the pointer to a position
 * along the handle's parent and assigns Value; Set then snaps, stores, redraws and notifies. The
 * grab offset is set when a press or drag starts and read by each later drag step, so it has to be
 * settled before UpdateDrag runs.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A handle on a track showing a position (0..1) and a visible part (<see cref="Size"/>); dragging it sets the value.</summary>
public sealed class ScrollBar : Widget, IBeginDrag, IDrag, IPotentialDrag
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    /// <summary>
    /// Pointer position minus handle centre, in track space, so that a handle grabbed near its end
    /// does not jump to centre itself under the pointer.
    /// </summary>
    [NotCopied] private Vector2 _offset;
    [NotCopied] private readonly UiEvent<float> _onValueChanged = new();

    public LayoutRect? HandleRect { get; set; }

    public SlideDirection Direction { get; set; }

    /// <summary>0..1; for a vertical bar 1 is the top (as a scroll view's vertical position).</summary>
    public float Value
    {
        get => Stepped(_value);
        set => Set(value, true);
    }

    /// <summary>Part of the track the handle covers, 0..1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _size) return;
            _size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Above 1, the value snaps to that many positions.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = value;
            Set(_value, true);
        }
    }

    public UiEvent<float> OnValueChanged => _onValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Stepped(float v)
    {
        // With 5 steps the positions are 0, 0.25, 0.5, 0.75 and 1: 0.3 gives Round(1.2) / 4 =
        // 0.25. The guard also keeps the divisor above zero.
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        return Math.Clamp(v, 0f, 1f);
    }

    private void Set(float input, bool notify)
    {
        var v = Stepped(float.IsNaN(input) ? 0 : input);
        // Stopping at an equal value avoids repeated events while a drag stays within one step.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private int Axis => Direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle) return;
        // The handle can travel only over the track it does not cover. With size 0.2 and value 0.5
        // the movement is 0.4, so the anchors run from 0.4 to 0.6.
        var movement = Value * (1 - _size);
        var start = Reversed ? 1 - movement - _size : movement;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }

        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    public override void OnPointerDown(PointerData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable || HandleRect is not { } handle) return;
        // A press on the track (not the handle) moves the handle there.
        if (!handle.ContainsScreenPoint(e.Position, e.PressCamera))
        {
            _offset = Vector2.Zero;
            UpdateDrag(e);
        }
    }

    /// <summary>
    /// Without the threshold the handle follows even the smallest pointer movement.
    /// </summary>
    public void OnPotentialDrag(PointerData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerData e)
    {
        _offset = Vector2.Zero;
        if (!IsInteractable || HandleRect is not { ParentRect: { } track } handle) return;
        if (handle.ContainsScreenPoint(e.Position, e.PressCamera) && track.ScreenPointToLocal(e.Position, e.PressCamera, out var local))
        {
            var hr = HandleCentreInTrack(handle, track);
            _offset = local - hr;
        }
    }

    public void OnDrag(PointerData e)
    {
        if (IsInteractable) UpdateDrag(e);
    }

    private static Vector2 HandleCentreInTrack(LayoutRect handle, LayoutRect track)
    {
        var c = handle.Rect.Center;
        var w = handle.TransformPoint(new Vector3(c, 0));
        var l = track.InverseTransformPoint(w);
        return new Vector2(l.X, l.Y);
    }

    private void UpdateDrag(PointerData e)
    {
        if (HandleRect is not { ParentRect: { } track }) return;
        if (!track.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
        var r = track.Rect;
        var axis = Axis;
        var length = axis == 0 ? r.Width : r.Height;
        var handleLength = length * _size;
        var free = length - handleLength;
        // A handle that fills the track has no room to move, and the division below needs a length
        // above zero.
        if (free <= 0) return;
        var centre = (axis == 0 ? local.X - _offset.X - r.X : local.Y - _offset.Y - r.Y);
        // The inverse of UpdateVisuals: on a track 100 long with size 0.2, a centre at 50 gives
        // (50 - 10) / 80 = 0.5.
        var v = Math.Clamp((centre - handleLength * 0.5f) / free, 0f, 1f);
        Value = Reversed ? 1 - v : v;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
