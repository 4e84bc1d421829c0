using System.Globalization;
using System.Text;
using Engine;

/// <summary>The reason a message body could not be decoded.</summary>
public sealed class SprotoDecodeException : Exception
{
    public SprotoDecodeException(string message) : base(message)
    {
    }
}

/// <summary>
/// Reads binary message bodies by a message schema into an <see cref="ISprotoTableBuilder"/>.
/// Each message's schema is turned once into a prepared form (field kinds resolved, keys encoded),
/// which is rebuilt when the schema changes.
/// </summary>
internal static class SprotoDecoder
{
    /// <summary>Deepest nesting of structures accepted; guards against structures that contain themselves.</summary>
    public const int MaxDepth = 64;

    internal enum Kind : byte
    {
        Byte,
        Short,
        Int,
        Long,
        Float,
        Boolean,
        String,
        Struct,
        Unknown,
    }

    internal sealed class Field
    {
        public required SprotoKey Key;
        public required string TypeName;
        public Kind Kind;
        public bool IsArray;
        public Plan.Struct? Struct;
    }

    internal sealed class Plan
    {
        internal sealed class Struct
        {
            public required string Name;
            public required SprotoFieldMap? Map;
            public int MapVersion;
            public Field[] Fields = [];
        }

        public int ItemVersion;
        public required Struct Main;
        public Struct[] All = [];

        public bool IsCurrent(SprotoDataItem item)
        {
            if (item.Version != ItemVersion) return false;
            foreach (var s in All)
                if (s.Map != null && s.Map.Version != s.MapVersion) return false;
            return true;
        }
    }

    private static Kind ScalarKind(string type) => type switch
    {
        "byte" => Kind.Byte,
        "short" or "ushort" => Kind.Short,
        "int" or "uint" => Kind.Int,
        "long" => Kind.Long,
        "float" => Kind.Float,
        "boolean" => Kind.Boolean,
        "string" => Kind.String,
        _ => Kind.Unknown,
    };

    public static Plan GetPlan(SprotoDataItem item)
    {
        if (item.Compiled is Plan p && p.IsCurrent(item)) return p;
        p = Compile(item);
        item.Compiled = p;
        return p;
    }

    private static Plan Compile(SprotoDataItem item)
    {
        var byName = new Dictionary<string, Plan.Struct>(StringComparer.Ordinal);
        foreach (var (name, s) in item.FieldMap)
            byName[name] = new Plan.Struct { Name = name, Map = s.FieldMap, MapVersion = s.FieldMap?.Version ?? 0 };

        foreach (var ps in byName.Values)
        {
            if (ps.Map == null) continue;
            var fields = new Field[ps.Map.Count];
            var i = 0;
            foreach (var (fieldName, type) in ps.Map)
            {
                var isArray = type.Contains(SprotoStruct.ArrayPrefix, StringComparison.Ordinal);
                var elem = isArray ? type.Replace(SprotoStruct.ArrayPrefix, "", StringComparison.Ordinal) : type;
                var f = new Field { Key = new SprotoKey(fieldName), TypeName = elem, IsArray = isArray };
                f.Kind = ScalarKind(elem);
                if (f.Kind == Kind.Unknown && byName.TryGetValue(elem, out var target))
                {
                    f.Kind = Kind.Struct;
                    f.Struct = target;
                }

                fields[i++] = f;
            }

            ps.Fields = fields;
        }

        var main = item.MainStruct;
        Plan.Struct mainPlan = main.IsEmpty || !byName.TryGetValue(main.StructName, out var mp)
            ? new Plan.Struct { Name = main.StructName ?? "", Map = null }
            : mp;
        return new Plan { ItemVersion = item.Version, Main = mainPlan, All = [.. byName.Values] };
    }

    /// <summary>
    /// Reads <paramref name="s"/> into the table on top of the builder. Returns false when the
    /// body ran out before the structure's last field; malformed data throws.
    /// </summary>
    public static bool ReadStruct(Plan.Struct s, Packet packet, ISprotoTableBuilder t, int depth, bool debug)
    {
        var ended = false;
        return ReadStruct(s, packet, t, depth, debug, ref ended);
    }

