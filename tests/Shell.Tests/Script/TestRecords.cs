/*
 * Supplies record classes and sample data for exercising the binary table format. A record class
 * describes its fields through GetOrder, one row per field with a property name and an encoding
 * name; some of these tables do not fit their class, which gives the failure cases. TestRecords
 * registers the classes with ProtocolDictionary in its static constructor, so that class must be
 * touched, through Ensure or another method, before a record is looked up by name. Seats builds
 * rows and Write turns a list of records into bytes.
 */
#pragma warning disable CS8981 // record classes are named after their tables

namespace Shell.Tests.Script;

/// <summary>Record classes of the test tables: every encoding, a nested record and a list.</summary>
public sealed class seat : BaseProtocol
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public position Pos { get; set; } = new();
    public List<chip> Chips { get; set; } = [];
    public bool Active { get; set; }
    public long Big { get; set; }
    public double Ratio { get; set; }
    public int Small { get; set; }
    public int Flags { get; set; }

    /// <summary>
    /// Property type and encoding may differ: Small and Flags are int in memory but are listed as
    /// short and ushort, so only values within those ranges can survive a round trip.
    /// </summary>
    public override string[,] GetOrder() => new[,]
    {
        { "Id", "int" }, { "Name", "string" }, { "Pos", "position" }, { "Chips", "List<chip>" }, { "Active", "bool" },
        { "Big", "Int64" }, { "Ratio", "Double" }, { "Small", "short" }, { "Flags", "ushort" },
    };
}

public sealed class chip : BaseProtocol
{
    public int Value { get; set; }
    public int Color { get; set; }
    public bool Stacked { get; set; }

    public override string[,] GetOrder() => new[,] { { "Value", "Int32" }, { "Color", "byte" }, { "Stacked", "Boolean" } };
}

public sealed class position : BaseProtocol
{
    public float X { get; set; }
    public float Y { get; set; }

    public override string[,] GetOrder() => new[,] { { "X", "float" }, { "Y", "float" } };
}

/// <summary>A tree of records (a list of its own class).</summary>
public sealed class branch : BaseProtocol
{
    public int Id { get; set; }
    public List<branch> Kids { get; set; } = [];

    public override string[,] GetOrder() => new[,] { { "Id", "int" }, { "Kids", "List<branch>" } };
}

/// <summary>A record that holds itself and nothing else: reading it never consumes a byte.</summary>
public sealed class endless : BaseProtocol
{
    public endless? Next { get; set; }

    public override string[,] GetOrder() => new[,] { { "Next", "endless" } };
}

public sealed class secretive : BaseProtocol
{
    public int Id { get; set; }
    /// <summary>
    /// Private but still listed in GetOrder, so it tests how a non-public property is treated; Peek
    /// gives a test the value without reflection.
    /// </summary>
    private int Hidden { get; set; }

    public override string[,] GetOrder() => new[,] { { "Id", "int" }, { "Hidden", "int" } };

    public int Peek() => Hidden;
}

public sealed class mistyped : BaseProtocol
{
    public int Id { get; set; }
    public string Kind { get; set; } = "";

    /// <summary>
    /// Kind is a string property listed as a byte, so the encoding and the property type contradict
    /// each other.
    /// </summary>
    public override string[,] GetOrder() => new[,] { { "Id", "int" }, { "Kind", "byte" } };
}

public sealed class dangling : BaseProtocol
{
    public object? Thing { get; set; }

    /// <summary>
    /// The encoding name matches no class registered by TestRecords.
    /// </summary>
    public override string[,] GetOrder() => new[,] { { "Thing", "nosuchclass" } };
}

public sealed class halfrow : BaseProtocol
{
    public int Id { get; set; }

    /// <summary>
    /// The row has a single column, so reading an encoding name at column 1 is out of range.
    /// </summary>
    public override string[,] GetOrder() => new[,] { { "Id" } };
}

internal static class TestRecords
{
    /// <summary>
    /// An explicit static constructor runs once, before the first static member is used, which is
    /// why the empty Ensure is enough to trigger it.
    /// </summary>
    static TestRecords()
    {
        ProtocolDictionary.Register<seat>();
        ProtocolDictionary.Register<chip>();
        ProtocolDictionary.Register<position>();
        ProtocolDictionary.Register<branch>();
        ProtocolDictionary.Register<endless>();
        ProtocolDictionary.Register<secretive>();
        ProtocolDictionary.Register<mistyped>();
        ProtocolDictionary.Register<dangling>();
        ProtocolDictionary.Register<halfrow>();
    }

    /// <summary>Makes sure the test classes are registered.</summary>
    public static void Ensure() { }

    public static byte[] Write(string table, System.Collections.IList records)
    {
        using var ms = new MemoryStream();
        // leaveOpen keeps the memory stream usable after the writer is disposed, and that disposal
        // flushes the writer before ToArray copies the bytes.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            PacketDataUtils.GetInstance().WriteConfigData(table, records, w);
        return ms.ToArray();
    }

    /// <summary>
    /// Values vary with i to reach edge cases: seat 4 has no chips while seat 3 has three, Big
    /// starts at 1L &lt;&lt; 31 and so exceeds an int, and Flags at 60001 exceeds a signed short.
    /// Flags passes the ushort limit once i is above 5535.
    /// </summary>
    public static List<seat> Seats(int n) => Enumerable.Range(1, n).Select(i => new seat
    {
        Id = i,
        Name = "seat " + i + " 座位",
        Pos = new position { X = i * 1.5f, Y = -i },
        Chips = Enumerable.Range(0, i % 4).Select(k => new chip { Value = 5 * k, Color = k, Stacked = k % 2 == 0 }).ToList(),
        Active = i % 2 == 1,
        Big = 1L << (30 + i % 30),
        Ratio = i / 3.0,
        Small = -i,
        Flags = 60000 + i,
    }).ToList();
}
