using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The area UI graphics are drawn in. A root canvas (one with no canvas above it) covers the screen,
/// scaled by its <see cref="ScreenScaler"/>; a nested canvas with <see cref="OverrideSorting"/> draws
/// as its own layer with its own <see cref="SortingOrder"/>. Drawing order: canvases by sorting order
/// (then hierarchy order), and within a canvas the graphics in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasMode _mode;
    private Camera? _camera;
    private bool _override;
    private int _order;
    private float _scaleFactor = 1f;
    private float _planeDistance = 100f;
    [NotCopied] internal int HierarchyRank;
    [NotCopied] internal Canvas? CachedParent;
    [NotCopied] internal int CachedParentVersion = -1;

    public CanvasMode RenderMode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            _mode = value;
            Changed();
        }
    }

    /// <summary>The camera of a <see cref="CanvasMode.Camera"/> canvas (also the camera its events are seen through).</summary>
    public Camera? WorldCamera
    {
        get => _camera;
        set
        {
            if (_camera == value) return;
            _camera = value;
            Changed();
        }
    }

    /// <summary>Distance of a camera canvas in front of its camera.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            Changed();
        }
    }

    /// <summary>A nested canvas with this set sorts on its own instead of inside its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => _override;
        set
        {
            if (_override == value) return;
            _override = value;
            Changed();
        }
    }

    /// <summary>
    /// Drawing order among canvases; higher draws later (on top). A nested canvas keeps the value it is
    /// given but draws at its parent's order unless it overrides sorting (<see cref="EffectiveSortingOrder"/>).
    /// </summary>
    public int SortingOrder
    {
        get => _order;
        set
        {
            if (_order == value) return;
            _order = value;
            Changed();
        }
    }

    /// <summary>The order the canvas draws at: its own when it sorts on its own, else its parent canvas's.</summary>
    public int EffectiveSortingOrder => IsSortingRoot ? _order : ParentCanvas?.EffectiveSortingOrder ?? _order;

    /// <summary>Scale from canvas units to screen pixels (set by the scaler on the root; nested canvases use the root's).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (float.IsNaN(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "scale factor must be above 0");
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            Changed();
            if (OwnerObject != null) InvalidateTexts(Transform);
        }
    }

    /// <summary>The nearest live canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (OwnerObject == null) return null;
            var sys = UiSystem.For(SceneObject.World);
            if (CachedParentVersion == sys.HierarchyVersion) return CachedParent;
            Canvas? found = null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.OwnerObject is not { } o) continue;
                var c = o.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled)
                {
                    found = c;
                    break;
                }
            }

            CachedParent = found;
            CachedParentVersion = sys.HierarchyVersion;
            return found;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>Sorts on its own: a root canvas, or a nested one with override sorting.</summary>
    public bool IsSortingRoot => _override || IsRootCanvas;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The camera pointer events on this canvas are seen through (null for the overlay).</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._mode == CanvasMode.Camera ? root._camera : null;
        }
    }

    public LayoutRect Rect => UiSystem.EnsureRect(this);

    protected internal override void OnCreated() => UiSystem.EnsureRect(this);

    protected internal override void OnEnabled() => UiSystem.For(SceneObject.World).AddCanvas(this);

    protected internal override void OnDisabled() => UiSystem.For(SceneObject.World).RemoveCanvas(this);

    // Glyphs are rendered at the canvas's scale: texts below must be built again.
    private static void InvalidateTexts(Transform t)
    {
        if (t.OwnerObject is not { } o) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Label l)
                l.Invalidate();
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) InvalidateTexts(children[i]);
    }

    private void Changed()
    {
        if (OwnerObject != null) UiSystem.For(SceneObject.World).CanvasesChanged();
    }

    /// <summary>Places a root canvas over the screen (or in front of its camera) at its scale.</summary>
    internal void PlaceRoot(Vector2 screen)
    {
        var rect = Rect;
        var scale = _scaleFactor;
        Vector2 pixels = screen;
        Vector3 position;
        Quaternion rotation = Quaternion.Identity;
        float worldScale = scale;
        if (_mode == CanvasMode.Camera && _camera is { } cam && cam.IsActiveAndEnabled)
        {
            var pr = cam.PixelRect;
            pixels = pr.Size;
            rotation = cam.Transform.Rotation;
            position = cam.ScreenToWorldPoint(new Vector3(pr.Center, _planeDistance));
            worldScale = scale * cam.WorldUnitsPerPixel(_planeDistance);
        }
        else
        {
            position = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        }

        var size = pixels / scale;
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.Pivot != new Vector2(0.5f) ||
            rect.SizeDelta != size)
            rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), rect.AnchoredPosition, size);
        if (rect.Parent == null)
        {
            if (rect.LocalPosition != position) rect.LocalPosition = position;
            if (rect.LocalRotation != rotation) rect.LocalRotation = rotation;
            var s = new Vector3(worldScale);
            if (rect.LocalScale != s) rect.LocalScale = s;
        }
    }
}
