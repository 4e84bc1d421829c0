using Engine;

/// <summary>
/// The device services behind the script utilities, on a desktop: screenshots and the screen size through
/// the window when there is one, a picture file dropped onto the window as the photo pick, and a note in
/// the log for what a desktop does not have (vibration). Headless, the window operations say so and
/// answer "nothing". A photo pick that gets no file ends with "nothing" on Escape or after
/// <see cref="PhotoPickSeconds"/> seconds of real time.
/// </summary>
public sealed class DeviceServices : IDisposable
{
    /// <summary>Dropped files larger than this are not read as pictures.</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;

    /// <summary>Real (unscaled) seconds a photo pick waits for a dropped file.</summary>
    public const float PhotoPickSeconds = 60f;

    /// <summary>The key that gives up a waiting photo pick.</summary>
    public const string CancelPickKey = "Escape";

    private readonly ShellHost _host;
    private IAppWindow? _subscribed;
    private PhotoPick? _pick;
    private PickWatch? _watch;
    private bool _vibrationNoted;

    internal DeviceServices(ShellHost host) => _host = host;

    /// <summary>The window of the host's world; null headless.</summary>
    public IAppWindow? Window => _host.World.GetService<IAppWindow>();

    /// <summary>True while a photo pick waits for a dropped file.</summary>
    public bool IsPicking => _pick != null;

    // ---- screenshots and screen size -----------------------------------------------------------------

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> texture that the next drawn frame's centred
    /// area fills (then <paramref name="onCaptured"/> runs); null headless.
    /// </summary>
    public Texture2D? CaptureCentre(int width, int height, Action<Texture2D>? onCaptured = null)
    {
        if (Window is not { } window)
        {
            Log.Warning("screenshots are not available headless: there is no drawn frame to read");
            return null;
        }

        var shot = new Texture2D(width, height, name: "screenshot");
        window.CaptureFrame(frame =>
        {
            GameTools.CopyCentre(frame, shot);
            onCaptured?.Invoke(shot);
        });
        return shot;
    }

    /// <summary>Sizes the window's client area; false (logged) headless.</summary>
    public bool SetScreenSize(int width, int height)
    {
        if (Window is not { } window)
        {
            Log.Warning($"the screen size cannot be set headless ({width} x {height} asked)");
            return false;
        }

        window.SetWindowSize(width, height);
        Log.Info($"screen size set to {width} x {height}");
        return true;
    }

    // ---- vibration -----------------------------------------------------------------------------------

    /// <summary>Does nothing: a desktop has no vibration. Says so once in the log.</summary>
    public void Vibrate()
    {
        if (_vibrationNoted) return;
        _vibrationNoted = true;
        Log.Info("vibration is not available on this device; vibration requests are ignored");
    }

    // ---- photo pick ----------------------------------------------------------------------------------

    /// <summary>
    /// Waits for a picture file dropped onto the window, then hands it to <paramref name="answer"/> resampled
    /// to <paramref name="width"/> × <paramref name="height"/>. A drop that is not a picture, a later pick,
    /// Escape, no drop within <see cref="PhotoPickSeconds"/>, or no window (headless) answers null: nothing
    /// was picked. The answer comes in a later frame.
    /// </summary>
    public void PickPhoto(Action<Texture2D?> answer, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(answer);
        EndWait("a newer photo pick replaced it");
        if (width < 1 || height < 1)
        {
            new PhotoPick(answer, width, height).Answer(_host.World, null, $"the picture size {width} x {height} is not valid");
            return;
        }

        if (Window is not { } window)
        {
            new PhotoPick(answer, width, height).Answer(_host.World, null, "photo picking is not available headless");
            return;
        }

        if (!ReferenceEquals(_subscribed, window))
        {
            if (_subscribed != null) _subscribed.FilesDropped -= OnFilesDropped;
            window.FilesDropped += OnFilesDropped;
            _subscribed = window;
        }

        _pick = new PhotoPick(answer, width, height);
        // Added once and idle between picks: a frame system removed during a frame would make the world skip another.
        if (_watch == null) _host.World.AddSystem(_watch = new PickWatch(this));
        _watch.Waited = 0;
        Log.Info($"photo pick: drop a picture file onto the window ({CancelPickKey} or {PhotoPickSeconds:0} s without a drop picks nothing)");
    }

