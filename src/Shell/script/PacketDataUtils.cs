using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Serialization;
using Engine;
using Engine.Content;

/// <summary>
/// Reads binary data tables into records of their record class (<see cref="ProtocolDictionary"/>), and writes
/// records out as JSON or XML. A table file is a 32-bit record count, then the records, each its fields in
/// the class's order (<see cref="BaseProtocol.GetOrder"/>), little-endian. A broken file ends the read with
/// an <see cref="InvalidDataException"/> naming the table and the offset.
/// </summary>
public sealed class PacketDataUtils
{
    /// <summary>Where the tables shipped with the client live, among the packaged resources: "Setting/" + name + ".bytes".</summary>
    public const string TableFolder = "Setting/";

    private static readonly PacketDataUtils Shared = new();

    /// <summary>The one instance (it keeps no state).</summary>
    public static PacketDataUtils GetInstance() => Shared;

    // ---- binary tables ---------------------------------------------------------------------------------

    /// <summary>
    /// The whole table: a list of records of class <paramref name="DataName"/> (a <c>List&lt;T&gt;</c>). Null
    /// (logged) when the class has a private or mistyped property. Closes the reader.
    /// </summary>
    public IList? AnalysisConfigData(string DataName, BinaryReader ByteReader)
    {
        ArgumentNullException.ThrowIfNull(ByteReader);
        try
        {
            return ReadTable(DataName, ReaderOver(DataName, ByteReader.BaseStream));
        }
        finally
        {
            ByteReader.Dispose();
        }
    }

    /// <summary>The table in <paramref name="data"/> (a whole table file).</summary>
    public IList? AnalysisConfigData(string DataName, byte[] data) => ReadTable(DataName, new TableReader(DataName, data, 0, data.Length));

    /// <summary>
    /// As <see cref="AnalysisConfigData(string, BinaryReader)"/>, adding each record to <paramref name="OutPut"/>
    /// under the value of its first field when that is an int above 0 not yet present; other records are dropped.
    /// </summary>
    public void AnalysisConfigDataToDic(string DataName, BinaryReader ByteReader, IDictionary OutPut)
    {
        ArgumentNullException.ThrowIfNull(OutPut);
        var list = AnalysisConfigData(DataName, ByteReader);
        if (list == null) return;
        var plan = RecordPlan.For(ProtocolDictionary.GetClassType(DataName));
        if (plan.Fields.Length == 0) return;
        var first = plan.Fields[0];
        foreach (var record in list)
        {
            if (first.Get(record!) is int key && key > 0 && !OutPut.Contains(key)) OutPut.Add(key, record);
        }
    }

    /// <summary>
    /// Reads one record's fields, in its class's order and by the same encodings as a table, into
    /// <paramref name="DataObject"/>. The reader's stream must be seekable; it is left just after the record.
    /// </summary>
    public void DecodeData(BaseProtocol DataObject, BinaryReader ByteReader)
    {
        ArgumentNullException.ThrowIfNull(DataObject);
        ArgumentNullException.ThrowIfNull(ByteReader);
        var stream = ByteReader.BaseStream;
        if (!stream.CanSeek) throw new NotSupportedException("DecodeData reads from a seekable stream");
        var name = DataObject.GetType().Name;
        var plan = Usable(name, RecordPlan.For(DataObject.GetType()));
        if (plan == null) return;
        var start = stream.Position;
        var reader = ReaderOver(name, stream);
        try
        {
            plan.Fill(reader, DataObject);
        }
        finally
        {
            stream.Position = start + reader.Position;
        }
    }

    /// <summary>The table shipped with the client under "Setting/" + <paramref name="DataName"/> + ".bytes"; null (logged) when there is none.</summary>
    public IList? LoadConfigData(string DataName)
    {
        ProtocolDictionary.GetClassType(DataName);
        var bytes = PackagedResources.LoadBytes(TableFolder + DataName);
        if (bytes != null) return AnalysisConfigData(DataName, bytes);
        Log.Error($"data table {DataName} is not among the packaged resources ({TableFolder}{DataName}.bytes)");
        return null;
    }

    private static IList? ReadTable(string DataName, TableReader reader)
    {
        var plan = RecordPlan.For(ProtocolDictionary.GetClassType(DataName));
        if (plan.Fault != null) throw new InvalidDataException($"data table {DataName}: {plan.Fault}");
        var count = reader.ReadCount(plan.MinSize);
        if (count == 0) return plan.NewList(0);
        return Usable(DataName, plan) == null ? null : plan.ReadAll(reader, count);
    }

