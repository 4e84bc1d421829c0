using Engine;
using Engine.Content;

/// <summary>
/// Puts together the model of a hero holding a weapon for <see cref="UIEffectManager.PlayRoleEffect"/>. Which models
/// those are is content: the table "setting/role_models" (tab-separated, a header row "kind, id, model, anchor")
/// has a row per hero ("hero", its id, the model's asset path) and per weapon ("weapon", its id, the model's path
/// and the name of the hero's node that holds it, e.g. BODY_RIGHT_HAND; the hero's root when empty or missing).
/// The hero and weapon are instantiated under one holder named "hero_weapon" (3_7), which the loader reports; the
/// holder goes to the object cache with the effect and is taken from there the next time. Weapon 0, or a weapon
/// the table does not know, gives the hero alone; a hero the table does not know gives nothing (a warning).
/// </summary>
public sealed class RoleModelLoader : Component
{
    public const string TablePath = "setting/role_models";

    [NotCopied] private ShellHost? _host;
    [NotCopied] private bool _disposed;

    public int HeroId { get; private set; }

    public int WeaponId { get; private set; }

    /// <summary>The holder with the hero and its weapon, once reported.</summary>
    [NotCopied] public SceneObject? Model;

    public bool IsDisposed => _disposed;

    [NotCopied] private SceneObject? _own;

    protected override void OnCreated()
    {
        _own = SceneObject;
        _host = ShellHost.Of(SceneObject.World);
    }

    /// <summary>The name of the holder of a hero with a weapon: "hero_weapon".</summary>
    public static string HolderName(int heroId, int weaponId) => $"{heroId}_{weaponId}";

    /// <summary>Finds and loads the models; <paramref name="onModel"/> gets the holder once both are there.</summary>
    public void Load(int heroId, int weaponId, Action<SceneObject> onModel)
    {
        HeroId = heroId;
        WeaponId = weaponId;
        var host = _host ??= ShellHost.Of(SceneObject.World);
        if (host == null) return;
        var name = HolderName(heroId, weaponId);
        if (host.Cache.GetCacheResource(CacheType.CACHE_UI_EFFECT, name) is { } cached)
        {
            Report(cached, onModel);
            return;
        }

        if (host.Assets is not { } assets)
        {
            Log.Error($"role model {name}: no asset manager to load {TablePath}");
            return;
        }

        assets.LoadAssetAsync<TextAsset>(TablePath, table =>
        {
            if (_disposed || table == null) return;
            var rows = RoleModelTable.Parse(table.Text);
            if (!rows.TryGetValue(("hero", heroId), out var hero))
            {
                Log.Warning($"role model {name}: {TablePath} has no hero {heroId}");
                return;
            }

            rows.TryGetValue(("weapon", weaponId), out var weapon);
            if (weaponId != 0 && weapon == null) Log.Warning($"role model {name}: {TablePath} has no weapon {weaponId}; the hero is shown without one");
            LoadModels(assets, name, hero, weaponId != 0 ? weapon : null, onModel);
        });
    }

    private void LoadModels(X.AssetManager assets, string name, RoleModelTable.Row hero, RoleModelTable.Row? weapon, Action<SceneObject> onModel)
    {
        SceneObject? heroTemplate = null;
        SceneObject? weaponTemplate = null;
        var pending = weapon != null ? 2 : 1;

        void Arrived()
        {
            if (--pending > 0 || _disposed || !heroTemplate.IsAlive()) return;
            var holder = new SceneObject(name, SceneObject.World);
            var heroModel = SceneObject.Instantiate(heroTemplate!, holder.Transform);
            heroModel.Name = UIEffectManager.GetUIEffctName(hero.Model);
            heroModel.SetActive(true);
            if (weapon != null && weaponTemplate.IsAlive())
            {
                var hand = string.IsNullOrEmpty(weapon.Anchor) ? null : heroModel.Transform.FindDeep(weapon.Anchor);
                if (!string.IsNullOrEmpty(weapon.Anchor) && hand == null)
                    Log.Warning($"role model {name}: the hero has no node {weapon.Anchor}; the weapon hangs on its root");
                var weaponModel = SceneObject.Instantiate(weaponTemplate!, hand ?? heroModel.Transform);
                weaponModel.Name = UIEffectManager.GetUIEffctName(weapon.Model);
                weaponModel.SetActive(true);
            }

            Report(holder, onModel);
        }

        assets.LoadAssetAsync<SceneObject>(hero.Model, t =>
        {
            heroTemplate = t;
            Arrived();
        });
        if (weapon != null)
        {
            assets.LoadAssetAsync<SceneObject>(weapon.Model, t =>
            {
                weaponTemplate = t;
                Arrived();
            }, Arrived);
        }
    }

    private void Report(SceneObject model, Action<SceneObject> onModel)
    {
        if (_disposed)
        {
            _host?.Cache.CacheResource(CacheType.CACHE_UI_EFFECT, model.Transform);
            return;
        }

        Model = model;
        try
        {
            onModel(model);
        }
        catch (Exception e)
        {
            Log.Exception($"role model {model.Name}: the model's callback failed", e);
        }
    }

    /// <summary>Ends the effect: its UI effect helper is disposed (which hands the model to the cache), or the object goes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (GetComponent<UIEffectHelper>() is { IsDestroy: false, mHasInited: true } helper) helper.Dispose();
        else if (_own is { IsDestroyed: false } own) SceneObject.Destroy(own);
    }

    protected override void OnDestroyed() => _disposed = true;
}

/// <summary>The rows of "setting/role_models" by kind and id.</summary>
public static class RoleModelTable
{
    public sealed record Row(string Kind, int Id, string Model, string Anchor);

    /// <summary>Rows with a kind, a whole-number id and a model path; others are skipped with a warning. Lines starting with "#" are comments.</summary>
    public static Dictionary<(string Kind, int Id), Row> Parse(string text)
    {
        var rows = new Dictionary<(string, int), Row>();
        var lines = (text ?? "").Replace("\r", "").Split('\n');
        var header = true;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (header)
            {
                header = false;
                if (cells[0].Trim().Equals("kind", StringComparison.OrdinalIgnoreCase)) continue;
            }

            var kind = cells[0].Trim().ToLowerInvariant();
            if (cells.Length < 3 || kind is not ("hero" or "weapon") ||
                !int.TryParse(cells[1].Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ||
                cells[2].Trim().Length == 0)
            {
                Log.Warning($"{RoleModelLoader.TablePath}: line {i + 1} is not \"kind<TAB>id<TAB>model[<TAB>anchor]\"; skipped");
                continue;
            }

            rows[(kind, id)] = new Row(kind, id, cells[2].Trim(), cells.Length > 3 ? cells[3].Trim() : "");
        }

        return rows;
    }
}
