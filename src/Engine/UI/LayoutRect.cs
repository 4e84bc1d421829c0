using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform that places its object as a rectangle inside its parent's rectangle. The anchors
/// (normalised points of the parent rectangle) give a reference area; the size delta is added to
/// that area's size; the anchored position is the offset of the pivot from the anchors' reference
/// point. When the parent's rectangle changes, the child follows: stretched anchors change its size.
/// Units are canvas units; x right, y up.
/// </summary>
public class LayoutRect : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;

    // The parent-space point the anchored position is measured from, the parent it was taken from,
    // and the local position this rectangle last wrote (to notice outside writes).
    private Vector2 _anchorRef;
    [NotCopied] private Transform? _refParent;
    private Vector3 _lastWritten;
    private bool _refValid;
    private bool _inRectChange;
    [NotCopied] private Rect _lastRect;
    [NotCopied] private bool _lastRectValid;

    /// <summary>Normalised point of the parent rectangle where the lower-left anchor sits.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value) return;
            Sync();
            _anchorMin = value;
            Reapply();
        }
    }

    /// <summary>Normalised point of the parent rectangle where the upper-right anchor sits.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value) return;
            Sync();
            _anchorMax = value;
            Reapply();
        }
    }

    /// <summary>Normalised point of this rectangle that it is positioned, rotated and scaled around.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            Sync();
            _pivot = value;
            Reapply();
        }
    }

    /// <summary>This rectangle's size minus the size of the area between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            Sync();
            _sizeDelta = value;
            Reapply();
        }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }
        set
        {
            Sync();
            if (_anchored == value) return;
            _anchored = value;
            WritePosition();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            Sync();
            return new Vector3(_anchored, LocalPosition.Z);
        }
        set
        {
            Sync();
            _anchored = new Vector2(value.X, value.Y);
            WritePosition(value.Z);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Sync();
            return _anchored - _sizeDelta * _pivot;
        }
        set
        {
            Sync();
            var offset = value - (_anchored - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Reapply();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Sync();
            return _anchored + _sizeDelta * (Vector2.One - _pivot);
        }
        set
        {
            Sync();
            var offset = value - (_anchored + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Reapply();
        }
    }

    /// <summary>The rectangle in its own space: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The parent's layout rectangle, or null when the parent is not one (or there is none).</summary>
    public LayoutRect? ParentRect => Parent as LayoutRect;

    private Vector2 ParentSize => Parent is LayoutRect p ? p.Size : Vector2.Zero;

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var i = (int)axis;
        var parent = ParentSize;
        var d = _sizeDelta;
        if (i == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (d == _sizeDelta) return;
        _sizeDelta = d;
        Reapply();
    }

    /// <summary>Sets width and height keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        Sync();
        var parent = ParentSize;
        var d = size - parent * (_anchorMax - _anchorMin);
        if (d == _sizeDelta) return;
        _sizeDelta = d;
        Reapply();
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent, <paramref name="inset"/> units in from it, with
    /// the given size along that edge's axis (layout groups place their children this way).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        if (axis == 0)
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchored.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchored.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }

        Reapply();
    }

    /// <summary>Sets anchors, pivot and size delta in one go (one change notification).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchored = anchoredPosition;
        _sizeDelta = sizeDelta;
        Reapply();
    }

    /// <summary>Makes the rectangle fill its parent (anchors 0..1, offsets 0).</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchored = Vector2.Zero;
        Reapply();
    }

    /// <summary>Corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left) to a point in this rectangle's local space,
    /// through <paramref name="camera"/> (null: the overlay, where world units are screen pixels).
    /// False when the point's ray does not meet the rectangle's plane.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        var ray = camera != null ? camera.ScreenPointToRay(screenPoint) : new Ray(new Vector3(screenPoint, -100000f), Vector3.UnitZ);
        var m = LocalToWorld;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-8f) return false;
        var t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (camera != null && t < 0) return false;
        var hit = ray.Origin + ray.Direction * t;
        var p = InverseTransformPoint(hit);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocal(screenPoint, camera, out var local) && Rect.ContainsInclusive(local);

    /// <summary>Called when the size or the place of the rectangle changed.</summary>
    protected virtual void OnRectChanged()
    {
    }

    protected override void OnParentChanged()
    {
        Reattach();
        UiSystem.NotifyHierarchyChanged(this);
    }

    protected override void OnChildrenReordered() => UiSystem.NotifyHierarchyChanged(this);

    protected internal override void OnEnabled() => UiSystem.NotifyActiveChanged(this);

    protected internal override void OnDisabled() => UiSystem.NotifyActiveChanged(this);

    protected override void OnWorldChanged()
    {
        // An outside write of the local position (a tween, a script) moves the anchored position with it.
        if (_refValid && Parent == _refParent && LocalPosition != _lastWritten)
        {
            var lp = LocalPosition;
            _anchored = new Vector2(lp.X, lp.Y) - _anchorRef;
            _lastWritten = lp;
        }

        if (OwnerObject != null) UiSystem.NotifyMoved(this);
    }

    protected internal override void OnCopied(Component original)
    {
        // Fields came from the original; place the copy against its own parent keeping the anchored position.
        _refParent = Parent;
        _anchorRef = ComputeAnchorRef();
        _refValid = true;
        WritePosition(LocalPosition.Z);
    }

    /// <summary>Brings the cached reference point up to date with the parent (after a change of parent or of the transform).</summary>
    private void Sync()
    {
        if (!_refValid || Parent != _refParent) Reattach();
    }

    private void Reattach()
    {
        var lp = LocalPosition;
        var moved = lp != _lastWritten || !_refValid;
        _refParent = Parent;
        _anchorRef = ComputeAnchorRef();
        _refValid = true;
        if (moved)
        {
            // The position was set from outside (kept in world space, or a replaced transform): keep it.
            _anchored = new Vector2(lp.X, lp.Y) - _anchorRef;
            _lastWritten = lp;
            RectChanged();
        }
        else
        {
            WritePosition(lp.Z);
        }
    }

    private Vector2 ComputeAnchorRef()
    {
        if (Parent is not LayoutRect p) return Vector2.Zero;
        var pr = p.Rect;
        var a = new Vector2(_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X, _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y);
        return pr.Min + pr.Size * a;
    }

    private void WritePosition() => WritePosition(LocalPosition.Z);

    private void WritePosition(float z)
    {
        var lp = new Vector3(_anchorRef + _anchored, z);
        _lastWritten = lp;
        if (LocalPosition != lp) LocalPosition = lp;
        RectChanged();
    }

    /// <summary>Recomputes the reference point (after anchors, pivot or the parent changed) and tells everyone.</summary>
    private void Reapply()
    {
        _refParent = Parent;
        _anchorRef = ComputeAnchorRef();
        _refValid = true;
        WritePosition(LocalPosition.Z);
    }

    /// <summary>The parent's rectangle changed: follow it.</summary>
    internal void OnParentRectChanged()
    {
        if (!_refValid || Parent != _refParent)
        {
            Reattach();
            return;
        }

        var newRef = ComputeAnchorRef();
        _anchorRef = newRef;
        WritePosition(LocalPosition.Z);
    }

    private void RectChanged()
    {
        if (_inRectChange) return; // the loop below sees the newer rectangle
        for (var guard = 0; guard < 8; guard++)
        {
            var r = Rect;
            if (_lastRectValid && r == _lastRect) return;
            _lastRect = r;
            _lastRectValid = true;
            _inRectChange = true;
            try
            {
                OnRectChanged();
                if (OwnerObject is { } o)
                {
                    var comps = o.ComponentList;
                    for (var i = 0; i < comps.Count; i++)
                        if (comps[i] is IRectChangeListener l && !comps[i].Destroyed)
                            l.OnRectChanged();
                }

                var children = Children;
                for (var i = 0; i < children.Count; i++)
                    if (children[i] is LayoutRect c)
                        c.OnParentRectChanged();
            }
            finally
            {
                _inRectChange = false;
            }
        }
    }
}
