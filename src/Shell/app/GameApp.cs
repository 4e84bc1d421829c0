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
    private readonly PassList<IUpdate> _list = new(64);

    /// <summary>The update list, in registration order, without duplicates.</summary>
    public IReadOnlyList<IUpdate> UpdateComponent => _updates;

    /// <summary>Appends <paramref name="Com"/> unless it is already listed.</summary>
    public void AddUpdate(IUpdate Com)
    {
        if (Com == null || !_list.Add(Com)) return;
        _updates.Add(Com);
    }

    /// <summary>Removes <paramref name="Com"/> if it is listed.</summary>
    public void RemoveUpdate(IUpdate Com)
    {
        if (Com == null || !_list.Remove(Com)) return;
        _updates.Remove(Com);
    }

    /// <summary>Creates the update list anew: everything registered before is dropped.</summary>
    public void ResetUpdateList()
    {
        _list.Clear();
        _updates.Clear();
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
        if (_list.Count == 0) return;
        var dt = SceneObject.World.Time.DeltaTime;
        foreach (var item in _list.Walk())
        {
            if (late) item.OnLateUpdate(dt);
            else item.OnUpdate(dt);
        }
    }

    /// <summary>
    /// With the host's start sequence on (the client), the whole start-up runs from here; otherwise (tests,
    /// tools) only the device settings of its first stage are applied.
    /// </summary>
    protected override void OnStarted()
    {
        if (Host is { Options.StartSequence: true }) BeginStartUp();
        else ApplyDeviceSettings();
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
        Shell.Configuration.Game.runPlatform = AppInfo.Platform;
    }
}