    /// <summary>The plan when its records can be read; null after logging a private or mistyped property; an error for an unknown class.</summary>
    private static RecordPlan? Usable(string table, RecordPlan plan)
    {
        if (plan.Fault != null) throw new InvalidDataException($"data table {table}: {plan.Fault}");
        if (plan.Problem is not var (field, reason)) return plan;
        Log.Error(table + ":" + field + reason);
        return null;
    }

    /// <summary>A reader over the rest of the stream: a memory stream's own buffer when it lends it, else the stream itself (copied first when it cannot seek).</summary>
    private static TableReader ReaderOver(string table, Stream stream)
    {
        if (stream is MemoryStream ms && ms.TryGetBuffer(out var buffer))
            return new TableReader(table, buffer.Array!, buffer.Offset + (int)ms.Position, buffer.Offset + (int)ms.Length, ms.Position);
        if (stream.CanSeek) return new TableReader(table, stream);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new TableReader(table, copy.GetBuffer(), 0, (int)copy.Length);
    }

    /// <summary>
    /// Writes records of class <paramref name="DataName"/> as a table file (the inverse of
    /// <see cref="AnalysisConfigData(string, BinaryReader)"/>), for tools and tests that make tables.
    /// </summary>
    public void WriteConfigData(string DataName, IList records, BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(writer);
        var plan = Usable(DataName, RecordPlan.For(ProtocolDictionary.GetClassType(DataName)))
                   ?? throw new InvalidOperationException($"records of {DataName} cannot be written");
        writer.Write(records.Count);
        foreach (var record in records) WriteRecord(plan, record!, writer);
    }

