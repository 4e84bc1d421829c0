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

    /// <summary>How many array elements one message may still hold.</summary>
    internal struct ElementCap(int limit)
    {
        public readonly int Limit = limit;
        public int Left = limit;
    }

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

        /// <summary>The fewest body bytes one element takes (arrays only; see <see cref="ElementWidth"/>).</summary>
        public int MinWidth;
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

        /// <summary>The structure of that name, or null.</summary>
        public Struct? Find(string? name)
        {
            foreach (var s in All)
                if (s.Name == name) return s;
            return null;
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

        foreach (var ps in byName.Values)
            foreach (var f in ps.Fields)
                if (f.IsArray) f.MinWidth = ElementWidth(f);

        var main = item.MainStruct;
        Plan.Struct mainPlan = main.IsEmpty || !byName.TryGetValue(main.StructName, out var mp)
            ? new Plan.Struct { Name = main.StructName ?? "", Map = null }
            : mp;
        return new Plan { ItemVersion = item.Version, Main = mainPlan, All = [.. byName.Values] };
    }

    /// <summary>
    /// The fewest body bytes that one element of the array field takes, so that a count larger
    /// than the body can hold fails before anything is read. A string element after the first is
    /// empty, and a structure read at the end of the body is an empty table (or, when it opens
    /// with an array, needs that array's count): both can take nothing. Byte and boolean elements
    /// are held to one byte each, so an array of them cut short is malformed.
    /// </summary>
    private static int ElementWidth(Field f) => f.Kind switch
    {
        Kind.Byte or Kind.Boolean => 1,
        Kind.Short => 2,
        Kind.Int or Kind.Float => 4,
        Kind.Long => 8,
        Kind.Struct => f.Struct!.Fields is [{ IsArray: true }, ..] ? 2 : 0,
        _ => 0,
    };

    /// <summary>
    /// Reads <paramref name="s"/> into the table on top of the builder. Returns false when the
    /// body ran out before the structure's last field (the builder is told where); malformed data
    /// throws, and so does an array that would take the message past its cap of elements.
    /// </summary>
    public static bool ReadStruct(Plan.Struct s, Packet packet, ISprotoTableBuilder t, int depth, bool debug, ref ElementCap elements)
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
                    t.BodyEnded();
                    return false;
                }

                if (count <= 0)
                {
                    t.NewArray(0);
                    t.SetField(f.Key);
                    continue;
                }

                var need = (long)count * f.MinWidth;
                if (need > packet.Remaining)
                    throw new SprotoDecodeException(
                        $"array {f.Key.Name} of {count} {f.TypeName} needs at least {need} bytes, {packet.Remaining} remain");
                if (count > elements.Left)
                    throw new SprotoDecodeException(
                        $"array {f.Key.Name} of {count} {f.TypeName} takes the message past {elements.Limit} array elements");
                elements.Left -= count;
                t.NewArray(count);
                for (var i = 1; i <= count; i++)
                {
                    var shown = ReadValue(f, packet, t, depth, debug, ref elements);
                    if (debug) Log.Warning(f.Key.Name + " Array Index: " + i + " Val: " + shown);
                    t.SetIndex(i);
                }

                t.SetField(f.Key);
                continue;
            }

            if (packet.Remaining <= 0)
            {
                t.BodyEnded();
                return false;
            }

            var text = ReadValue(f, packet, t, depth, debug, ref elements);
            if (debug && f.Kind != Kind.Struct) Log.Warning(f.Key.Name + " : " + text);
            t.SetField(f.Key);
        }

        return true;
    }

    /// <summary>Reads one value and pushes it; returns its text when <paramref name="debug"/> is on.</summary>
    private static string? ReadValue(Field f, Packet p, ISprotoTableBuilder t, int depth, bool debug, ref ElementCap elements)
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
                ReadStruct(f.Struct!, p, t, depth + 1, debug, ref elements);
                if (debug) shown = "table";
                break;
            default:
                throw new SprotoDecodeException("field " + f.Key.Name + " has unknown type " + f.TypeName);
        }

        return shown;
    }
}
