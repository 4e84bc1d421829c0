namespace Engine;

/// <summary>
/// What the cameras draw of the 3D scene in a frame: one pass per camera (in drawing order), the sub-meshes each
/// draws (culled, sorted) and the draw calls they make. Headless runs build it too, so tests see what would be
/// drawn. The arrays are reused frame after frame: once they have grown, building the list allocates nothing.
/// </summary>
public sealed class SceneDrawList
{
    private ScenePass[] _passes = new ScenePass[4];
    private SceneItem[] _items = new SceneItem[256];
    private SceneBatch[] _batches = new SceneBatch[64];
    private SceneLight[] _lights = new SceneLight[8];

    public int PassCount { get; private set; }

    public int ItemCount { get; private set; }

    public int BatchCount { get; private set; }

    public int LightCount { get; private set; }

    public ReadOnlySpan<ScenePass> Passes => _passes.AsSpan(0, PassCount);

    public ReadOnlySpan<SceneItem> Items => _items.AsSpan(0, ItemCount);

    public ReadOnlySpan<SceneBatch> Batches => _batches.AsSpan(0, BatchCount);

    public ReadOnlySpan<SceneLight> Lights => _lights.AsSpan(0, LightCount);

    /// <summary>Draw calls of every pass together (one per batch).</summary>
    public int DrawCalls => BatchCount;

    /// <summary>The items of one pass in the order they are drawn (batch by batch).</summary>
    public IEnumerable<SceneItem> DrawOrder(int pass)
    {
        var p = _passes[pass];
        for (var b = p.FirstBatch; b < p.FirstBatch + p.BatchCount; b++)
        {
            var batch = _batches[b];
            for (var i = batch.FirstItem; i < batch.FirstItem + batch.ItemCount; i++) yield return _items[i];
        }
    }

    public ReadOnlySpan<SceneItem> ItemsOf(in ScenePass pass) => _items.AsSpan(pass.FirstItem, pass.ItemCount);

    public ReadOnlySpan<SceneBatch> BatchesOf(in ScenePass pass) => _batches.AsSpan(pass.FirstBatch, pass.BatchCount);

    public ReadOnlySpan<SceneItem> ItemsOf(in SceneBatch batch) => _items.AsSpan(batch.FirstItem, batch.ItemCount);

    public ReadOnlySpan<SceneLight> LightsOf(in ScenePass pass) => _lights.AsSpan(pass.FirstLight, pass.LightCount);

    public void Clear()
    {
        // References are dropped so released renderers and materials are not kept alive by the list.
        _items.AsSpan(0, ItemCount).Clear();
        _batches.AsSpan(0, BatchCount).Clear();
        _passes.AsSpan(0, PassCount).Clear();
        PassCount = ItemCount = BatchCount = LightCount = 0;
    }

    internal ref ScenePass AddPass()
    {
        Grow(ref _passes, PassCount + 1);
        return ref _passes[PassCount++];
    }

    internal ref SceneItem AddItem()
    {
        Grow(ref _items, ItemCount + 1);
        return ref _items[ItemCount++];
    }

    internal ref SceneBatch AddBatch()
    {
        Grow(ref _batches, BatchCount + 1);
        return ref _batches[BatchCount++];
    }

    internal void AddLight(in SceneLight light)
    {
        Grow(ref _lights, LightCount + 1);
        _lights[LightCount++] = light;
    }

    internal Span<SceneItem> ItemSpan(int first, int count) => _items.AsSpan(first, count);

    internal Span<SceneBatch> BatchSpan(int first, int count) => _batches.AsSpan(first, count);

    internal ref ScenePass PassAt(int i) => ref _passes[i];

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        var size = array.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref array, size);
    }
}
