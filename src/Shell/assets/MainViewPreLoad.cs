using Engine;
using Engine.Content;
using X;

/// <summary>
/// The lobby's preloader: the bundles listed in "setting/preload" and the main view's template, whose instance
/// goes to the object cache so it outlives the switch; then the bar fills over a few frames.
/// </summary>
public sealed class MainViewPreLoad(SceneManager manager) : PreLoadInterface
{
    public const string PreloadListAsset = "setting/preload";

    public bool IsStart;
    public float LoadedProgress;
    public int CurLoadNum;
    public int TotalNum;
    public bool hadLoaded;
    public bool IsComplete;
    public List<string> PreloadWaitDes = [];
    public List<string> WholeAssets = [];
    public List<string> Templates = ["ui/MainView"];

    public void Start()
    {
        manager.Notify(ConstModName.GAME_LOADING_MOD, "SHOW_VIEW", new object?[] { 0, null });
        PreloadWaitDes.Clear();
        if (manager.Assets is not { } assets)
        {
            Log.Error("scene preload: the asset manager is not running");
            return;
        }

        assets.LoadAssetAsync<TextAsset>(PreloadListAsset, OnList);
    }

    private void OnList(TextAsset? list)
    {
        IsStart = true;
        foreach (var raw in (list?.Text ?? "").Split('\n'))
        {
            var name = raw.TrimEnd('\r');
            if (name.Length == 0) break;
            if (!AssetConfig.IsSafeName(name))
            {
                Log.Error($"{PreloadListAsset}: refused bundle name '{name}'");
                continue;
            }

            PreloadWaitDes.Add(name);
        }

        foreach (var folder in WholeAssets) PreloadWaitDes.Add(AssetConfig.GetNormalizedName(folder));
        TotalNum = PreloadWaitDes.Count + Templates.Count;
        if (PreloadWaitDes.Count == 0)
        {
            LoadTemplates();
            return;
        }

        var loader = manager.Loader;
        foreach (var bundle in PreloadWaitDes)
        {
            if (loader == null) OnBundle(bundle);
            else loader.LoadBundleEnumerator(bundle, OnBundle);
        }
    }

    private void OnBundle(string _)
    {
        CurLoadNum++;
        if (CurLoadNum == PreloadWaitDes.Count) LoadTemplates();
    }

    private void LoadTemplates()
    {
        foreach (var path in Templates)
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            var request = manager.Assets?.LoadAssetAsync<SceneObject>(path, template =>
            {
                // An instance named like its template goes to the cache, so the view outlives the switch.
                var instance = SceneObject.Instantiate(template!);
                instance.Name = name;
                manager.Cache?.CacheResource(CacheType.CAHCE_DONOT_DESTROY, instance.Transform);
            });
            // Counted when it is done, also when it is missing: a missing view must not stop the switch.
            manager.WhenDone(request, () => CurLoadNum++);
        }
    }

    public void OnUpdate()
    {
        if (!IsStart) return;
        if (!IsComplete)
        {
            if (CurLoadNum < TotalNum) return;
            IsComplete = true;
        }

        var step = manager.Random.Next(3, 15);
        var reported = (float)(CurLoadNum + step) / (TotalNum * 20f);
        CurLoadNum += step;
        SetProgress(reported);
    }

    public void SetProgress(float Progress)
    {
        LoadedProgress = Math.Min(1f, Progress);
        manager.Notify(ConstModName.GAME_LOADING_MOD, "Set_Progress", LoadedProgress);
        if (Progress >= 1f) OnLoadFinish();
    }

    public void SetTips(string Val) { }

    public void OnLoadFinish()
    {
        if (!IsStart) return;
        IsStart = false;
        LoadedProgress = 0;
        CurLoadNum = 0;
        foreach (var shared in new[] { "script.ab", "setting.ab" })
            if (PreloadWaitDes.Contains(shared))
                manager.Loader?.ReleaseBundleDefencies(shared, true);
        PreloadWaitDes.Clear();
        WholeAssets.Clear();
        manager.PreLoadComplete();
    }

    public void Destroy() { }
}
