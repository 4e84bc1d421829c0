using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Physics;
using Engine.UI;
using Scripting;
using X;

// The table's chip stacks: per player (user id) a list of small planes, each with a column of pooled chips that hang
// over it and are let go one after another from the bottom, so that they fall and pile up by physics. Planes and
// chips come from the object cache and go back to it; nothing here destroys them.
public sealed partial class UIEffectManager
{
    public const string ClipPlanePath = "model/clips/ClipPlane";
    public const string ClipPath = "model/clips/Clips";
    public const string ClipPicturePrefix = "imgs/clips/";
    public const string StackLayerPrefix = "Stack_";

    /// <summary>Height between two chips of a column.</summary>
    public const float ClipGap = 0.05f;

    /// <summary>Seconds between the releases of two chips of a column.</summary>
    public const float ClipReleaseStep = 0.028f;

    /// <summary>Largest sideways offset of a chip above the first (each direction, from 0).</summary>
    public const float ClipMaxOffset = 0.02f;

    /// <summary>Most chips one bet builds; a bet that asks for more builds this many (with a warning).</summary>
    public const int MaxClipsPerBet = 500;

    /// <summary>The planes of each player's stacks, oldest first. A plane's chips are its children named like the chip asset.</summary>
    public readonly Dictionary<long, List<SceneObject>> ClipsDic = [];

    private static readonly string ClipPlaneName = CacheName(ClipPlanePath);
    private static readonly string ClipName = CacheName(ClipPath);

    // The placing a chip is in: a release or a picture meant for an earlier placing of a pooled chip is dropped.
    private readonly ConditionalWeakTable<SceneObject, StrongBox<int>> _placings = new();
    private int _placingCount;

    /// <summary>The random offsets and turns of the chips; tests hand in a seeded one.</summary>
    internal Random ClipRandom { get; set; } = new();

    /// <summary>The object cache's name of an asset path: every "/" replaced by "#".</summary>
    private static string CacheName(string path) => path.Replace('/', '#');

    /// <summary>
    /// Builds a new stack for <paramref name="userId"/> at the UI position (<paramref name="x"/>, <paramref name="y"/>, 0)
    /// (<paramref name="z"/> is not used) from the bet <paramref name="Config"/>: an array of groups, each with an array
    /// "data" of {picture name, count}. The chips start <paramref name="initY"/> above the plane, on the layer "Stack_" +
    /// <paramref name="tag"/>; with <paramref name="isClear"/> the player's earlier stacks go back to the cache first.
    /// </summary>
    public void PlayClipBet(long userId, object? Config, float initY, float x, float y, float z, int tag, bool isClear)
    {
        var groups = ParseBet(Config);
        var layer = RenderLayers.NameToLayer(StackLayerPrefix + tag.ToString(CultureInfo.InvariantCulture));
        if (layer < 0) Log.Warning($"UIEffectManager.PlayClipBet: there is no layer {StackLayerPrefix}{tag}; the stack stays on its model's layer");

        var plane = _host.Cache.GetCacheResource(CacheType.CACHE_MODEL, ClipPlaneName);
        if (plane != null)
        {
            SetLayer(plane, layer);
            StartStack(plane, userId, groups, initY, x, y, layer, isClear);
            return;
        }

        if (Assets() is not { } assets) return;
        assets.LoadAssetAsync<SceneObject>(ClipPlanePath, template =>
        {
            if (template == null || _host.IsDisposed) return;
            var made = SceneObject.Instantiate(template);
            made.Name = ClipPlaneName;
            made.SetActive(true);
            _host.Cache.AddActiveTransform(CacheType.CACHE_MODEL, made.Transform);
            SetLayer(made, layer);
            StartStack(made, userId, groups, initY, x, y, layer, isClear);
        });
    }

