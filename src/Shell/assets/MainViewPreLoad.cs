using Engine;
using Engine.Content;
using X;

/// <summary>
/// The lobby's preloader: the bundles listed in "setting/preload" and the main view's template, whose instance
/// goes to the object cache so it outlives the switch; then the bar fills over a few frames.
/// </summary>
public sealed class MainViewPreLoad(SceneManager manager) : PreLoadBase(manager)
{
    public const string PreloadListAsset = "setting/preload";

    public int CurLoadNum;
    public int TotalNum;
    public bool hadLoaded;
    public bool IsComplete;
    public List<string> PreloadWaitDes = [];
    public List<string> WholeAssets = [];
    public List<string> Templates = ["ui/MainView"];

    public override void Start()
    {
        Manager.Notify(ConstModName.GAME_LOADING_MOD, "SHOW_VIEW", new object?[] { 0, null });
        PreloadWaitDes.Clear();
        if (Manager.Assets is not { } assets)
        {
            Log.Error("scene preload: the asset manager is not running");
            return;
        }

        var arrived = false;
        var request = assets.LoadAssetAsync<TextAsset>(PreloadListAsset, list =>
        {
            arrived = true;
            OnList(list);
        });
        // A missing list is like an empty one (as a missing view is): the switch must not wait for it for ever.
        Manager.WhenDone(request, () =>
        {
            if (arrived) return;
            Log.Warning($"scene preload: there is no {PreloadListAsset}; nothing is preloaded but the main view");
            OnList(null);
        });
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

        var loader = Manager.Loader;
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
            var request = Manager.Assets?.LoadAssetAsync<SceneObject>(path, template =>
            {
                // An instance named like its template goes to the cache, so the view outlives the switch.
                var instance = SceneObject.Instantiate(template!);
                instance.Name = name;
                Manager.Cache?.CacheResource(CacheType.CAHCE_DONOT_DESTROY, instance.Transform);
            });
            // Counted when it is done, also when it is missing: a missing view must not stop the switch.
            Manager.WhenDone(request, () => CurLoadNum++);
        }
    }

    public override void OnUpdate()
    {
        if (!IsStart) return;
        if (!IsComplete)
        {
            if (CurLoadNum < TotalNum) return;
            IsComplete = true;
        }

        var step = Manager.Random.Next(3, 15);
        var reported = (float)(CurLoadNum + step) / (TotalNum * 20f);
        CurLoadNum += step;
        SetProgress(reported);
    }

    protected override void OnFinished()
    {
        CurLoadNum = 0;
        foreach (var shared in new[] { "script.ab", "setting.ab" })
            if (PreloadWaitDes.Contains(shared))
                Manager.Loader?.ReleaseBundleDefencies(shared, true);
        PreloadWaitDes.Clear();
        WholeAssets.Clear();
    }
}
