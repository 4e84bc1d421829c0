using Engine;

/// <summary>
/// The table's preloader: atlases, views and effects by list, each instance handed to the object cache under
/// its path with '/' replaced by '#'; the bar follows the arrivals.
/// </summary>
public sealed class BattlePreLoad(SceneManager manager) : PreLoadBase(manager)
{
    public float TotalLoad;
    public float CurLoad;
    public float DelayProgress;
    public List<string> Atlas = [];
    public List<string> UIs = [];
    public List<string> UIEffects = [];
    public List<string> BattleEffects = [];
    public List<string> Model = ["clips/ClipPlane"];

    public override void Start()
    {
        Manager.Notify(ConstModName.GAME_LOADING_MOD, "SHOW_VIEW", null);
        TotalLoad = Atlas.Count + UIs.Count + UIEffects.Count + BattleEffects.Count + Model.Count;
        foreach (var name in Atlas)
            Load("atlas/" + name, go =>
            {
                if (go.GetComponent<X.UGUIAtlas>() is { } atlas) Manager.Assets?.AddAtlasCache(name, atlas);
            });
        foreach (var name in UIs) Load("ui/" + name, go => CacheCopy(go, name, CacheType.CAHCE_DONOT_DESTROY));
        foreach (var name in UIEffects) Load("effect/ui/" + name, go => CacheCopy(go, CacheName("effect/ui/" + name), CacheType.CACHE_UI_EFFECT));
        foreach (var name in BattleEffects) Load("effect/" + name, go => CacheCopy(go, CacheName("effect/" + name), CacheType.CACHE_BATTLE_EFFECT));
        foreach (var name in Model) Load("model/" + name, go => CacheCopy(go, CacheName("model/" + name), CacheType.CACHE_MODEL));
        IsStart = true;
    }

    /// <summary>The cache name of an asset's instances: its path with every '/' replaced by '#'.</summary>
    public static string CacheName(string path) => path.Replace('/', '#');

    private void Load(string path, Action<SceneObject> arrived)
    {
        var request = Manager.Assets?.LoadAssetAsync<SceneObject>(path, go =>
        {
            if (go != null) arrived(go);
        });
        // Counted when it is done, also when it is missing: a missing asset must not stop the switch.
        Manager.WhenDone(request, () => CurLoad++);
    }

    private void CacheCopy(SceneObject template, string name, CacheType type)
    {
        var instance = SceneObject.Instantiate(template);
        instance.Name = name;
        Manager.Cache?.CacheResource(type, instance.Transform);
    }

    public override void OnUpdate()
    {
        if (!IsStart) return;
        DelayProgress = CurLoad;
        SetProgress(TotalLoad <= 0 ? 1f : DelayProgress / TotalLoad);
    }
}
