/// <summary>The schema of one message: its structures, the first one added being the main one.</summary>
public sealed class SprotoDataItem
{
    public int SprotoId;
    public Dictionary<string, SprotoStruct> FieldMap = new(StringComparer.Ordinal);
    private SprotoStruct _MainStruct;
    public int StructCount;

    public SprotoDataItem(int sprotoId)
    {
        SprotoId = sprotoId;
    }

    public SprotoStruct MainStruct => _MainStruct;

    /// <summary>Grows with every change to the set of structures.</summary>
    internal int Version { get; private set; }

    /// <summary>Prepared decoding form, owned by the decoder.</summary>
    internal object? Compiled { get; set; }

    public bool AddSprotoStruct(string StructName)
    {
        if (FieldMap.ContainsKey(StructName)) return false;
        var s = new SprotoStruct(StructName);
        FieldMap.Add(StructName, s);
        if (StructCount == 0) _MainStruct = s;
        StructCount++;
        Version++;
        return true;
    }

    /// <summary>The structure of that name, or an empty structure (no name, no fields).</summary>
    public SprotoStruct GetStructByName(string StructName) =>
        FieldMap.TryGetValue(StructName, out var s) ? s : default;

    public bool AddFieldNameToStruct(string StructName, string FieldName, string Type) =>
        FieldMap.TryGetValue(StructName, out var s) && s.AddField(FieldName, Type);

    public bool RemoveSprotoStruct(string StructName)
    {
        if (!FieldMap.Remove(StructName)) return false;
        if (_MainStruct.StructName == StructName) _MainStruct = default;
        Version++;
        return true;
    }

    public bool RemoveFieldNameFromStruct(string StructName, string FieldName) =>
        FieldMap.TryGetValue(StructName, out var s) && s.RemoveField(FieldName);

    public bool ChangeFieldType(string StructName, string FieldName, string Type) =>
        FieldMap.TryGetValue(StructName, out var s) && s.ChangeFieldType(FieldName, Type);
}
