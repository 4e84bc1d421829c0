using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Engine.Desktop;

/// <summary>
/// The desktop window around a <see cref="FrameDriver"/>: every update runs one engine frame, every draw
/// renders the frame's draw list. The window only adds drawing and real input; the frames are the same
/// as in a headless run. It is the world's <see cref="IAppWindow"/> while it lives.
/// </summary>
public sealed class DesktopHost : Game, IAppWindow
{
    private static readonly TimeSpan InactiveSleep = TimeSpan.FromMilliseconds(20);

    private readonly GraphicsDeviceManager _graphics;
    private readonly InputPump _input;
    private SdlEventWatch? _events;
    private readonly List<Action<Texture2D>> _captures = [];
    private readonly object _captureGate = new();
    private DrawListRenderer? _renderer;
    private MonoGameAudioBackend? _audio;
    private int _frameRate;
    private int _vsync;
    private bool _lostFocus;
    private bool _finalShotQueued;
    private bool _finished;
    private int _exitCode;
    private string? _lastDrawError;

    public DesktopHost(FrameDriver driver, DesktopOptions? options = null)
    {
        Driver = driver;
        Options = options ?? new DesktopOptions();
        _input = new InputPump(driver.World.Input);
        _vsync = AppInfo.VSyncCount;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(1, Options.Width),
            PreferredBackBufferHeight = Math.Max(1, Options.Height),
            SynchronizeWithVerticalRetrace = _vsync > 0,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            IsFullScreen = false,
        };
        IsFixedTimeStep = true;
        ApplyFrameRate();
        IsMouseVisible = Options.ShowMouse;
        Window.AllowUserResizing = Options.Resizable;
        Window.Title = Options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => _input.TextInput(e.Character);
        Window.KeyDown += (_, e) => _input.KeyDown(e.Key);
        Window.KeyUp += (_, e) => _input.KeyUp(e.Key);
        Window.FileDrop += (_, e) => OnFileDrop(e.Files);
        Driver.ScreenWidth = _graphics.PreferredBackBufferWidth;
        Driver.ScreenHeight = _graphics.PreferredBackBufferHeight;
        driver.World.SetService<IAppWindow>(this);
    }


    public FrameDriver Driver { get; }

    public DesktopOptions Options { get; }

    public string Title
    {
        get => Window.Title;
        set => Window.Title = value ?? "";
    }

    /// <summary>Engine frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Draw calls of the last drawn frame (one per batch of the draw list).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The renderer, once the graphics device exists.</summary>
    public DrawListRenderer? Renderer => _renderer;

    /// <summary>The code the run ends with: the application's quit code, or 1 when the final screenshot failed.</summary>
    public int ExitCode => AppInfo.QuitRequested && _exitCode == 0 ? AppInfo.ExitCode : _exitCode;

    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised after a screenshot file was written (its path).</summary>
    public event Action<string>? ScreenshotSaved;

    /// <inheritdoc />
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>
    /// Opens the window and runs until it closes, the application quits or <see cref="DesktopOptions.Frames"/>
    /// ran. Returns the exit code; a window that cannot open is logged and gives 1.
    /// </summary>
    public static int Run(FrameDriver driver, DesktopOptions options)
    {
        DesktopHost? host = null;
        try
        {
            host = new DesktopHost(driver, options);
            host.Run();
            return host.ExitCode;
        }
        catch (Exception e)
        {
            Log.Exception("the desktop window failed", e);
            return 1;
        }
        finally
        {
            try
            {
                host?.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception("closing the desktop window failed", e);
            }
        }
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (written through a temporary file).</summary>
    public void SaveScreenshot(string path) => SaveScreenshot(path, final: false);

    private void SaveScreenshot(string path, bool final)
    {
        var full = Path.GetFullPath(path);
        CaptureFrame(frame =>
        {
            try
            {
                AtomicFile.Write(full, frame.EncodePng());
                Log.Info($"screenshot saved: {full}");
                ScreenshotSaved?.Invoke(full);
            }
            catch (Exception e)
            {
                Log.Exception($"screenshot could not be written: {full}", e);
                if (final) _exitCode = 1;
            }
        });
    }

    /// <summary>
    /// Hands the next drawn frame to <paramref name="onCaptured"/> as RGBA pixels, rows top to bottom, alpha
    /// opaque. Every capture of one frame gets the same texture: copy it before changing it.
    /// </summary>
    public void CaptureFrame(Action<Texture2D> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        lock (_captureGate) _captures.Add(onCaptured);
    }

    /// <summary>Resizes the window's client area (and the engine's screen) to <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void SetWindowSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        if (GraphicsDevice == null)
        {
            Driver.ScreenWidth = width;
            Driver.ScreenHeight = height;
            return;
        }

        _graphics.ApplyChanges();
        SyncScreenSize();
    }

    /// <summary>Files dropped onto the window reach the engine side at the start of the next frame.</summary>
    private void OnFileDrop(string[]? files)
    {
        if (files == null || files.Length == 0) return;
        var copy = files.Where(f => !string.IsNullOrEmpty(f)).ToArray();
        Driver.World.Post(() =>
        {
            try
            {
                FilesDropped?.Invoke(copy);
            }
            catch (Exception e)
            {
                Log.Exception("file drop handler failed", e);
            }
        });
    }

    protected override void Initialize()
    {
        base.Initialize();
        _events = SdlEventWatch.TryStart(e => _input.MouseButton(e.Down, e.Button, e.X, e.Y, e.FromTouch));
        _input.ButtonsFromEvents = _events != null;
        _renderer = new DrawListRenderer(GraphicsDevice);
        SyncScreenSize();
        OpenAudio();
    }

    /// <summary>The sound output of the window, or null when the machine has none (sound is then silent).</summary>
    public MonoGameAudioBackend? Audio => _audio;

    private void OpenAudio()
    {
        try
        {
            _audio = new MonoGameAudioBackend();
            Sound.AudioSystem.For(Driver.World).Backend = _audio;
        }
        catch (Exception e)
        {
            Log.Warning($"no audio output ({e.GetType().Name}: {e.Message}); sound is silent");
        }
    }

    private void CloseAudio()
    {
        if (_audio == null) return;
        var system = Sound.AudioSystem.For(Driver.World);
        if (ReferenceEquals(system.Backend, _audio)) system.Backend = Sound.SilentAudioBackend.Instance;
        try
        {
            _audio.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception("closing the audio output failed", e);
        }

        _audio = null;
    }

    protected override void Update(GameTime gameTime)
    {
        ApplyAppSettings();
        if (_finished) return;
        if (Options.Frames > 0 && FramesRun >= Options.Frames) return;
        if (_lostFocus && !AppInfo.RunInBackground) return;

        SyncScreenSize();
        try
        {
            var bounds = Window.ClientBounds;
            var pp = GraphicsDevice.PresentationParameters;
            _input.Poll(Mouse.GetState(), TouchPanel.GetState(), bounds.Width, bounds.Height, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        catch (Exception e)
        {
            Log.Exception("reading window input failed", e);
        }

        try
        {
            Driver.Step();
        }
        catch (Exception e)
        {
            Log.Exception("engine frame failed", e);
        }

        FramesRun++;
        if (AppInfo.QuitRequested) Finish();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var last = Options.Frames > 0 ? FramesRun >= Options.Frames : FramesRun >= 1;
        if (last && Options.ScreenshotPath != null && !_finalShotQueued)
        {
            _finalShotQueued = true;
            SaveScreenshot(Options.ScreenshotPath, final: true);
        }

        try
        {
            _renderer.Textures.BeginFrame();
            var list = Driver.DrawList;
            RunCaptures(list, w, h);
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Viewport = new Viewport(0, 0, w, h);
            _renderer.Render(list, w, h);
            DrawCalls = _renderer.DrawCalls;
            DrawStats.For(Driver.World).DrawCalls = DrawCalls;
            FramesDrawn++;
            _lastDrawError = null;
        }
        catch (Exception e)
        {
            // Logged once per distinct failure, not every frame.
            if (_lastDrawError != e.Message) Log.Exception("drawing the frame failed", e);
            _lastDrawError = e.Message;
        }

        base.Draw(gameTime);
        if (Options.Frames > 0 && last) Finish();
    }

    private void RunCaptures(DrawList list, int w, int h)
    {
        Action<Texture2D>[] captures;
        lock (_captureGate)
        {
            if (_captures.Count == 0) return;
            captures = [.. _captures];
            _captures.Clear();
        }

        Texture2D frame;
        using (var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8))
        {
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Viewport = new Viewport(0, 0, w, h);
            _renderer!.Render(list, w, h, target);
            GraphicsDevice.SetRenderTarget(null);
            var pixels = new byte[w * h * 4];
            target.GetData(pixels);
            for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            frame = new Texture2D(w, h, pixels, "frame");
        }

        foreach (var c in captures)
        {
            try
            {
                c(frame);
            }
            catch (Exception e)
            {
                Log.Exception("frame capture handler failed", e);
            }
        }
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        Exit();
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        if (!_lostFocus) return;
        _lostFocus = false;
        RaiseFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        if (_lostFocus) return;
        _lostFocus = true;
        _input.LoseFocus();
        RaiseFocus(false);
    }

    private void RaiseFocus(bool focused)
    {
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            Log.Exception("focus handler failed", e);
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing the window is the application quitting: quit handlers run once.
        if (!AppInfo.QuitRequested) AppInfo.Quit(_exitCode);
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (ReferenceEquals(Driver.World.GetService<IAppWindow>(), this)) Driver.World.SetService<IAppWindow>(null);
            _events?.Dispose();
            _events = null;
            _input.ButtonsFromEvents = false;
            CloseAudio();
            _renderer?.Dispose();
            _renderer = null;
            // The framework only queues the GL context for deletion and deletes it when the next device
            // presents, after the window system is gone; delete it now, while it still exists, so a later
            // window in the same process starts clean.
            ((IDisposable)_graphics).Dispose();
            DeleteQueuedContexts();
        }

        base.Dispose(disposing);
    }

    private static void DeleteQueuedContexts()
    {
        try
        {
            typeof(GraphicsDevice)
                .GetMethod("DisposeContexts", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)
                ?.Invoke(null, null);
        }
        catch (Exception e)
        {
            Log.Exception("deleting the window's GL context failed", e);
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0 || GraphicsDevice == null) return;
        // Keep the preferred size in step so a later ApplyChanges does not undo the user's resize.
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != b.Width || pp.BackBufferHeight != b.Height) _graphics.ApplyChanges();
        SyncScreenSize();
    }

    private void SyncScreenSize()
    {
        if (GraphicsDevice == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth <= 0 || pp.BackBufferHeight <= 0) return;
        Driver.ScreenWidth = pp.BackBufferWidth;
        Driver.ScreenHeight = pp.BackBufferHeight;
        if (TouchPanel.DisplayWidth != pp.BackBufferWidth) TouchPanel.DisplayWidth = pp.BackBufferWidth;
        if (TouchPanel.DisplayHeight != pp.BackBufferHeight) TouchPanel.DisplayHeight = pp.BackBufferHeight;
    }

    private void ApplyAppSettings()
    {
        if (AppInfo.TargetFrameRate != _frameRate) ApplyFrameRate();
        if (AppInfo.VSyncCount != _vsync)
        {
            _vsync = AppInfo.VSyncCount;
            _graphics.SynchronizeWithVerticalRetrace = _vsync > 0;
            _graphics.ApplyChanges();
        }

        InactiveSleepTime = AppInfo.RunInBackground ? TimeSpan.Zero : InactiveSleep;
    }

    private void ApplyFrameRate()
    {
        _frameRate = AppInfo.TargetFrameRate;
        var fps = _frameRate > 0 ? Math.Clamp(_frameRate, 1, 1000) : 60;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / fps);
    }
}
