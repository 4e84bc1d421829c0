using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A countdown drawn as a car driving along a route: the car stands short of the route's end by
/// speed × the time left, the route image spans the route, and the time text shows the time left. Every
/// second the text and the progress callback hear the time left; once it has run out the callback hears 0
/// every frame and the car stays where it was.
/// </summary>
public sealed class CarDriveUI : Component
{
    public Label? timeText;
    public LayoutRect? routeRect;
    public LayoutRect? carRect;
    public LayoutRect? carImageRect;

    private ShellHost? _host;
    private Vector2 _begin;
    private Vector2 _end;
    private float _speed;
    private double _timeData;
    private object? _onProgress;
    private double _nextTick;
    private bool _running;

    /// <summary>The server clock in seconds (the TCP session's, unless set).</summary>
    public Func<double>? ServerClock { get; set; }

    /// <summary>Seconds left, at least 0.</summary>
    public double RemainingTime => Math.Max(0, _timeData - Now);

    private double Now => ServerClock?.Invoke() ?? _host?.Socket.GetCurrentServerTime() ?? 0;

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    /// <summary>
    /// Starts the countdown to <paramref name="timeData"/> (server seconds), the car driving <paramref name="speed"/>
    /// a second from <paramref name="beginRect"/> to <paramref name="endRect"/>; <paramref name="OnProgress"/> (a
    /// script function or a callback taking one value) hears [this object, seconds left].
    /// </summary>
    public void initData(LayoutRect beginRect, LayoutRect endRect, float speed, double timeData, object? OnProgress)
    {
        _begin = beginRect != null ? beginRect.AnchoredPosition : Vector2.Zero;
        _end = endRect != null ? endRect.AnchoredPosition : Vector2.Zero;
        _speed = float.IsFinite(speed) ? speed : 0;
        _timeData = timeData;
        _onProgress = OnProgress;
        _running = true;
        _nextTick = RemainingTime;
        Show();
    }

    private void Show()
    {
        var remaining = RemainingTime;
        PlaceCar(remaining);
        var route = _end - _begin;
        var length = route.Length();
        var angle = length > 0 ? MathF.Atan2(route.Y, route.X) * 180f / MathF.PI : 0;
        if (routeRect is { IsDestroyed: false } r)
        {
            r.SizeDelta = new Vector2(length, r.SizeDelta.Y);
            r.AnchoredPosition = (_begin + _end) / 2;
            r.LocalEulerAngles = new Vector3(0, 0, angle);
        }

        if (carImageRect is { IsDestroyed: false } c) c.LocalEulerAngles = new Vector3(0, 0, angle);
        if (timeText is { IsDestroyed: false } t) t.Text = GameTools.GetFormatTimeBySecond((long)remaining);
    }

    private void PlaceCar(double remaining)
    {
        if (carRect is not { IsDestroyed: false } car) return;
        var route = _end - _begin;
        var length = route.Length();
        var dir = length > 0 ? route / length : Vector2.Zero;
        var back = (float)(_speed * remaining);
        car.AnchoredPosition = back > length ? _begin : _end - dir * back;
    }

    protected override void OnFrame()
    {
        if (!_running) return;
        var remaining = RemainingTime;
        if (remaining <= 0)
        {
            Report(0);
            return;
        }

        PlaceCar(remaining);
        if (remaining > _nextTick) return;
        _nextTick = Math.Ceiling(remaining) - 1;
        if (timeText is { IsDestroyed: false } t) t.Text = GameTools.GetFormatTimeBySecond((long)Math.Ceiling(remaining));
        Report(remaining);
    }

    private void Report(double remaining)
    {
        if (_onProgress == null || _host == null) return;
        _host.Callbacks.Invoke(_onProgress, new List<object?> { SceneObject, remaining });
    }
}
