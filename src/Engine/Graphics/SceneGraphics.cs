using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The drawable scene of one world: its enabled renderers and lights, the ambient light, and what the cameras
/// draw of it each frame (<see cref="DrawList"/>). For each camera the renderers on layers it sees and inside
/// its frustum give one item per sub-mesh; opaque items (queues up to 2500) draw by queue, grouped by how they
/// draw and front to back; transparent ones by queue, sorting layer, sorting order and back to front. Items
/// next to each other that draw the same way share a draw call. Made on first use and kept with the world.
/// </summary>
public sealed class SceneGraphics
{
    /// <summary>Meshes up to this many vertices are joined with others into one draw call; larger ones draw alone.</summary>
    public const int JoinVertexLimit = 1024;

    /// <summary>Most vertices one joined draw call takes.</summary>
    public const int JoinedBatchVertexLimit = 65536;

    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly Dictionary<MaterialDrawState, int> _stateIds = [];
    private readonly Material _fallback;

    private SceneGraphics(World world)
    {
        World = world;
        _fallback = new Material(Shader.DefaultLit, "Default-Material") { Color = new Color(0.8f, 0.8f, 0.8f, 1f) };
    }

    public World World { get; }

    /// <summary>The scene graphics of a world, made on first use.</summary>
    public static SceneGraphics For(World world)
    {
        var s = world.GetService<SceneGraphics>();
        if (s != null) return s;
        s = new SceneGraphics(world);
        world.SetService(s);
        return s;
    }

