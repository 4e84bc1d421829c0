/*
 * Build makes a hidden panel holding a label and a graph texture, and DevTools then calls Step
 * once a frame. Step measures the time since its previous call with its own stopwatch, puts it in
 * a ring of frame times and counts frames towards the rate, whether or not the panel is shown.
 * While it is shown, Step also repaints the graph from that ring each frame and, at a slower pace,
 * has Figures gather the text from the world, the draw statistics and the script host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// The overlay of the frame's figures (F3): frames per second, a graph of the last frames' times, the draw calls and
/// batches, the Lua heap, the live scene objects, and the open HTTP requests and game-server sessions. Frame times
/// are wall-clock times between frames, whatever the frame length the world runs with.
/// </summary>
public sealed class DevOverlay
{
    public const int GraphWidth = 240;
    public const int GraphHeight = 64;

    /// <summary>Milliseconds the graph's height stands for.</summary>
    public const float GraphMilliseconds = 50f;

    private readonly DevTools _tools;
    private readonly SceneObject _panel;
    private readonly Label _text;
    private readonly Texture2D _graph;
    /// <summary>
    /// Ring of frame times in milliseconds, one slot per graph column; slots not yet written hold 0
    /// and draw no bar.
    /// </summary>
    private readonly float[] _times = new float[GraphWidth];
    private readonly StringBuilder _sb = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// The slot written next, which is also the oldest time once the ring has filled.
    /// </summary>
    private int _next;
    /// <summary>
    /// Negative until the first Step, which has no earlier frame to measure from.
    /// </summary>
    private double _last = -1;
    private double _windowStart;
    private int _windowFrames;
    private double _nextText;

    private DevOverlay(DevTools tools, SceneObject panel, Label text, Texture2D graph)
    {
        _tools = tools;
        _panel = panel;
        _text = text;
        _graph = graph;
    }

    public bool IsShown => _panel.ActiveSelf;

    /// <summary>Frames per second over the last half second.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>The text shown, as last written (four times a second).</summary>
    public string Text => _text.Text;

    internal static DevOverlay Build(LayoutRect root, DevTools tools)
    {
        var panel = DevTools.Panel(root, "Overlay", new Color(0.05f, 0.06f, 0.08f, 0.82f));
        panel.Rect.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(400, 252));
        var text = DevTools.Text(panel.Rect, "Figures", "", 14, Alignment.UpperLeft, new Color(0.85f, 0.95f, 0.85f));
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        text.Rect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(12, -10), new Vector2(-24, 164));
        var graph = new Texture2D(GraphWidth, GraphHeight, null, "dev-frame-graph");
        var holder = SceneObject.Create<LayoutRect>("FrameGraph", panel.Rect);
        var image = holder.AddComponent<TextureImage>();
        image.Texture = graph;
        image.RaycastTarget = false;
        ((LayoutRect)holder.Transform).SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(GraphWidth, GraphHeight));
        panel.SceneObject.SetActive(false);
        return new DevOverlay(tools, panel.SceneObject, text, graph);
    }

    public void Toggle() => Show(!IsShown);

    public void Show(bool on)
    {
        _panel.SetActive(on);
        // Makes the next Step write the text at once instead of leaving old figures up for the
        // rest of the interval.
        _nextText = 0;
    }

    /// <summary>One frame: the frame's time goes into the graph; the figures are written four times a second.</summary>
    internal void Step()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (_last >= 0)
        {
            _times[_next] = (float)((now - _last) * 1000);
            _next = (_next + 1) % GraphWidth;
        }

        _last = now;
        _windowFrames++;
        // The window closes on the first frame at or past half a second, so the count is divided
        // by the time really elapsed: 31 frames in 0.52 s give about 59.6.
        if (now - _windowStart >= 0.5)
        {
            FramesPerSecond = (float)(_windowFrames / (now - _windowStart));
            _windowStart = now;
            _windowFrames = 0;
        }

        // Timing comes before this return, so the graph already has its history when the overlay
        // is opened.
        if (!IsShown) return;
        DrawGraph();
        if (now < _nextText) return;
        _nextText = now + 0.25;
        _text.Text = Figures();
    }

    private void DrawGraph()
    {
        var pixels = _graph.Pixels;
        // Zeroes alpha too, so pixels no bar covers stay transparent and last frame's bars vanish.
        Array.Clear(pixels);
        for (var x = 0; x < GraphWidth; x++)
        {
            // Starts at the oldest slot, so time runs left to right and the newest frame is the
            // rightmost column.
            var ms = _times[(_next + x) % GraphWidth];
            // 16.7 ms gives a bar of 21 rows; 50 ms or more fills all 64.
            var height = (int)MathF.Min(GraphHeight, ms / GraphMilliseconds * GraphHeight);
            // The half millisecond keeps small jitter from changing the colour: green up to about
            // 17.2 ms, yellow up to about 33.8 ms, red beyond.
            var (r, g, b) = ms <= 1000f / 60 + 0.5f ? (70, 200, 90) : ms <= 1000f / 30 + 0.5f ? (230, 190, 50) : (230, 70, 60);
            for (var y = 0; y < height; y++) Set(pixels, x, y, r, g, b, 255);
        }

        // The 60 and 30 frames-per-second lines.
        foreach (var ms in (float[])[1000f / 60, 1000f / 30])
        {
            // Rows 21 and 42; drawn after the bars, on every second pixel, so they show as dotted
            // lines over them.
            var y = (int)(ms / GraphMilliseconds * GraphHeight);
            for (var x = 0; x < GraphWidth; x += 2) Set(pixels, x, y, 200, 200, 220, 200);
        }

        _graph.MarkChanged();
    }

    // Rows of the texture run top to bottom; y counts from the bottom.
    private static void Set(byte[] pixels, int x, int y, int r, int g, int b, int a)
    {
        if (y < 0 || y >= GraphHeight) return;
        // Four bytes a pixel, red first and alpha last; y = 0 lands in row 63, the bottom one.
        var i = ((GraphHeight - 1 - y) * GraphWidth + x) * 4;
        pixels[i] = (byte)r;
        pixels[i + 1] = (byte)g;
        pixels[i + 2] = (byte)b;
        pixels[i + 3] = (byte)a;
    }

    /// <summary>The figures as the overlay writes them.</summary>
    public string Figures()
    {
        var world = _panel.World;
        var stats = DrawStats.For(world);
        // The newest time, one slot behind _next; adding GraphWidth keeps the index from going
        // negative when _next is 0, giving 239.
        var last = _times[(_next + GraphWidth - 1) % GraphWidth];
        var worst = _times.Max();
        // The builder is shared between calls and cleared here, so Figures must not run on two
        // threads at once.
        var sb = _sb.Clear();
        sb.Append(CultureInfo.InvariantCulture, $"{FramesPerSecond:0} fps   frame {last:0.0} ms (worst {worst:0.0})\n");
        sb.Append(CultureInfo.InvariantCulture, $"draw calls {stats.DrawCalls}   batches {stats.Batches}   quads {stats.Quads}\n");
        var host = _tools.Host;
        if (host is { HasScripts: true } && host.Scripts.LuaState is { IsDisposed: false } lua)
            sb.Append(CultureInfo.InvariantCulture, $"Lua {lua.MemoryBytes / 1024.0 / 1024.0:0.00} MiB   objects held {lua.LiveObjectCount}\n");
        else sb.Append("Lua not started\n");
        sb.Append(CultureInfo.InvariantCulture, $"scene objects {CountObjects(world)}\n");
        if (host != null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"HTTP open {host.Http.GetRemainWaitRequestCount()}\n");
            var ws = host.WebSocket;
            sb.Append("WebSocket ").Append(ws.IsConnected ? "connected" : ws.HasClient ? "connecting" : "closed");
            if (ws.IsConnected) sb.Append(CultureInfo.InvariantCulture, $", ping {ws.pingTime:0} ms");
            sb.Append('\n');
            var tcp = host.Socket;
            // The numeric state appears only for a socket that is initialised but not connected.
            sb.Append("TCP ").Append(!tcp.IsInitialised ? "not used" : tcp.IsConnected() ? "connected" : "state " + tcp.State.ToString(CultureInfo.InvariantCulture));
            if (host.Traffic.Replay is { } replay) sb.Append("\nreplay: ").Append(replay.ServerEventsPlayed).Append(" server events played");
            else if (host.Traffic.Recorder is { } recorder) sb.Append("\nrecording: ").Append(recorder.Count).Append(" records");
        }

        return sb.ToString();
    }

    /// <summary>Every live scene object of the world, inactive ones included.</summary>
    public static int CountObjects(World world)
    {
        var n = 0;
        foreach (var root in world.AllRoots()) n += Count(root.Transform);
        return n;

        static int Count(Transform t)
        {
            // Starts at one for the object itself, then adds each child's whole subtree.
            var c = 1;
            foreach (var child in t.Children) c += Count(child);
            return c;
        }
    }
}
