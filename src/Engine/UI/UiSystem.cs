using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI's turn in each frame, one per world: places root canvases over the screen, routes pointer
/// input to the event handlers (before the components' frame calls), runs dirty layouts (after the
/// update pass and again before drawing), rebuilds dirty graphics and fills the draw list: canvases
/// by sorting order, graphics in hierarchy order, reordered only where that cannot change the picture
/// so that quads of one texture and clip rectangle share a batch. A screen where nothing changes is
/// drawn from the cached quads without allocating.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DrawGroup> _groups = [];
    private readonly Dictionary<Canvas, DrawGroup> _groupOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawGroup> _spareGroups = [];
    private int[] _cuts = new int[16];
    private int[] _slicePasses = new int[17];
    private bool _groupsStale = true;
    private bool _inPrepare;

    private UiSystem(World world)
    {
        World = world;
        Events = new EventRouter(this);
    }

    /// <summary>The UI system of a world, created and added to its frame systems on first use.</summary>
    public static UiSystem For(World world)
    {
        var systems = world.Systems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is UiSystem s)
                return s;
        var created = new UiSystem(world);
        world.AddSystem(created);
        return created;
    }

    /// <summary>The UI system of the current world.</summary>
    public static UiSystem Current => For(World.Current);

    public World World { get; }

    private Vector2 _screenSize = new(1334, 750);

    /// <summary>
    /// Screen size in pixels; taken from the draw list each frame, settable for tests and before the first frame.
    /// A change is told to <see cref="ScreenResized"/> at once (for the window: while the first frame of the new
    /// size is drawn, before its quads are built).
    /// </summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (_screenSize == value) return;
            _screenSize = value;
            ScreenResized.Invoke(value);
        }
    }

    /// <summary>Told the new screen size whenever it changes (the window was resized).</summary>
    public UiEvent<Vector2> ScreenResized { get; } = new();

    public LayoutRebuilder Layout { get; } = new();

    public EventRouter Events { get; }

    /// <summary>The scene sprites, drawn by each camera before its canvases.</summary>
    internal SceneSpriteRenderer Sprites { get; } = new();

    /// <summary>Live cameras by depth.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return _cameras;
        }
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Quads the UI put into the last draw list.</summary>
    public int DrawnQuadCount { get; private set; }

    /// <summary>Draw groups (root canvases and canvases that sort on their own) in drawing order.</summary>
    public int GroupCount => _groups.Count;

    /// <summary>How many times a canvas's quads were rebuilt since start (a static screen does not add to it).</summary>
    public int GroupRebuilds { get; private set; }

    internal int HierarchyVersion { get; private set; }

    // ---- frame phases --------------------------------------------------------------------------

    public void BeforeUpdate()
    {
        PlaceCanvases();
        Events.Process();
    }

    public void AfterUpdate() => Layout.RebuildDirty();

    public void Draw(DrawList list)
    {
        if (list.ScreenWidth > 0 && list.ScreenHeight > 0) ScreenSize = new Vector2(list.ScreenWidth, list.ScreenHeight);
        Prepare();
        SortCameras();
        list.ClearColor = ScreenClearColor(list.ClearColor);

        // Cameras draw by depth: cameras with a target texture only the 3D scene, into their texture; the
        // others the 3D scene they see, its scene sprites and its canvases, the transparent renderers, sprites
        // and canvases by sorting order. Overlay canvases come last.
        var scene = World.GetService<SceneGraphics>();
        if (scene != null)
        {
            scene.BeginDraw();
            list.Scene = scene.DrawList;
        }

        var quads = 0;
        for (var c = 0; c < _cameras.Count; c++)
        {
            var cam = _cameras[c];
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.TargetTexture is { } target)
            {
                if (scene != null && !target.IsReleased) list.AddScenePass(scene.DrawCamera(cam));
                continue;
            }

            // The camera's transparent renderers draw between its sprites and canvases by sorting order: at each
            // order, the renderers up to it, then the sprites of it, then the canvases of it.
            Sprites.Sort();
            var cutCount = Sprites.AddOrders(cam, ref _cuts, CanvasOrders(cam));
            if (_slicePasses.Length < _cuts.Length + 1) Array.Resize(ref _slicePasses, _cuts.Length + 1);
            if (scene != null) list.AddScenePass(scene.DrawCamera(cam, _cuts.AsSpan(0, cutCount), _slicePasses.AsSpan(0, cutCount + 1)));
            var group = 0;
            for (var k = 0; k < cutCount; k++)
            {
                if (k > 0 && scene != null) AddSlice(list, k);
                var order = _cuts[k];
                quads += Sprites.Draw(list, cam, k == 0 ? int.MinValue : _cuts[k - 1], order);
                for (; group < _groups.Count; group++)
                {
                    var g = _groups[group];
                    if (g.Camera != cam) continue;
                    if (g.Canvas.EffectiveSortingOrder > order) break;
                    quads += g.EmitTo(list);
                }
            }

            if (scene != null && cutCount > 0) AddSlice(list, cutCount);
        }

        for (var i = 0; i < _groups.Count; i++)
            if (_groups[i].Camera == null)
                quads += _groups[i].EmitTo(list);
        DrawnQuadCount = quads;
    }

    /// <summary>The distinct sorting orders of the canvases <paramref name="cam"/> draws, ascending, into <see cref="_cuts"/>.</summary>
    private int CanvasOrders(Camera cam)
    {
        var n = 0;
        for (var i = 0; i < _groups.Count; i++)
        {
            if (_groups[i].Camera != cam) continue;
            var order = _groups[i].Canvas.EffectiveSortingOrder;
            if (n > 0 && _cuts[n - 1] >= order) continue; // groups come in ascending order
            if (n == _cuts.Length)
            {
                Array.Resize(ref _cuts, n * 2);
                Array.Resize(ref _slicePasses, n * 2 + 1);
            }

            _cuts[n++] = order;
        }

        return n;
    }

    private void AddSlice(DrawList list, int slice)
    {
        if (_slicePasses[slice] >= 0) list.AddScenePass(_slicePasses[slice]);
    }

    /// <summary>
    /// The colour the screen starts from: that of the first screen camera (by depth) that clears to a colour, else
    /// that of the first screen camera, else <paramref name="otherwise"/>.
    /// </summary>
    private Color ScreenClearColor(Color otherwise)
    {
        Camera? first = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null) continue;
            if (cam.ClearsScreen) return cam.ClearColor;
            first ??= cam;
        }

        return first?.ClearColor ?? otherwise;
    }

    /// <summary>Brings canvases, layouts, graphics and the cached quads up to date (done before drawing and raycasts).</summary>
    public void Prepare()
    {
        if (_inPrepare) return;
        _inPrepare = true;
        try
        {
            PlaceCanvases();
            Layout.RebuildDirty();
            UpdateGroups();
        }
        finally
        {
            _inPrepare = false;
        }
    }

    /// <summary>Builds a draw list of the UI alone (tests and tools).</summary>
    public DrawList BuildDrawList(DrawList? into = null)
    {
        var list = into ?? new DrawList();
        list.Clear();
        list.ScreenWidth = (int)ScreenSize.X;
        list.ScreenHeight = (int)ScreenSize.Y;
        Draw(list);
        list.BuildBatches();
        return list;
    }

    // ---- registration --------------------------------------------------------------------------

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        CanvasesChanged();
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        CanvasesChanged();
    }

    internal void CanvasesChanged()
    {
        HierarchyVersion++;
        _groupsStale = true;
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
        _groupsStale = true;
    }

    internal void RemoveCamera(Camera c)
    {
        _cameras.Remove(c);
        _groupsStale = true;
    }

    private void SortCameras()
    {
        for (var i = 1; i < _cameras.Count; i++)
        {
            var x = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > x.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = x;
        }
    }

    // ---- change notifications ------------------------------------------------------------------

    internal static LayoutRect EnsureRect(Component c)
    {
        if (c.Transform is LayoutRect r) return r;
        return c.SceneObject.AddComponent<LayoutRect>();
    }

    /// <summary>The nearest live canvas on or above <paramref name="t"/>.</summary>
    internal static Canvas? FindCanvas(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            if (x.OwnerObject is not { } o) continue;
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.IsActiveAndEnabled)
                    return c;
        }

        return null;
    }

    internal static void NotifyHierarchyChanged(LayoutRect r)
    {
        if (r.OwnerObject is not { } o) return;
        var sys = For(o.World);
        sys.HierarchyVersion++;
        sys._groupsStale = true;
        sys.Layout.Mark(r);
        if (r.Parent is LayoutRect p) sys.Layout.Mark(p);
    }

    internal static void NotifyMoved(LayoutRect r)
    {
        var o = r.OwnerObject!;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic or RectClip)
            {
                For(o.World).MarkGroupDirty(r);
                return;
            }
        }
    }

    internal static void NotifyActiveChanged(LayoutRect r)
    {
        if (r.OwnerObject is not { } o) return;
        var sys = For(o.World);
        sys.MarkGroupDirty(r);
        if (r.Parent is LayoutRect p) sys.Layout.Mark(p);
    }

    internal void QueueGraphic(Graphic g) => MarkGroupDirty(g.Transform);

    /// <summary>Marks the quads of the canvas group that <paramref name="t"/> draws in for rebuilding.</summary>
    internal void MarkGroupDirty(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            if (x.OwnerObject is not { } o) continue;
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas c || !c.IsActiveAndEnabled || !c.IsSortingRoot) continue;
                if (_groupOf.TryGetValue(c, out var g)) g.Dirty = true;
                else _groupsStale = true;
                return;
            }
        }
    }

    /// <summary>Marks every canvas for rebuilding.</summary>
    public void MarkAllDirty()
    {
        for (var i = 0; i < _groups.Count; i++) _groups[i].Dirty = true;
    }

    // ---- canvases and groups -------------------------------------------------------------------

    private void PlaceCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var screen = ScreenSize;
            if (c.RenderMode == CanvasMode.Camera && c.WorldCamera is { IsActiveAndEnabled: true } cam) screen = cam.PixelRect.Size;
            var scaler = c.GetComponent<ScreenScaler>();
            if (scaler != null && scaler.IsActiveAndEnabled) scaler.Apply(c, screen);
            c.PlaceRoot(ScreenSize);
        }
    }

    private void UpdateGroups()
    {
        if (_groupsStale) RebuildGroupSet();
        for (var i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (!g.Dirty) continue;
            RebuildGroup(g);
        }
    }

    private void RebuildGroupSet()
    {
        _groupsStale = false;
        for (var i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (g.Canvas.IsActiveAndEnabled && !g.Canvas.IsDestroyed && g.Canvas.IsSortingRoot) continue;
            _groupOf.Remove(g.Canvas);
            _groups.RemoveAt(i);
            g.Release();
            _spareGroups.Add(g);
        }

        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingRoot || _groupOf.ContainsKey(c)) continue;
            DrawGroup g;
            if (_spareGroups.Count > 0)
            {
                g = _spareGroups[^1];
                _spareGroups.RemoveAt(_spareGroups.Count - 1);
            }
            else
            {
                g = new DrawGroup();
            }

            g.Canvas = c;
            _groupOf[c] = g;
            _groups.Add(g);
        }

        RankCanvases();
        for (var i = 1; i < _groups.Count; i++)
        {
            var x = _groups[i];
            var j = i - 1;
            while (j >= 0 && CompareGroups(_groups[j], x) > 0)
            {
                _groups[j + 1] = _groups[j];
                j--;
            }

            _groups[j + 1] = x;
        }

        for (var i = 0; i < _groups.Count; i++)
        {
            _groups[i].Dirty = true;
            _groups[i].Order = i;
        }
    }

    private static int CompareGroups(DrawGroup a, DrawGroup b)
    {
        var ka = SortMode(a.Canvas, out var da);
        var kb = SortMode(b.Canvas, out var db);
        if (ka != kb) return ka.CompareTo(kb);
        if (da != db) return da.CompareTo(db);
        var oa = a.Canvas.EffectiveSortingOrder;
        var ob = b.Canvas.EffectiveSortingOrder;
        if (oa != ob) return oa.CompareTo(ob);
        return a.Canvas.HierarchyRank.CompareTo(b.Canvas.HierarchyRank);
    }

    // Camera canvases draw first, by camera depth; overlay canvases on top of everything.
    private static int SortMode(Canvas c, out float cameraDepth)
    {
        var root = c.RootCanvas;
        if (root.RenderMode == CanvasMode.Camera && root.WorldCamera is { IsActiveAndEnabled: true } cam)
        {
            cameraDepth = cam.Depth;
            return 0;
        }

        cameraDepth = 0;
        return 1;
    }

    private void RankCanvases()
    {
        var rank = 0;
        var roots = World.PersistentScene.RootObjects;
        for (var i = 0; i < roots.Count; i++) Rank(roots[i].Transform, ref rank);
        roots = World.ActiveScene.RootObjects;
        for (var i = 0; i < roots.Count; i++) Rank(roots[i].Transform, ref rank);

        static void Rank(Transform t, ref int rank)
        {
            if (t.OwnerObject is not { IsDestroyed: false } o) return;
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c)
                    c.HierarchyRank = rank++;
            var children = t.Children;
            for (var i = 0; i < children.Count; i++) Rank(children[i], ref rank);
        }
    }

    private void RebuildGroup(DrawGroup g)
    {
        GroupRebuilds++;
        g.Dirty = false;
        g.Begin(ScreenSize);
        var canvas = g.Canvas;
        var root = canvas.RootCanvas;
        var cam = root.RenderMode == CanvasMode.Camera && root.WorldCamera is { IsActiveAndEnabled: true } c ? c : null;
        g.Camera = cam;
        var rc = FindRaycaster(canvas);
        try
        {
            Walk(canvas.Transform, g, ClipState.None, rc, cam, true, InheritedLayer(canvas.Transform));
        }
        catch (Exception e)
        {
            Log.Exception($"canvas '{canvas.Name}' failed to build its quads", e);
        }

        g.Finish();
    }

    private static CanvasRaycaster? FindRaycaster(Canvas canvas)
    {
        for (var c = canvas; c != null; c = c.ParentCanvas)
        {
            var r = c.GetComponent<CanvasRaycaster>();
            if (r != null && r.IsActiveAndEnabled) return r;
        }

        return null;
    }

    /// <summary>
    /// The layer a graphic counts as for the camera's culling mask: its object's own, or, on "Default", the layer of
    /// the nearest object above it that is on another one. Views and widgets made from templates stay on "Default",
    /// so they draw as the UI layer of the canvas they are in, and the UI camera need not see "Default" (where the
    /// scene's objects are).
    /// </summary>
    private static int InheritedLayer(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.OwnerObject is { } o && o.Layer != RenderLayers.Default)
                return o.Layer;
        return RenderLayers.Default;
    }

    private void Walk(Transform t, DrawGroup g, ClipState clip, CanvasRaycaster? rc, Camera? cam, bool isGroupRoot, int layer)
    {
        if (t.OwnerObject is not { IsDestroyed: false, ActiveInHierarchy: true } o) return;
        if (o.Layer != RenderLayers.Default) layer = o.Layer;
        var comps = o.ComponentList;
        if (!isGroupRoot)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas c || !c.IsActiveAndEnabled) continue;
                if (c.IsSortingRoot) return; // drawn by its own group
                var own = c.GetComponent<CanvasRaycaster>();
                if (own != null && own.IsActiveAndEnabled) rc = own;
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectClip rclip && rclip.IsActiveAndEnabled)
            {
                var r = ScreenBounds(rclip.Rect, cam);
                rclip.ScreenRect = r;
                clip = clip.Clipped ? new ClipState(Rect.Intersect(clip.Rect, r)) : new ClipState(r);
            }
        }

        var visible = cam == null || cam.SeesLayer(layer);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && visible)
                g.Add(gr, clip, rc, cam);

        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], g, clip, rc, cam, false, layer);
    }

    /// <summary>Screen-space bounds of a layout rectangle, through a camera or the overlay.</summary>
    public static Rect ScreenBounds(LayoutRect rect, Camera? cam)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = cam == null ? new Vector2(c[i].X, c[i].Y) : Flat(cam.WorldToScreenPoint(c[i]));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---- raycasts ------------------------------------------------------------------------------

    /// <summary>
    /// The raycast-target graphics under a screen point, topmost first, through the canvases' raycasters.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<UiRaycastHit> results)
    {
        results.Clear();
        Prepare();
        for (var gi = _groups.Count - 1; gi >= 0; gi--)
        {
            var g = _groups[gi];
            var entries = g.Entries;
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                var gr = e.Graphic;
                if (e.Raycaster == null || !gr.RaycastTarget || !gr.IsActiveAndEnabled) continue;
                if (e.Clip.Clipped && !e.Clip.Rect.ContainsInclusive(screenPoint)) continue;
                var rect = gr.Rect;
                if (!rect.ScreenPointToLocal(screenPoint, g.Camera, out var local)) continue;
                if (!rect.Rect.ContainsInclusive(local)) continue;
                if (e.Raycaster.IgnoreReversedGraphics && IsReversed(rect, g.Camera)) continue;
                if (!gr.IsRaycastLocationValid(local)) continue;
                results.Add(new UiRaycastHit(gr, e.Raycaster, g.Camera, screenPoint, local, results.Count));
            }
        }
    }

    private static bool IsReversed(LayoutRect rect, Camera? cam)
    {
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rect.LocalToWorld);
        var view = cam == null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        return Vector3.Dot(normal, view) < 0;
    }

    /// <summary>The screen-space quads of a graphic as last drawn (tests and tools); empty when it was not drawn.</summary>
    public bool TryGetDrawnBounds(Graphic graphic, out Rect bounds)
    {
        Prepare();
        foreach (var g in _groups)
            if (g.TryGetBounds(graphic, out bounds))
                return true;
        bounds = default;
        return false;
    }
}