    /// <summary>Enabled renderers, in the order they were enabled (a removal moves the last one into its place).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Enabled lights.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Light that reaches every lit surface from all around, added to the lights.</summary>
    public Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.28f, 1f);

    /// <summary>What the cameras drew of the scene in the last frame.</summary>
    public SceneDrawList DrawList { get; } = new();

    /// <summary>The material sub-meshes without one draw with: lit, light grey.</summary>
    public Material FallbackMaterial => _fallback;

    /// <summary>The number of the last frame the cameras drew.</summary>
    public int DrawnFrame { get; private set; } = -1;

    internal void Add(Renderer r)
    {
        if (r.SceneIndex >= 0) return;
        r.SceneIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        var i = r.SceneIndex;
        if (i < 0) return;
        var last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].SceneIndex = i;
        }

        _renderers.RemoveAt(last);
        r.SceneIndex = -1;
    }

    internal void AddLight(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void RemoveLight(Light l) => _lights.Remove(l);

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Starts the frame's drawing: empties the draw list and takes the lights as they are now.</summary>
    public void BeginDraw()
    {
        DrawList.Clear();
        DrawnFrame = World.Time.FrameCount;
        for (var i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            DrawList.AddLight(new SceneLight
            {
                Type = l.Type,
                Direction = l.Direction,
                Position = l.Transform.Position,
                Radiance = l.Radiance,
                Range = MathF.Max(l.Range, 1e-3f),
                CullingMask = l.CullingMask,
                Shadows = l.Shadows != LightShadows.None,
            });
        }
    }

    /// <summary>Adds the pass of <paramref name="camera"/> to the draw list and returns its number.</summary>
    public int DrawCamera(Camera camera) => DrawCamera(camera, ReadOnlySpan<int>.Empty, Span<int>.Empty);

    /// <summary>
    /// Adds the passes of <paramref name="camera"/> cut between the canvases it draws, whose sorting orders are
    /// <paramref name="cuts"/> (ascending): a transparent renderer draws after the canvases of lower orders and
    /// before those of its order or higher, so effects can sit between two screens. Slice 0 holds the opaque items
    /// and the transparent ones of orders up to <c>cuts[0]</c>, slice k those above <c>cuts[k - 1]</c> and up to
    /// <c>cuts[k]</c>, the last slice those above every cut. <paramref name="slicePasses"/> (one more entry than
    /// <paramref name="cuts"/>) gets each slice's pass number, -1 for an empty slice; slice 0 always has its pass,
    /// which clears, and its number is returned. The passes of later slices clear nothing.
    /// </summary>
    public int DrawCamera(Camera camera, ReadOnlySpan<int> cuts, Span<int> slicePasses)
    {
        var list = DrawList;
        var index = list.PassCount;
        ref var pass = ref list.AddPass();
        var target = camera.TargetTexture;
        pass.Camera = camera;
        pass.Target = target;
        pass.Viewport = camera.PixelRect;
        pass.ClearFlags = camera.ClearFlags;
        pass.ClearColor = camera.ClearColor;
        pass.View = camera.ViewMatrix;
        pass.Projection = camera.ProjectionMatrix;
        pass.CameraPosition = camera.Transform.Position;
        pass.Ambient = AmbientLight;
        pass.Bloom = camera.GetComponent<Bloom>() is { } bloom ? bloom.Settings : default;
        pass.FirstLight = 0;
        pass.LightCount = list.LightCount;
        pass.FirstItem = list.ItemCount;
        pass.FirstBatch = list.BatchCount;

        var frustum = Frustum.FromViewProjection(pass.View * pass.Projection);
        var camPos = pass.CameraPosition;
        var firstItem = pass.FirstItem;
        var forward = camera.Transform.TransformDirection(Vector3.UnitZ);
        var frame = DrawnFrame;
        var time = World.Time.GameTime;
        _stateIds.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            Mesh? mesh;
            Matrix4x4 world;
            Bounds bounds;
            try
            {
                bounds = r.Bounds;
                if (!frustum.Intersects(bounds)) continue;
                mesh = r.GetMesh(camera, out world);
            }
            catch (Exception e)
            {
                if (!r.DrawFailureLogged) Log.Exception($"{r.GetType().Name} on '{r.Name}' could not give what it draws", e);
                r.DrawFailureLogged = true;
                continue;
            }

            if (mesh == null || mesh.VertexCount == 0 || !mesh.IndicesInRange) continue;
            _ = mesh.PositionsFinite; // checked (and reported) once per change; drawing moves bad vertices to the origin
            r.LastDrawnFrame = frame;
            var depth = Vector3.Dot(bounds.Center - camPos, forward);
            var layer = r.SceneObject.Layer;
            for (var sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                if (mesh.GetIndexCount(sub) == 0) continue;
                var material = r.GetSharedMaterial(sub) ?? _fallback;
                var queue = material.RenderQueue;
                AddItem(list, r, mesh, sub, layer, material, world, depth, queue, false, SliceOf(queue, r.SortingOrder, cuts), firstItem);
                if (!material.DrawsAfterimage) continue;
                // The ghost copy: see-through, after the opaque scene, set off in the object's space.
                var ghostWorld = Matrix4x4.CreateTranslation(material.AfterimageOffset(time)) * world;
                var ghostQueue = Math.Max(queue, Shader.QueueTransparent);
                AddItem(list, r, mesh, sub, layer, material, ghostWorld, depth, ghostQueue, true, SliceOf(ghostQueue, r.SortingOrder, cuts), firstItem);
            }
        }

        var total = list.ItemCount - firstItem;
        var items = list.ItemSpan(firstItem, total);
        SpanSort.Sort(items, new ItemOrder());

        // One pass per slice that has items (slice 0 always): the items are sorted by slice first.
        var at = 0;
        for (var slice = 0; slice <= cuts.Length; slice++)
        {
            var n = 0;
            while (at + n < total && items[at + n].Slice == slice) n++;
            var passIndex = index;
            if (slice > 0)
            {
                if (n == 0)
                {
                    if (slice < slicePasses.Length) slicePasses[slice] = -1;
                    continue;
                }

                passIndex = list.PassCount;
                ref var more = ref list.AddPass();
                more = list.PassAt(index);
                more.ClearFlags = CameraClearFlags.Nothing;
            }

            ref var p = ref list.PassAt(passIndex);
            p.FirstItem = firstItem + at;
            p.ItemCount = n;
            p.FirstBatch = list.BatchCount;
            MakeBatches(list, ref p);
            if (slice < slicePasses.Length) slicePasses[slice] = passIndex;
            at += n;
        }

        return index;
    }

    private void AddItem(SceneDrawList list, Renderer r, Mesh mesh, int sub, int layer, Material material, in Matrix4x4 world, float depth, int queue,
        bool afterimage, int slice, int firstItem)
    {
        var state = afterimage ? material.AfterimageState : material.DrawState;
        if (!_stateIds.TryGetValue(state, out var id))
        {
            id = _stateIds.Count;
            _stateIds[state] = id;
        }

        ref var item = ref list.AddItem();
        item.Renderer = r;
        item.Mesh = mesh;
        item.SubMesh = sub;
        item.Layer = layer;
        item.Material = material;
        item.World = world;
        item.Depth = depth;
        item.Queue = queue;
        item.SortingLayer = r.SortingLayerID;
        item.SortingOrder = r.SortingOrder;
        item.StateId = id;
        item.Afterimage = afterimage;
        item.Slice = slice;
        item.Order = list.ItemCount - 1 - firstItem;
    }

    /// <summary>The slice of an item: 0 for opaque items, else the number of cuts below its sorting order.</summary>
    private static int SliceOf(int queue, int sortingOrder, ReadOnlySpan<int> cuts)
    {
        if (queue <= Shader.LastOpaqueQueue || cuts.Length == 0) return 0;
        var k = 0;
        while (k < cuts.Length && sortingOrder > cuts[k]) k++;
        return k;
    }

    private static void MakeBatches(SceneDrawList list, ref ScenePass pass)
    {
        var items = list.ItemSpan(pass.FirstItem, pass.ItemCount);
        var opaqueBatches = 0;
        for (var i = 0; i < items.Length;)
        {
            ref readonly var first = ref items[i];
            var joinable = first.Mesh.VertexCount <= JoinVertexLimit;
            var vertices = first.Mesh.VertexCount;
            var indices = first.Mesh.GetIndexCount(first.SubMesh);
            var n = 1;
            while (joinable && i + n < items.Length)
            {
                ref readonly var next = ref items[i + n];
                if (next.StateId != first.StateId || next.Queue != first.Queue || next.Mesh.VertexCount > JoinVertexLimit) break;
                if (vertices + next.Mesh.VertexCount > JoinedBatchVertexLimit) break;
                vertices += next.Mesh.VertexCount;
                indices += next.Mesh.GetIndexCount(next.SubMesh);
                n++;
            }

            ref var b = ref list.AddBatch();
            b.FirstItem = pass.FirstItem + i;
            b.ItemCount = n;
            b.Material = first.Material;
            b.Path = first.Afterimage ? ShaderPath.AlphaBlend : first.Material.Shader.Path;
            b.Queue = first.Queue;
            b.VertexCount = vertices;
            b.IndexCount = indices;
            b.Joined = n > 1;
            b.Afterimage = first.Afterimage;
            b.Depth = first.Depth;
            if (first.Queue <= Shader.LastOpaqueQueue) opaqueBatches++;
            i += n;
        }

        pass.BatchCount = list.BatchCount - pass.FirstBatch;
        // Opaque draw calls of one queue go front to back by their nearest item.
        SpanSort.Sort(list.BatchSpan(pass.FirstBatch, opaqueBatches), new OpaqueBatchOrder());
    }

    /// <summary>Opaque: queue, how they draw, near to far. Transparent: queue, sorting layer and order, far to near.</summary>
    private readonly struct ItemOrder : IComparer<SceneItem>
    {
        public int Compare(SceneItem a, SceneItem b)
        {
            if (a.Slice != b.Slice) return a.Slice.CompareTo(b.Slice);
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            int c;
            if (a.Queue <= Shader.LastOpaqueQueue)
            {
                if (a.StateId != b.StateId) return a.StateId.CompareTo(b.StateId);
                c = a.Depth.CompareTo(b.Depth);
                return c != 0 ? c : a.Order.CompareTo(b.Order);
            }

            if (a.SortingLayer != b.SortingLayer) return a.SortingLayer.CompareTo(b.SortingLayer);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            c = b.Depth.CompareTo(a.Depth);
            if (c != 0) return c;
            return a.Order.CompareTo(b.Order);
        }
    }

    private readonly struct OpaqueBatchOrder : IComparer<SceneBatch>
    {
        public int Compare(SceneBatch a, SceneBatch b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            var c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.FirstItem.CompareTo(b.FirstItem);
        }
    }
}
