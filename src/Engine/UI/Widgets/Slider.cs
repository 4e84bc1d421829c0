/*
 * Holds a number between two limits and lets the pointer set it along a track. A press or drag
 * goes through UpdateDrag to NormalizedValue and Value, and ends in Set, which clamps, rounds,
 * stores, redraws and notifies. UpdateVisuals runs the other way, turning the value into anchors
 * for the fill and the handle, either of which may be absent.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along its track.</summary>
public sealed class Slider : Widget, IDrag, IPotentialDrag
{
    private float _value;
    private float _min;
    private float _max = 1;
    private bool _whole;
    [NotCopied] private readonly UiEvent<float> _onValueChanged = new();

    /// <summary>Stretched from the start of the track to the value.</summary>
    public LayoutRect? FillRect { get; set; }

    /// <summary>Placed at the value; its parent is the track the pointer is measured against.</summary>
    public LayoutRect? HandleRect { get; set; }

    public SlideDirection Direction { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
            // Set stops early when the value itself is unchanged, yet its place on the track moves
            // with the limits: 5 is at 0.5 in 0..10 but at 0.25 in 0..20.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between minimum and maximum.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they count as the start of the track.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public UiEvent<float> OnValueChanged => _onValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound is above the upper, which can happen while the
        // two limits are set one after the other.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private int Axis => Direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill runs from the track's start to the value. At 0.3 it covers 0..0.3, or
            // 0.7..1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var p = Reversed ? 1 - n : n;
            // Equal anchors along the axis pin the handle to a point, so its length does not
            // depend on the track's.
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    public override void OnPointerDown(PointerData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) UpdateDrag(e);
    }

    public void OnPotentialDrag(PointerData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerData e)
    {
        if (IsInteractable) UpdateDrag(e);
    }

    private void UpdateDrag(PointerData e)
    {
        // The handle's parent is measured first; a slider with just a fill uses the fill's parent.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect;
        if (track == null || !track.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
        var r = track.Rect;
        var axis = Axis;
        var length = axis == 0 ? r.Width : r.Height;
        if (length <= 0) return;
        // On a track from -100 to 100, a pointer at -50 gives 50 / 200 = 0.25. Pointers beyond the
        // ends count as the ends.
        var n = Math.Clamp(((axis == 0 ? local.X : local.Y) - (axis == 0 ? r.X : r.Y)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
