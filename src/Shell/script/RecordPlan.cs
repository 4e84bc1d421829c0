using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

/// <summary>How the fields of a table file are encoded, by their type name.</summary>
internal enum FieldKind
{
    String,
    Int32,
    Int16,
    UInt16,
    Int64,
    Single,
    Double,
    Boolean,
    List,
    Record,
}

/// <summary>One field of a record class: its name and type name from the class's order, and its property.</summary>
internal sealed class RecordField(string name, string typeName, FieldKind kind, PropertyInfo property, RecordPlan? element)
{
    public string Name { get; } = name;
    public string TypeName { get; } = typeName;
    public FieldKind Kind { get; } = kind;
    public PropertyInfo Property { get; } = property;

    /// <summary>The element class of a list, or the class of a nested record.</summary>
    public RecordPlan? Element { get; } = element;

    public Func<object, object?> Get { get; internal set; } = null!;
}

/// <summary>
/// The plan of a record class, made once per class: its fields in file order with their properties, the
/// fewest bytes a record takes, and compiled readers that fill records without reflection.
/// </summary>
internal sealed class RecordPlan
{
    private static readonly ConcurrentDictionary<Type, RecordPlan> Plans = new();
    private static readonly object BuildGate = new();

    private RecordPlan(Type type)
    {
        Type = type;
        // Stable entry points for plans that refer to this one before it is compiled (a class that contains itself).
        CreateIndirect = r => Create(r);
    }

    public Type Type { get; }

    public RecordField[] Fields { get; private set; } = [];

    /// <summary>Why records of this class cannot be read (a private or mistyped property): logged, and the table gives no result.</summary>
    public (string Field, string Reason)? Problem { get; private set; }

    /// <summary>A type name that names no record class: an error of the read.</summary>
    public string? Fault { get; private set; }

    /// <summary>The fewest bytes one record takes.</summary>
    public int MinSize { get; private set; }

    public Func<TableReader, object> Create { get; private set; } = null!;

    public Func<TableReader, object> CreateIndirect { get; }

    public Action<TableReader, object> Fill { get; private set; } = null!;

    public Func<int, IList> NewList { get; private set; } = null!;

    /// <summary>Reads that many records into a new list of the class.</summary>
    public Func<TableReader, int, IList> ReadAll { get; private set; } = null!;

    /// <summary>The plan of <paramref name="type"/> (a record class), made on first use.</summary>
    public static RecordPlan For(Type type)
    {
        if (Plans.TryGetValue(type, out var plan)) return plan;
        lock (BuildGate)
        {
            if (Plans.TryGetValue(type, out plan)) return plan;
            var building = new Dictionary<Type, RecordPlan>();
            plan = Build(type, building);
            PassOnFailures(building.Values);
            foreach (var p in building.Values) p.MinSize = MinSizeOf(p, []);
            foreach (var p in building.Values) p.Compile();
            foreach (var (t, p) in building) Plans[t] = p;
            return plan;
        }
    }

