using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Demo;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// Layout and draw-list building for a list screen of 200 rows, each five icons from one atlas and a
/// text label (1,000 images and 200 texts, interleaved in hierarchy order).
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private HeadlessDriver _driver = null!;
    private ListScreen _screen = null!;
    private UiSystem _ui = null!;
    private GridLayout _grid = null!;
    private readonly DrawList _list = new();
    private bool _wide;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _driver = new HeadlessDriver();
        _screen = ListScreen.Build(_driver.World);
        _ui = UiSystem.For(_driver.World);
        _grid = _screen.Grid.SceneObject.GetComponent<GridLayout>()!;
        _driver.Frames(2);
        Draw();
        if (_list.Batches.Count > 8) throw new InvalidOperationException($"{_list.Batches.Count} batches");
    }

    private void Draw()
    {
        _list.Clear();
        _list.ScreenWidth = 1334;
        _list.ScreenHeight = 750;
        _ui.Draw(_list);
        _list.BuildBatches();
    }

    /// <summary>Every row resized: the whole layout (grid, rows, texts) and every quad rebuilt, then the draw list.</summary>
    [Benchmark]
    public int RelayoutAndDraw()
    {
        World.Current = _driver.World;
        _wide = !_wide;
        _grid.CellSize = new Vector2(_wide ? 131 : 130, 35);
        Draw();
        return _list.Batches.Count;
    }

    /// <summary>The screen's quads rebuilt (transform, cull, batch order) without layout, then the draw list.</summary>
    [Benchmark]
    public int RebuildQuadsAndDraw()
    {
        World.Current = _driver.World;
        _ui.MarkAllDirty();
        Draw();
        return _list.Batches.Count;
    }

    /// <summary>A frame of the engine where nothing changed: the cached quads go into the draw list.</summary>
    [Benchmark]
    public int StaticFrame()
    {
        World.Current = _driver.World;
        _driver.Frame();
        return _driver.DrawList.Batches.Count;
    }

    /// <summary>Building the screen's objects and its first frame (glyphs already in the atlas).</summary>
    [Benchmark]
    public int BuildAndFirstFrame()
    {
        var d = new HeadlessDriver();
        ListScreen.Build(d.World);
        d.Frame();
        World.Current = _driver.World;
        return d.DrawList.Batches.Count;
    }
}
