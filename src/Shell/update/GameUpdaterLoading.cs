using System.Globalization;
using Engine;
using Engine.UI;

namespace X;

/// <summary>The stage the loading view shows.</summary>
public enum UpdateState
{
    None = 0,
    INIT_NET = 1,
    CHECK_VERSION = 2,
    LOAD_RESOURCE = 3,
    LOAD_COMPLETE = 4,
}

/// <summary>
/// The loading view of the start: a stage text, a bar that creeps forward while the network stages run and
/// shows the download while bundles arrive, and the content version. Built from the packaged template
/// "local/UI/GameUpdaterLoading" (<see cref="Create"/>), so it needs nothing from the content bundles.
/// The component sits on the template's root; <see cref="MainView"/> is the visible part, which
/// <see cref="CloseView"/> destroys. Stage changes, and the download at most once a second, go to the log
/// while <see cref="LogProgress"/> is on.
/// </summary>
public sealed class GameUpdaterLoading : SingletonComponent<GameUpdaterLoading>
{
    public const string TemplatePath = "local/UI/GameUpdaterLoading";

    /// <summary>Seconds between two log lines of the download.</summary>
    public const float ProgressLogInterval = 1f;

    public UpdateState CurState = UpdateState.None;
    public SceneObject? MainView;
    public Image? Progress;
    public LayoutRect? ProgressRect;
    public Label? LoadingInfo;
    public SceneObject? LoadState;
    public Label? Version;
    public SceneObject? JinduBg;
    public SceneObject? LoadingAni;
    public SceneObject? AnchorBL;
    public float ProgressWid;
    public float ProgressHeight;
    public float targetWid;

    /// <summary>The line above the table that tells of a data folder that cannot be written (kept through the stages).</summary>
    public Label? StorageNotice;

    /// <summary>Whether stage changes and the download (at most once a second) are logged.</summary>
    public bool LogProgress { get; set; } = true;

    private readonly Random _random = new();
    private UpdateState _loggedState = UpdateState.None;
    private double _lastBytesLog = double.NegativeInfinity;
    private string? _pendingBytesLine;

    /// <summary>The loading view of the current shell host, or null.</summary>
    public static GameUpdaterLoading? GetInstance() => Instance;

    /// <summary>
    /// Makes the loading view from its packaged template under the scene's "UIRootCanvas" (made from the
    /// packaged UI roots when the scene has none); null, with the reason logged, when that cannot be done.
    /// </summary>
    public static GameUpdaterLoading? Create(ShellHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var ui = host.UI;
        if (!ui.CreateUIRoots()) return null;
        var canvas = UIManager.FindInScene(host.World, "UIRootCanvas");
        var template = ui.PackagedTemplate(TemplatePath);
        if (canvas == null || template == null)
        {
            Log.Error("GameUpdaterLoading: the loading view cannot be made (" + (canvas == null ? "no UIRootCanvas" : "no template " + TemplatePath) + ")");
            return null;
        }

        var view = SceneObject.Instantiate(template, canvas.Transform);
        view.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        view.Transform.LocalScale = System.Numerics.Vector3.One;
        var loading = view.GetComponent<GameUpdaterLoading>();
        if (loading == null) Log.Error("GameUpdaterLoading: the template " + TemplatePath + " has no GameUpdaterLoading component");
        return loading;
    }

    /// <summary>Shows <paramref name="state"/>: the bar and the status text as the stage wants them.</summary>
    public void ShowView(UpdateState state)
    {
        if (ProgressWid == 0 && Progress != null)
        {
            ProgressRect = Progress.SceneObject.Transform as LayoutRect;
            if (ProgressRect != null)
            {
                ProgressWid = ProgressRect.Width;
                ProgressHeight = ProgressRect.Height;
            }
        }

        CurState = state;
        switch (state)
        {
            case UpdateState.INIT_NET:
                SetBarWidth(0);
                SetInfo("Initializing network...");
                JinduBg?.SetActive(true);
                break;
            case UpdateState.CHECK_VERSION:
                SetBarWidth(0);
                SetInfo("Loading");
                JinduBg?.SetActive(true);
                break;
            case UpdateState.LOAD_RESOURCE:
                SetInfo("Loading");
                JinduBg?.SetActive(true);
                break;
            case UpdateState.LOAD_COMPLETE:
                SetInfo("Loading complete");
                break;
        }

        if (state != UpdateState.None && state != _loggedState && LogProgress)
        {
            _loggedState = state;
            Log.Info($"loading view: {state} {LoadingInfo?.Text}");
        }
    }

