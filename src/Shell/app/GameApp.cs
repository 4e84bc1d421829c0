using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The application object: lives for the whole run, survives scene changes, applies the device settings
/// and drives the update list of <see cref="IUpdate"/> objects in registration order.
/// </summary>
public partial class GameApp : SingletonComponent<GameApp>
{
    public bool IsFirstLogin = true;
    public bool EnableLogProfile;
    public Transform? CacheTransform;
    public SceneObject? CacheObject;
    public bool isInit;
    public SceneObject? DebugListenObj;

    private readonly List<IUpdate> _updates = [];
    private readonly List<UpdateEntry> _entries = [];
    private readonly Dictionary<IUpdate, UpdateEntry> _members = new(ReferenceEqualityComparer.Instance);
    private UpdateEntry[] _pass = new UpdateEntry[64];

    /// <summary>A listed object; <see cref="Removed"/> lets a running pass skip it without a lookup.</summary>
    private sealed class UpdateEntry(IUpdate item)
    {
        public readonly IUpdate Item = item;
        public bool Removed;
    }

    /// <summary>The update list, in registration order, without duplicates.</summary>
    public IReadOnlyList<IUpdate> UpdateComponent => _updates;

    /// <summary>Appends <paramref name="Com"/> unless it is already listed.</summary>
    public void AddUpdate(IUpdate Com)
    {
        if (Com == null || _members.ContainsKey(Com)) return;
        var entry = new UpdateEntry(Com);
        _members.Add(Com, entry);
        _entries.Add(entry);
        _updates.Add(Com);
    }

    /// <summary>Removes <paramref name="Com"/> if it is listed.</summary>
    public void RemoveUpdate(IUpdate Com)
    {
        if (Com == null || !_members.Remove(Com, out var entry)) return;
        entry.Removed = true;
        _entries.Remove(entry);
        _updates.Remove(Com);
    }

    /// <summary>Creates the update list anew: everything registered before is dropped.</summary>
    public void ResetUpdateList()
    {
        foreach (var e in _entries) e.Removed = true;
        _updates.Clear();
        _entries.Clear();
        _members.Clear();
    }

    /// <summary>Shows the on-screen log reporter and switches the log on for every kind of message.</summary>
    public void StartDebugReporter()
    {
        if (DebugListenObj == null || DebugListenObj.IsDestroyed) return;
        DebugListenObj.SetActive(true);
        Log.EnableAll();
    }

    /// <summary>Opens the main view: "SHOW_VIEW" to the module "MainView", no body. For the scripts.</summary>
    public void LoadComplete() => Host?.Facade.SendNotification("MainView", "SHOW_VIEW", null);

    protected override void OnFrame() => RunPass(late: false);

    protected override void OnAfterFrame() => RunPass(late: true);

    /// <summary>
    /// Calls every entry listed when the pass begins, once, in order. An entry removed during the pass is
    /// not called; one added during the pass waits for the next pass. An exception ends the pass.
    /// </summary>
    private void RunPass(bool late)
    {
        var n = _entries.Count;
        if (n == 0) return;
        if (_pass.Length < n) _pass = new UpdateEntry[Math.Max(n, _pass.Length * 2)];
        _entries.CopyTo(_pass);
        var dt = SceneObject.World.Time.DeltaTime;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var entry = _pass[i];
                if (entry.Removed) continue;
                if (late) entry.Item.OnLateUpdate(dt);
                else entry.Item.OnUpdate(dt);
            }
        }
        finally
        {
            Array.Clear(_pass, 0, n);
        }
    }

    protected override void OnStarted() => StartRoutine(StartSequence());

    /// <summary>The start routine. Its first stage applies the device settings.</summary>
    private IEnumerator StartSequence()
    {
        ApplyDeviceSettings();
        yield break;
    }

    /// <summary>The device settings of the first start-up stage, in their order.</summary>
    public void ApplyDeviceSettings()
    {
        AppInfo.RunInBackground = true;
        ResetUpdateList();
        CacheTransform = Transform;
        CacheObject = SceneObject;
        SceneObject.SurvivesSceneChange = true;
        SceneObject.IsStatic = true;
        Transform.Position = new Vector3(1024, 1024, 1024);
        AppInfo.Orientation = ScreenOrientation.AutoRotation;
        AppInfo.AutoRotateToPortrait = false;
        AppInfo.AutoRotateToPortraitUpsideDown = false;
        AppInfo.AutoRotateToLandscapeLeft = true;
        AppInfo.AutoRotateToLandscapeRight = true;
        AppInfo.RunInBackground = true;
        AppInfo.SleepTimeout = -1;
        AppInfo.VSyncCount = 0;
        AppInfo.TargetFrameRate = 60;
        GameConfig.runPlatform = AppInfo.Platform;
    }
}