    /// <summary>Ends the waiting pick, if any, answering it with nothing when a reason is given.</summary>
    private void EndWait(string? reason)
    {
        var pick = _pick;
        _pick = null;
        if (pick != null && reason != null) pick.Answer(_host.World, null, reason);
    }

    /// <summary>Gives up a waiting pick on the cancel key, or when the time is up.</summary>
    private sealed class PickWatch(DeviceServices owner) : IFrameSystem
    {
        public float Waited;

        public void BeforeUpdate()
        {
            var world = owner._host.World;
            if (owner._pick == null) return;
            if (world.Input.KeysPressed.Contains(CancelPickKey))
            {
                owner.EndWait("cancelled with " + CancelPickKey);
                return;
            }

            Waited += world.Time.UnscaledDeltaTime;
            if (Waited >= PhotoPickSeconds) owner.EndWait($"no file was dropped in {PhotoPickSeconds:0} s");
        }
    }

    private void OnFilesDropped(IReadOnlyList<string> files)
    {
        var pick = _pick;
        if (pick == null)
        {
            Log.Info($"{files.Count} dropped file(s) ignored: no photo pick is waiting");
            return;
        }

        EndWait(null);
        var world = _host.World;
        // Reading and decoding happen on a worker; the answer comes back on the main thread.
        BackgroundWork.Run(() => DecodeFirstPicture(files)).ContinueWith(t =>
        {
            var (picture, problem) = t.IsCompletedSuccessfully ? t.Result : (null, t.Exception?.GetBaseException().Message);
            world.Post(() =>
            {
                if (picture == null)
                {
                    pick.Answer(world, null, problem ?? "no picture");
                    return;
                }

                pick.Answer(world, GameTools.ScaleTexture(picture, pick.Width, pick.Height), null);
            });
        }, TaskScheduler.Default);
    }

    private static (Texture2D? Picture, string? Problem) DecodeFirstPicture(IReadOnlyList<string> files)
    {
        string? problem = null;
        foreach (var file in files)
        {
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists)
                {
                    problem = $"dropped item is not a file: {file}";
                    continue;
                }

                if (info.Length > MaxPictureBytes)
                {
                    problem = $"dropped file is too large for a picture ({info.Length} bytes): {file}";
                    continue;
                }

                return (Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)), null);
            }
            catch (Exception e)
            {
                // The picture decoder reports bad data with plain exceptions.
                problem = $"dropped file is not a readable picture: {file} ({e.Message})";
            }
        }

        return (null, problem);
    }

    public void Dispose()
    {
        if (_subscribed != null) _subscribed.FilesDropped -= OnFilesDropped;
        _subscribed = null;
        EndWait(null);
        if (_watch != null) _host.World.RemoveSystem(_watch);
        _watch = null;
    }

    /// <summary>A pick waiting for its answer; answered once, in a frame of the world.</summary>
    private sealed class PhotoPick(Action<Texture2D?> answer, int width, int height)
    {
        private bool _answered;

        public int Width { get; } = width;

        public int Height { get; } = height;

        /// <summary>Answers in the next frame (the caller may be inside a script call); a reason is logged when nothing was picked.</summary>
        public void Answer(World world, Texture2D? picture, string? reason)
        {
            if (_answered) return;
            _answered = true;
            if (picture == null) Log.Info("photo pick: nothing was picked (" + reason + ")");
            world.Post(() =>
            {
                try
                {
                    answer(picture);
                }
                catch (Exception e)
                {
                    Log.Exception("photo pick callback failed", e);
                }
            });
        }
    }
}
