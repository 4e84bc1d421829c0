using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// The 10,000-item loop list scrolled frame after frame: a two-column list of 20 pooled items (an image and a
/// text each) in a clipped 640 × 560 view, its content moved 12 units a frame through the scroll view (turning at
/// either end), each frame a full engine frame with the draw list. Reported per frame. The set-up checks that
/// items are filled only as rows come into view (two per row) and that a frame takes at most eight draw batches.
/// </summary>
[MemoryDiagnoser]
public class LoopScrollBench
{
    public const int Items = 10_000;
    public const int Frames = 600;
    private const float Step = 12f;

    private HeadlessDriver _driver = null!;
    private LoopScroll _list = null!;
    private LayoutRect _content = null!;
    private string[] _names = [];
    private float _direction = 1f;

    /// <summary>Times the list's item callback ran.</summary>
    public int Fills { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _driver = new HeadlessDriver();
        _driver.ScreenWidth = 1334;
        _driver.ScreenHeight = 750;
        UiSystem.For(_driver.World).ScreenSize = new Vector2(1334, 750);
        _names = [.. Enumerable.Range(0, Items).Select(i => "Table " + (i + 1))];
        var canvas = SceneObject.Create<LayoutRect>("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRaycaster>();
        var view = (LayoutRect)SceneObject.Create<LayoutRect>("List", canvas.Transform).Transform;
        view.SizeDelta = new Vector2(640, 560);
        view.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.1f, 0.17f);
        view.SceneObject.AddComponent<RectClip>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        _content = (LayoutRect)SceneObject.Create<LayoutRect>("Content", view).Transform;
        _content.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(640, 560));
        scroll.Content = _content;
        var item = SceneObject.Create<LayoutRect>("Table", _content);
        ((LayoutRect)item.Transform).SizeDelta = new Vector2(315, 62);
        item.AddComponent<Image>().Color = new Color(0.14f, 0.32f, 0.48f);
        var text = SceneObject.Create<LayoutRect>("Name", item.Transform);
        ((LayoutRect)text.Transform).Stretch();
        var label = text.AddComponent<Label>();
        label.FontSize = 26;
        label.Alignment = Alignment.MiddleLeft;
        var holder = SceneObject.Create<LayoutRect>("Loop", view);
        holder.SetActive(false);
        _list = holder.AddComponent<LoopScroll>();
        _list.Template = item;
        _list.Parent = _content;
        holder.SetActive(true);
        _driver.Frame();
        _list.Set(9, 2, 10, 8, Items, true, (LoopScroll.ItemCallback)Fill, null);
        _driver.Frames(3);

        // A first run of 600 frames: rows entering against items filled, and the batches of a frame.
        var before = Fills;
        var rowsBefore = _list.mCurrentAmount / 2;
        Scroll600();
        var entered = _list.mCurrentAmount / 2 - rowsBefore;
        if (Fills - before > 2 * entered) throw new InvalidOperationException($"{Fills - before} items filled for {entered} rows that came into view");
        var batches = _driver.DrawList.Batches.Count;
        if (batches > 8) throw new InvalidOperationException($"{batches} draw batches in a frame");
        Console.WriteLine($"// 600 frames: {entered} rows came into view, {Fills - before} items filled; {batches} draw batches a frame");
    }

    private void Fill(int index, LayoutRect item)
    {
        Fills++;
        var label = item.GetChild(0).SceneObject.GetComponent<Label>()!;
        label.Text = _names[index];
    }

    private void Scroll600()
    {
        for (var i = 0; i < Frames; i++) OneFrame();
    }

    private void OneFrame()
    {
        var p = _content.AnchoredPosition;
        if (p.Y > (_list.mMaxSize - 560) - 100) _direction = -1f;
        else if (p.Y < 100 && _direction < 0) _direction = 1f;
        _content.AnchoredPosition = new Vector2(p.X, p.Y + Step * _direction);
        _driver.Frame(1f / 60f);
    }

    /// <summary>Six hundred frames of scrolling, reported per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int ScrollFrame()
    {
        World.Current = _driver.World;
        Scroll600();
        return _list.mCurrentAmount;
    }
}