    private static void WriteRecord(RecordPlan plan, object record, BinaryWriter w)
    {
        foreach (var f in plan.Fields)
        {
            var v = f.Get(record);
            switch (f.Kind)
            {
                case FieldKind.String: w.Write((string?)v ?? ""); break;
                case FieldKind.Int32: w.Write(Convert.ToInt32(v, CultureInfo.InvariantCulture)); break;
                case FieldKind.Int16: w.Write(unchecked((short)Convert.ToInt64(v, CultureInfo.InvariantCulture))); break;
                case FieldKind.UInt16: w.Write(unchecked((ushort)Convert.ToInt64(v, CultureInfo.InvariantCulture))); break;
                case FieldKind.Int64: w.Write(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
                case FieldKind.Single: w.Write(Convert.ToSingle(v, CultureInfo.InvariantCulture)); break;
                case FieldKind.Double: w.Write(Convert.ToDouble(v, CultureInfo.InvariantCulture)); break;
                case FieldKind.Boolean: w.Write((bool)v!); break;
                case FieldKind.List:
                    var items = (IList?)v ?? Array.Empty<object>();
                    w.Write(items.Count);
                    foreach (var item in items) WriteRecord(f.Element!, item!, w);
                    break;
                case FieldKind.Record:
                    WriteRecord(f.Element!, v ?? throw new InvalidOperationException($"{plan.Type.Name}.{f.Name} is null"), w);
                    break;
            }
        }
    }

    // ---- JSON and XML ----------------------------------------------------------------------------------

    /// <summary>
    /// Writes the record's fields, in order, into <paramref name="JsonDatas"/>: text as strings, whole numbers
    /// as integers, floats and doubles as numbers, booleans, lists as arrays of objects and nested records as objects.
    /// </summary>
    public void ExportJsonData(BaseProtocol DataStruct, JsonObject JsonDatas)
    {
        ArgumentNullException.ThrowIfNull(DataStruct);
        ArgumentNullException.ThrowIfNull(JsonDatas);
        foreach (var f in RecordPlan.For(DataStruct.GetType()).Fields)
        {
            var value = f.Get(DataStruct);
            JsonDatas[f.Name] = f.Kind switch
            {
                FieldKind.List => ArrayOf(value as IEnumerable),
                FieldKind.Record => value is BaseProtocol nested ? ObjectOf(nested) : null,
                _ => ValueOf(value),
            };
        }
    }

    private static JsonNode? ValueOf(object? value) => value switch
    {
        string s => JsonValue.Create(s),
        int i => JsonValue.Create(i),
        short i => JsonValue.Create((int)i),
        ushort i => JsonValue.Create((int)i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        bool b => JsonValue.Create(b),
        _ => null,
    };

    private JsonArray ArrayOf(IEnumerable? items)
    {
        var array = new JsonArray();
        if (items == null) return array;
        foreach (var item in items) array.Add(item is BaseProtocol record ? ObjectOf(record) : null);
        return array;
    }

    private JsonObject ObjectOf(BaseProtocol record)
    {
        var o = new JsonObject();
        ExportJsonData(record, o);
        return o;
    }

    /// <summary>Writes the object as XML (its public members) to a file of the program's folders, replacing it; false (logged) on failure, nothing for null.</summary>
    public bool PositiveSerializerXml(object? objectToConvert, string path, Encoding? encoding = null)
    {
        if (objectToConvert == null) return false;
        var full = Util.ResolveAllowed(path, true, "PositiveSerializerXml");
        if (full == null) return false;
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = encoding ?? new UTF8Encoding(false), Indent = true }))
                new XmlSerializer(objectToConvert.GetType()).Serialize(writer, objectToConvert);
            AtomicFile.Write(full, buffer.ToArray());
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"PositiveSerializerXml: {path}: {e.GetBaseException().Message}");
            return false;
        }
    }

    /// <summary>Reads an object of <paramref name="objectType"/> back from an XML file of the program's folders; null for an empty path or a file that cannot be read (logged).</summary>
    public object? InsteadSerializerXml(string path, Type objectType, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var full = Util.ResolveAllowed(path, false, "InsteadSerializerXml");
        if (full == null) return null;
        try
        {
            using var stream = File.OpenRead(full);
            return encoding == null ? InsteadSerializerXml(stream, objectType) : Deserialize(new StreamReader(stream, encoding), objectType, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"InsteadSerializerXml: {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads an object of <paramref name="objectType"/> from XML in a stream; null (logged) when it is not such an object.</summary>
    public object? InsteadSerializerXml(Stream stream, Type objectType)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Deserialize(new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true), objectType, "stream");
    }

    private static object? Deserialize(TextReader text, Type objectType, string what)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        try
        {
            // No document types and no outside entities.
            using var reader = XmlReader.Create(text, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            return new XmlSerializer(objectType).Deserialize(reader);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"InsteadSerializerXml: {what}: {e.GetBaseException().Message}");
            return null;
        }
    }

    // ---- the Java data-input formats -------------------------------------------------------------------

    /// <summary>
    /// A string in the modified UTF-8 of the Java data-input stream: a big-endian 16-bit byte count, then one-,
    /// two- and three-byte sequences. A sequence cut short or a bad continuation byte is an error; a leading
    /// byte of another form ends the text there (logged) and what was read so far is returned.
    /// </summary>
    public string ReadJavaUTF(BinaryReader input)
    {
        var length = ReadJavaUnsignedShort(input);
        var bytes = new byte[length];
        ReadJavaFully(input, bytes, 0, length);
        var sb = new StringBuilder(length);
        var i = 0;
        while (i < length)
        {
            int b0 = bytes[i];
            switch (b0 >> 4)
            {
                case <= 7:
                    sb.Append((char)b0);
                    i++;
                    break;
                case 12 or 13:
                    if (i + 2 > length) throw new FormatException($"modified UTF-8: a two-byte sequence cut short at byte {i}");
                    int b1 = bytes[i + 1];
                    if ((b1 & 0xC0) != 0x80) throw new FormatException($"modified UTF-8: bad continuation byte at byte {i + 1}");
                    sb.Append((char)(((b0 & 0x1F) << 6) | (b1 & 0x3F)));
                    i += 2;
                    break;
                case 14:
                    if (i + 3 > length) throw new FormatException($"modified UTF-8: a three-byte sequence cut short at byte {i}");
                    int c1 = bytes[i + 1], c2 = bytes[i + 2];
                    if ((c1 & 0xC0) != 0x80 || (c2 & 0xC0) != 0x80) throw new FormatException($"modified UTF-8: bad continuation byte after byte {i}");
                    sb.Append((char)(((b0 & 0x0F) << 12) | ((c1 & 0x3F) << 6) | (c2 & 0x3F)));
                    i += 3;
                    break;
                default:
                    Log.Error($"modified UTF-8: malformed input around byte {i}");
                    return sb.ToString();
            }
        }

        return sb.ToString();
    }

    /// <summary>A big-endian unsigned 16-bit number.</summary>
    public int ReadJavaUnsignedShort(BinaryReader input)
    {
        var b = new byte[2];
        ReadJavaFully(input, b, 0, 2);
        return (b[0] << 8) | b[1];
    }

    /// <summary>Reads exactly <paramref name="len"/> bytes into b[off..]; an error for a negative length or a stream that ends first.</summary>
    public void ReadJavaFully(BinaryReader input, byte[] b, int off, int len)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfNegative(off);
        if (off + len > b.Length) throw new ArgumentOutOfRangeException(nameof(len), "the buffer is too small");
        var n = 0;
        while (n < len)
        {
            var got = input.Read(b, off + n, len - n);
            if (got <= 0) throw new EndOfStreamException($"the stream ended after {n} of {len} bytes");
            n += got;
        }
    }
}
