using System.Numerics;
using System.Text.Json;
using Engine;

namespace X;

/// <summary>
/// Holds a level's regions as its children and builds them from a region text: a JSON object whose members
/// (names free, taken in the order of the text) are regions. The root itself stays at the origin, unturned.
/// </summary>
public sealed class RegionRoot : Component
{
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>
    /// Replaces every region by those of <paramref name="filetext"/>. Malformed JSON, a member that is not an
    /// object, and a key missing or of the wrong type end the load with a <see cref="FormatException"/> naming the
    /// member and the key; the regions made before it stay.
    /// </summary>
    public void LoadRegionFromString(string filetext)
    {
        DestroyChildren(Transform);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(filetext ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("region text: " + e.Message, e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("region text: not a JSON object of regions");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"region text: member '{member.Name}' is not an object");
                var region = AddRegion();
                Fill(region, new Reader(member.Name, member.Value));
            }
        }
    }

    private static void Fill(Region region, Reader r)
    {
        region.Type = r.Type();
        region.RegionID = r.Int("RegionID");
        region.Transform.Position = new Vector3(r.Float("X"), r.Float("Y"), r.Float("Z"));
        region.Length = r.Float("Length");
        region.Width = r.Float("Width");
        region.Radius = r.Float("Radius");
        region.RegionColor = new Color(r.Float("R"), r.Float("G"), r.Float("B"), r.Float("A"));
        region.Transform.LocalEulerAngles = new Vector3(0, r.Float("Yaw") * RadiansToDegrees, 0);
        region.IsTrigger = r.IsOne("IsTrigger");
        region.AppendObject(r.String("PrefabPath"));
        region.SceneObject.Name = r.String("RegionName");
    }

    /// <summary>The keys of one region, each required.</summary>
    private readonly struct Reader(string member, JsonElement value)
    {
        private JsonElement Get(string key) =>
            value.TryGetProperty(key, out var v) ? v : throw new FormatException($"region text: member '{member}' has no \"{key}\"");

        private FormatException Wrong(string key, string what) => new($"region text: member '{member}': \"{key}\" must be {what}");

        public RegionType Type()
        {
            var v = Get("RegionType");
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name && !char.IsAsciiDigit(name[0]) && name[0] != '-' &&
                Enum.TryParse<RegionType>(name, ignoreCase: true, out var type) && Enum.IsDefined(type))
                return type;
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 }) Log.Error("Get RegionType failed");
            return RegionType.Point;
        }

        public int Int(string key)
        {
            var v = Get(key);
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Wrong(key, "a whole number");
        }

        public float Float(string key)
        {
            var v = Get(key);
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
            throw Wrong(key, "a number");
        }

        public bool IsOne(string key)
        {
            var v = Get(key);
            return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d == 1;
        }

        public string String(string key)
        {
            var v = Get(key);
            return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : throw Wrong(key, "a string");
        }
    }

    /// <summary>A new child region; its id is the root's child count after adding it.</summary>
    public Region AddRegion()
    {
        var go = new SceneObject("Region", SceneObject.World) { Layer = SceneObject.Layer };
        go.Transform.SetParent(Transform, keepWorld: false);
        var region = go.AddComponent<Region>();
        region.RegionID = Transform.ChildCount;
        return region;
    }

    /// <summary>Detaches and destroys every child of <paramref name="t"/>.</summary>
    public static void DestroyChildren(Transform? t)
    {
        if (t is not { IsDestroyed: false }) return;
        foreach (var child in t.Children.ToArray())
        {
            child.SetParent(null);
            SceneObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>Regions are saved by the level tools, not by the client.</summary>
    public void SaveRegionToFile() { }

    /// <summary>The regions, in child order.</summary>
    public List<Region> Regions() => SceneObject.GetComponentsInChildren<Region>(includeInactive: true);

    protected override void OnFrame()
    {
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}