    private static RecordPlan Build(Type type, Dictionary<Type, RecordPlan> building)
    {
        if (Plans.TryGetValue(type, out var done)) return done;
        if (building.TryGetValue(type, out var started)) return started;
        var plan = new RecordPlan(type);
        building[type] = plan;
        if (!typeof(BaseProtocol).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            plan.Fault = $"{type.Name} is not a record class with a public parameterless constructor";
            return plan;
        }

        var order = ((BaseProtocol)Activator.CreateInstance(type)!).GetOrder() ?? new string[0, 0];
        var fields = new List<RecordField>();
        // A class whose order has fewer than two columns has no full row: it reads nothing.
        var rows = order.GetLength(1) >= 2 ? order.GetLength(0) : 0;
        for (var i = 0; i < rows; i++)
        {
            var name = order[i, 0] ?? "";
            var typeName = order[i, 1] ?? "";
            var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (property == null || property.SetMethod is not { IsPublic: true } || property.GetMethod is not { IsPublic: true })
            {
                var hidden = property != null || type.GetProperty(name, BindingFlags.NonPublic | BindingFlags.Instance) != null;
                plan.Problem ??= (name, hidden ? "不能为私有变量" : "没有这个属性");
                continue;
            }

            var kind = KindOf(typeName);
            RecordPlan? element = null;
            if (kind == FieldKind.List)
            {
                var elementType = ListElement(property.PropertyType);
                if (elementType == null || !typeof(BaseProtocol).IsAssignableFrom(elementType))
                {
                    plan.Problem ??= (name, $"{property.PropertyType.Name} is not a list of records");
                    continue;
                }

                element = Build(elementType, building);
            }
            else if (kind == FieldKind.Record)
            {
                if (!ProtocolDictionary.IsRecordClass(typeName))
                {
                    plan.Fault ??= $"'{typeName}' (field {name}) is not a record class";
                    continue;
                }

                var nested = ProtocolDictionary.GetClassType(typeName);
                if (!property.PropertyType.IsAssignableFrom(nested))
                {
                    plan.Problem ??= (name, $"a {property.PropertyType.Name} property cannot hold a {typeName}");
                    continue;
                }

                element = Build(nested, building);
            }
            else if (!Holds(kind, property.PropertyType))
            {
                plan.Problem ??= (name, kind is FieldKind.Int16 or FieldKind.UInt16
                    ? "解析出来应该保存为Int类型"
                    : $"a {property.PropertyType.Name} property cannot hold a {typeName}");
                continue;
            }

            fields.Add(new RecordField(name, typeName, kind, property, element));
        }

        plan.Fields = [.. fields];
        return plan;
    }

    /// <summary>The encoding of a type name; a name containing "List" is a list, an unknown name a nested record.</summary>
    public static FieldKind KindOf(string typeName) => typeName switch
    {
        "string" => FieldKind.String,
        "int" or "Int32" => FieldKind.Int32,
        "short" or "Int16" or "byte" or "Byte" => FieldKind.Int16,
        "ushort" => FieldKind.UInt16,
        "long" or "Int64" => FieldKind.Int64,
        "float" => FieldKind.Single,
        "Double" => FieldKind.Double,
        "bool" or "Boolean" => FieldKind.Boolean,
        _ when typeName.Contains("List", StringComparison.Ordinal) => FieldKind.List,
        _ => FieldKind.Record,
    };

    private static Type? ListElement(Type t)
    {
        if (!t.IsGenericType || t.GetGenericArguments().Length != 1) return null;
        var element = t.GetGenericArguments()[0];
        return t.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? element : null;
    }

    /// <summary>Whether a property of type <paramref name="t"/> can take the value of a field of this kind.</summary>
    private static bool Holds(FieldKind kind, Type t) => kind switch
    {
        FieldKind.String => t == typeof(string) || t == typeof(object),
        FieldKind.Int32 => t == typeof(int) || t == typeof(long) || t == typeof(double) || t == typeof(object),
        // Two-byte values go into int properties (and into short or ushort ones of their own kind).
        FieldKind.Int16 => t == typeof(int) || t == typeof(short) || t == typeof(long),
        FieldKind.UInt16 => t == typeof(int) || t == typeof(ushort) || t == typeof(long),
        FieldKind.Int64 => t == typeof(long) || t == typeof(object),
        FieldKind.Single => t == typeof(float) || t == typeof(double) || t == typeof(object),
        FieldKind.Double => t == typeof(double) || t == typeof(object),
        FieldKind.Boolean => t == typeof(bool) || t == typeof(object),
        _ => false,
    };

    /// <summary>A class whose lists or nested records cannot be read cannot be read either.</summary>
    private static void PassOnFailures(IEnumerable<RecordPlan> plans)
    {
        for (var changed = true; changed;)
        {
            changed = false;
            foreach (var p in plans)
            foreach (var f in p.Fields)
            {
                if (f.Element is not { } e) continue;
                if (e.Fault != null && p.Fault == null)
                {
                    p.Fault = e.Fault;
                    changed = true;
                }

                if (e.Problem is { } problem && p.Problem == null)
                {
                    p.Problem = problem;
                    changed = true;
                }
            }
        }
    }