    /// <summary>Gives every chip and every plane of the player back to the cache and forgets the player.</summary>
    public void ClearClips(long userId)
    {
        if (!ClipsDic.Remove(userId, out var planes)) return;
        var cache = _host.Cache;
        foreach (var plane in planes)
        {
            if (!plane.IsAlive()) continue;
            var t = plane.Transform;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                if (IsChip(child.SceneObject)) cache.CacheResource(CacheType.CACHE_MODEL, child);
            }

            cache.CacheResource(CacheType.CACHE_MODEL, t);
        }
    }

    /// <summary>The same as <see cref="ClearClips"/>.</summary>
    public void RecycleClips(long userId) => ClearClips(userId);

    /// <summary>The player's first (oldest) plane, or null when the player has no stack.</summary>
    public SceneObject? GetClips(long userId) => FirstPlane(userId);

    /// <summary>
    /// The world position of the top chip of the player's first stack, or (0, 0, 0) when the player has no stack.
    /// While the chips of that stack are still loading (the plane has no chips yet) it is the plane's own position,
    /// where the chips will come down.
    /// </summary>
    public Vector3 GetClipPosition(long userId)
    {
        if (FirstPlane(userId) is not { } plane) return Vector3.Zero;
        var t = plane.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (IsChip(child.SceneObject)) return child.Position;
        }

        return t.Position;
    }

    private SceneObject? FirstPlane(long userId) =>
        ClipsDic.TryGetValue(userId, out var planes) && planes.Count > 0 && planes[0].IsAlive() ? planes[0] : null;

    private static bool IsChip(SceneObject o) => o.Name == ClipName;

    private AssetManager? Assets()
    {
        if (_host.Assets is { } assets) return assets;
        Log.Error("UIEffectManager: the asset manager is not running; the chip stack is not built");
        return null;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        if (layer >= 0) o.Layer = layer;
    }

    private void StartStack(SceneObject plane, long userId, List<List<(string Picture, int Count)>> groups, float initY, float x, float y, int layer,
        bool isClear)
    {
        var at = _host.UI.UIPositionTo3DWorldPosition(x, y, 0);
        if (isClear) ClearClips(userId);
        if (!ClipsDic.TryGetValue(userId, out var planes)) ClipsDic[userId] = planes = [];
        planes.Add(plane);

        var pt = plane.Transform;
        pt.SetParent(Camera.MainOf(World)?.Transform.Parent, false);
        pt.Position = at;
        pt.LocalScale = Vector3.One;
        pt.LocalRotation = Quaternion.Identity;

        var cache = _host.Cache;
        if (cache.GetCacheResource(CacheType.CACHE_MODEL, ClipName) is { } idle)
        {
            cache.CacheResource(CacheType.CACHE_MODEL, idle.Transform);
            PlaceChips(plane, groups, initY, layer, () => cache.GetCacheResource(CacheType.CACHE_MODEL, ClipName));
            return;
        }

        if (Assets() is not { } assets) return;
        assets.LoadAssetAsync<SceneObject>(ClipPath, template =>
        {
            if (template == null || _host.IsDisposed) return;
            var source = SceneObject.Instantiate(template);
            source.Name = ClipName;
            // The stack may have been cleared (its plane handed out again) while the chip model loaded.
            if (plane.IsAlive() && ClipsDic.TryGetValue(userId, out var now) && now.Contains(plane))
                PlaceChips(plane, groups, initY, layer, () =>
                {
                    var chip = SceneObject.Instantiate(source);
                    chip.Name = ClipName;
                    cache.AddActiveTransform(CacheType.CACHE_MODEL, chip.Transform);
                    return chip;
                });
            cache.CacheResource(CacheType.CACHE_MODEL, source.Transform);
        });
    }

    private void PlaceChips(SceneObject plane, List<List<(string Picture, int Count)>> groups, float initY, int layer, Func<SceneObject?> take)
    {
        foreach (var group in groups)
        {
            var index = 0;
            foreach (var (picture, count) in group)
                for (var n = 0; n < count; n++)
                {
                    if (take() is not { } chip) return;
                    chip.SetActive(true);
                    PlaceChip(chip, picture, initY, plane, index, layer);
                    index++;
                }
        }
    }

    private void PlaceChip(SceneObject chip, string picture, float initY, SceneObject plane, int i, int layer)
    {
        var placing = ++_placingCount;
        _placings.AddOrUpdate(chip, new StrongBox<int>(placing));

        var t = chip.Transform;
        t.SetParent(plane.Transform, false);
        float dx = 0, dz = 0, turn = 0;
        if (i > 0)
        {
            dx = (float)ClipRandom.NextDouble() * ClipMaxOffset;
            dz = (float)ClipRandom.NextDouble() * ClipMaxOffset;
            turn = (float)ClipRandom.NextDouble() * 180f;
        }

        t.LocalPosition = new Vector3(dx, i * ClipGap + initY, dz);
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);

        var renderer = chip.GetComponentInChildren<MeshRenderer>(true);
        if (renderer != null && Assets() is { } assets)
            assets.LoadAssetAsync<Sprite>(ClipPicturePrefix + picture, sprite =>
            {
                if (sprite == null || !renderer.IsAlive() || !IsPlacing(chip, placing)) return;
                if (renderer.Material is { } own) own.MainTexture = sprite.Texture;
            });

        SetLayer(chip, layer);
        var body = chip.GetComponentInChildren<Rigidbody>(true);
        if (body == null)
        {
            Log.Warning($"UIEffectManager: the chip model {ClipPath} has no rigid body; its chips hang where they are placed");
            return;
        }

        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        body.UseGravity = false;
        _host.Timer.AddTask(i * ClipReleaseStep, 0, 1, (X.Timer.CallBack)((_, _) =>
        {
            // A chip handed out again since this task was set belongs to another stack now: that stack lets it go.
            if (!body.IsAlive() || !IsPlacing(chip, placing)) return;
            body.UseGravity = true;
            body.IsKinematic = false;
        }), "Normal");
    }

    private bool IsPlacing(SceneObject chip, int placing) => _placings.TryGetValue(chip, out var box) && box.Value == placing;

    /// <summary>
    /// The bet description as groups of (picture name, count). Entries that are not {name, count} with a count of at
    /// least 0 are left out with a warning; the whole bet is cut to <see cref="MaxClipsPerBet"/> chips.
    /// </summary>
    private static List<List<(string Picture, int Count)>> ParseBet(object? config)
    {
        var groups = new List<List<(string, int)>>();
        if (config is not LuaTable table)
        {
            Log.Warning("UIEffectManager.PlayClipBet: the bet is not a table of groups; the stack has no chips");
            return groups;
        }

        var total = 0;
        for (var g = 1; g <= table.Length; g++)
        {
            var entries = new List<(string, int)>();
            groups.Add(entries);
            using var group = table[g] as LuaTable;
            using var data = group?["data"] as LuaTable;
            if (data == null)
            {
                Log.Warning($"UIEffectManager.PlayClipBet: group {g} has no \"data\" list; it is left out");
                continue;
            }

            for (var e = 1; e <= data.Length; e++)
            {
                using var entry = data[e] as LuaTable;
                if (entry?[1] is not string picture || picture.Length == 0 || !Count(entry[2], out var count))
                {
                    Log.Warning($"UIEffectManager.PlayClipBet: group {g} entry {e} is not {{picture name, count}}; it is left out");
                    continue;
                }

                if (total + count > MaxClipsPerBet)
                {
                    Log.Warning($"UIEffectManager.PlayClipBet: the bet asks for more than {MaxClipsPerBet} chips; it is cut there");
                    count = MaxClipsPerBet - total;
                }

                total += count;
                if (count > 0) entries.Add((picture, count));
            }
        }

        return groups;
    }

    private static bool Count(object? value, out int count)
    {
        count = 0;
        double d;
        switch (value)
        {
            case double n:
                d = n;
                break;
            case long l:
                d = l;
                break;
            case int i:
                d = i;
                break;
            case string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed):
                d = parsed;
                break;
            default:
                return false;
        }

        if (!double.IsFinite(d) || d < 0 || d != Math.Floor(d)) return false;
        count = d > MaxClipsPerBet ? MaxClipsPerBet + 1 : (int)d;
        return true;
    }
}