    /// <summary>The width the bar eases towards; with <paramref name="isSet"/> the bar takes it at once and the creeping stops.</summary>
    public void UpdateProgress(float downloaded, float total, bool isSet)
    {
        targetWid = Math.Min(Ratio(downloaded, total), 1f) * ProgressWid;
        if (!isSet) return;
        SetBarWidth(targetWid);
        CurState = UpdateState.None;
    }

    /// <summary>The download: the bar at <paramref name="downloaded"/> of <paramref name="total"/>, and both in MiB as text.</summary>
    public void SetProgress(float downloaded, float total)
    {
        SetBarWidth(Ratio(downloaded, total) * ProgressWid);
        var text = string.Format(CultureInfo.InvariantCulture, "Download progress：{0:F2}MB/{1:F2}MB", downloaded, total);
        SetInfo(text);
        if (!LogProgress) return;
        var now = SceneObject.World.Time.RealTime;
        if (now - _lastBytesLog >= ProgressLogInterval || downloaded >= total)
        {
            _lastBytesLog = now;
            _pendingBytesLine = null;
            Log.Info("loading view: " + text);
        }
        else
        {
            _pendingBytesLine = text;
        }
    }

    /// <summary>Shows "res" + the content version.</summary>
    public void SetVersion(string NowVersion)
    {
        if (Version != null) Version.Text = "res" + NowVersion;
    }

    /// <summary>Destroys the visible view; a second call does nothing.</summary>
    public void CloseView()
    {
        if (!MainView.IsAlive()) return;
        FlushProgressLog();
        SceneObject.Destroy(MainView!);
        LoadingInfo = null;
        StorageNotice = null;
        Version = null;
        MainView = null;
        Progress = null;
    }

    public override void Dispose() => CloseView();

    protected override void OnFrame()
    {
        if (CurState is UpdateState.INIT_NET or UpdateState.CHECK_VERSION && ProgressRect.IsAlive() && Progress != null)
        {
            var r = _random.Next(6, 16);
            var t = Math.Clamp(SceneObject.World.Time.DeltaTime / r, 0f, 1f);
            SetBarWidth(ProgressRect!.Width + (targetWid - ProgressRect.Width) * t);
        }

        if (_pendingBytesLine != null && SceneObject.World.Time.RealTime - _lastBytesLog >= ProgressLogInterval) FlushProgressLog();
    }

    /// <summary>The last download line not logged yet, if any.</summary>
    private void FlushProgressLog()
    {
        if (_pendingBytesLine == null) return;
        Log.Info("loading view: " + _pendingBytesLine);
        _pendingBytesLine = null;
        _lastBytesLog = SceneObject.World.Time.RealTime;
    }

    private void SetBarWidth(float width)
    {
        if (Progress == null || !ProgressRect.IsAlive()) return;
        ProgressRect!.SetSizeWithCurrentAnchors(Axis.Horizontal, Math.Max(0f, width));
    }

    /// <summary>The text that tells the player the data folder cannot be written.</summary>
    public static string StorageProblemText(string folder) =>
        $"The data folder cannot be written: {folder}. Settings and downloads cannot be kept; check that the folder is writable and the disk has space.";

    /// <summary>Says, above the stage text and for the rest of the start, that <paramref name="folder"/> cannot be written (logged once).</summary>
    public void ShowStorageProblem(string folder, string reason)
    {
        if (StorageNotice != null) StorageNotice.Text = StorageProblemText(folder);
        Log.Error($"loading view: the data folder cannot be written: {folder} ({reason})");
    }

    /// <summary>
    /// Keeps the view up with the reason the start ended in place of the stage text (logged once);
    /// <paramref name="shownAgain"/> says the view was made again for it, after the update had closed it.
    /// </summary>
    public void ShowFailure(string message, bool shownAgain = false)
    {
        SetInfo(message);
        // The reason takes the bar's place, on as many lines as it needs.
        if (LoadingInfo != null) LoadingInfo.VerticalOverflow = VerticalOverflow.Overflow;
        JinduBg?.SetActive(false);
        LoadingAni?.SetActive(false);
        Log.Error("loading view: " + (shownAgain ? "shown again: " : "") + "the start stopped: " + message);
    }

    private void SetInfo(string text)
    {
        if (LoadingInfo != null) LoadingInfo.Text = text;
    }

    private static float Ratio(float downloaded, float total) => total > 0 ? downloaded / total : 0f;
}