    private static int MinSizeOf(RecordPlan plan, HashSet<RecordPlan> visiting)
    {
        if (!visiting.Add(plan)) return 0;
        var size = 0L;
        foreach (var f in plan.Fields)
        {
            size += f.Kind switch
            {
                FieldKind.String or FieldKind.Boolean => 1,
                FieldKind.Int16 or FieldKind.UInt16 => 2,
                FieldKind.Int32 or FieldKind.Single or FieldKind.List => 4,
                FieldKind.Int64 or FieldKind.Double => 8,
                FieldKind.Record => MinSizeOf(f.Element!, visiting),
                _ => 0,
            };
        }

        visiting.Remove(plan);
        return (int)Math.Min(size, int.MaxValue);
    }

    // ---- compiled readers ------------------------------------------------------------------------------

    private static readonly MethodInfo ReadListMethod = typeof(TableReader).GetMethod(nameof(TableReader.ReadList))!;
    private static readonly MethodInfo ReadNestedMethod = typeof(TableReader).GetMethod(nameof(TableReader.ReadNested))!;
    private static readonly MethodInfo ReadRecordsMethod = typeof(RecordPlan).GetMethod(nameof(ReadRecords), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static List<T> ReadRecords<T>(TableReader r, int count, Func<TableReader, object> create)
    {
        var list = new List<T>(count);
        for (var i = 0; i < count; i++) list.Add((T)create(r));
        return list;
    }

    private void Compile()
    {
        var reader = Parameter(typeof(TableReader), "r");
        var target = Parameter(typeof(object), "o");
        var record = Variable(Type, "record");

        if (Fault != null || Problem != null)
        {
            // Never used: the read stops before it reads a record of this class.
            Create = _ => throw new InvalidOperationException($"{Type.Name} cannot be read");
            Fill = (_, _) => throw new InvalidOperationException($"{Type.Name} cannot be read");
        }
        else
        {
            var assigns = Fields.Select(f => (Expression)Assign(Property(record, f.Property), Convert(ReadOf(f, reader), f.Property.PropertyType))).ToList();
            Fill = Lambda<Action<TableReader, object>>(Block([record], [Assign(record, Convert(target, Type)), .. assigns]), reader, target).Compile();
            Create = Lambda<Func<TableReader, object>>(Block([record], [Assign(record, New(Type)), .. assigns, Convert(record, typeof(object))]), reader).Compile();
        }

        var count = Parameter(typeof(int), "n");
        var listType = typeof(List<>).MakeGenericType(Type);
        NewList = Lambda<Func<int, IList>>(Convert(New(listType.GetConstructor([typeof(int)])!, count), typeof(IList)), count).Compile();
        ReadAll = Lambda<Func<TableReader, int, IList>>(
            Convert(Call(ReadRecordsMethod.MakeGenericMethod(Type), reader, count, Constant(Create)), typeof(IList)), reader, count).Compile();

        foreach (var f in Fields)
        {
            var o = Parameter(typeof(object), "o");
            f.Get = Lambda<Func<object, object?>>(Convert(Property(Convert(o, Type), f.Property), typeof(object)), o).Compile();
        }
    }

    private static Expression ReadOf(RecordField f, ParameterExpression r) => f.Kind switch
    {
        FieldKind.String => Call(r, nameof(TableReader.ReadString), null),
        FieldKind.Int32 => Call(r, nameof(TableReader.ReadInt32), null),
        FieldKind.Int16 => Call(r, nameof(TableReader.ReadInt16), null),
        FieldKind.UInt16 => Call(r, nameof(TableReader.ReadUInt16), null),
        FieldKind.Int64 => Call(r, nameof(TableReader.ReadInt64), null),
        FieldKind.Single => Call(r, nameof(TableReader.ReadSingle), null),
        FieldKind.Double => Call(r, nameof(TableReader.ReadDouble), null),
        FieldKind.Boolean => Call(r, nameof(TableReader.ReadBoolean), null),
        FieldKind.List => Call(r, ReadListMethod.MakeGenericMethod(f.Element!.Type), Constant(f.Element.CreateIndirect), Constant(f.Element.MinSize)),
        FieldKind.Record => Call(r, ReadNestedMethod.MakeGenericMethod(f.Element!.Type), Constant(f.Element.CreateIndirect)),
        _ => throw new ArgumentOutOfRangeException(nameof(f)),
    };
}