    /// <summary>As above; <paramref name="ended"/> becomes true when any structure, nested ones included, ran out of body.</summary>
    public static bool ReadStruct(Plan.Struct s, Packet packet, ISprotoTableBuilder t, int depth, bool debug, ref bool ended)
    {
        if (depth > MaxDepth)
            throw new SprotoDecodeException("structures nest deeper than " + MaxDepth + " levels at " + s.Name);
        if (debug) Log.Warning("Start Read >>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>" + s.Name);
        foreach (var f in s.Fields)
        {
            if (f.IsArray)
            {
                var count = (int)packet.readShort();
                if (packet.Remaining <= 0)
                {
                    t.NewArray(0);
                    t.SetField(f.Key);
                    ended = true;
                    return false;
                }

                t.NewArray(Math.Max(count, 0));

                if (count > 0)
                {
                    var need = (long)count * MinWidth(f.Kind);
                    if (need > packet.Remaining)
                        throw new SprotoDecodeException(
                            $"array {f.Key.Name} of {count} {f.TypeName} needs at least {need} bytes, {packet.Remaining} remain");
                    for (var i = 1; i <= count; i++)
                    {
                        var shown = ReadValue(f, packet, t, depth, debug, ref ended);
                        if (debug) Log.Warning(f.Key.Name + " Array Index: " + i + " Val: " + shown);
                        t.SetIndex(i);
                    }
                }

                t.SetField(f.Key);
                continue;
            }

            if (packet.Remaining <= 0)
            {
                ended = true;
                return false;
            }

            var text = ReadValue(f, packet, t, depth, debug, ref ended);
            if (debug && f.Kind != Kind.Struct) Log.Warning(f.Key.Name + " : " + text);
            t.SetField(f.Key);
        }

        return true;
    }

    private static int MinWidth(Kind k) => k switch
    {
        Kind.Short => 2,
        Kind.Int or Kind.Float => 4,
        Kind.Long => 8,
        _ => 1,
    };

    /// <summary>Reads one value and pushes it; returns its text when <paramref name="debug"/> is on.</summary>
    private static string? ReadValue(Field f, Packet p, ISprotoTableBuilder t, int depth, bool debug, ref bool ended)
    {
        string? shown = null;
        switch (f.Kind)
        {
            case Kind.Byte:
            {
                var v = p.readByte();
                if (debug) shown = v.ToString(CultureInfo.InvariantCulture);
                t.PushInteger(v);
                break;
            }
            case Kind.Short:
            {
                var v = p.readShort();
                if (debug) shown = v.ToString(CultureInfo.InvariantCulture);
                t.PushInteger(v);
                break;
            }
            case Kind.Int:
            {
                var v = p.readInt();
                if (debug) shown = v.ToString(CultureInfo.InvariantCulture);
                t.PushInteger(v);
                break;
            }
            case Kind.Long:
            {
                var v = p.readLong();
                if (debug) shown = v.ToString(CultureInfo.InvariantCulture);
                t.PushInteger(v);
                break;
            }
            case Kind.Float:
            {
                // Hundredths as a double, so 123 reads as 1.23 rather than the nearest float's expansion.
                var v = p.readInt() / 100.0;
                if (debug) shown = v.ToString(CultureInfo.InvariantCulture);
                t.PushNumber(v);
                break;
            }
            case Kind.Boolean:
            {
                var v = p.readByte() == 1;
                if (debug) shown = v ? "true" : "false";
                t.PushBoolean(v);
                break;
            }
            case Kind.String:
            {
                var v = p.readUtf8();
                if (debug) shown = Encoding.UTF8.GetString(v);
                t.PushString(v);
                break;
            }
            case Kind.Struct:
                t.NewTable();
                ReadStruct(f.Struct!, p, t, depth + 1, debug, ref ended);
                if (debug) shown = "table";
                break;
            default:
                throw new SprotoDecodeException("field " + f.Key.Name + " has unknown type " + f.TypeName);
        }

        return shown;
    }
}
