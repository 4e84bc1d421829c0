/// <summary>
/// The record classes of the binary data tables, by class name: the shell's five (<see cref="guide"/>,
/// <see cref="shop"/>, <see cref="item"/>, <see cref="stage"/>, <see cref="unit"/>) and any registered
/// later. Only these classes are ever made from a name in a table.
/// </summary>
public static class ProtocolDictionary
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Classes = new(StringComparer.Ordinal);

    static ProtocolDictionary()
    {
        Register<guide>();
        Register<shop>();
        Register<item>();
        Register<stage>();
        Register<unit>();
    }

    /// <summary>Makes a record class known under its class name (a name registered again is replaced).</summary>
    public static void Register<T>() where T : BaseProtocol, new()
    {
        lock (Gate) Classes[typeof(T).Name] = typeof(T);
    }

    /// <summary>True when <paramref name="DataName"/> names a record class.</summary>
    public static bool IsRecordClass(string DataName)
    {
        lock (Gate) return DataName != null && Classes.ContainsKey(DataName);
    }

    /// <summary>The record class of that name; an error for a name that is not one.</summary>
    public static Type GetClassType(string DataName)
    {
        lock (Gate)
        {
            if (DataName != null && Classes.TryGetValue(DataName, out var type)) return type;
        }

        throw new ArgumentException($"'{DataName}' is not a record class of the data tables", nameof(DataName));
    }

    /// <summary>A new record of the class of that name; an error for a name that is not one.</summary>
    public static BaseProtocol GetInstance(string DataName) => (BaseProtocol)Activator.CreateInstance(GetClassType(DataName))!;
}
