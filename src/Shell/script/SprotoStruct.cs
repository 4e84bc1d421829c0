/// <summary>
/// One structure of a message schema: its name and its fields in wire order. A copy shares the
/// field map with the original.
/// </summary>
public struct SprotoStruct
{
    public const string ArrayPrefix = "ARRAY_";

    public string StructName;
    public SprotoFieldMap FieldMap;

    public SprotoStruct(string structName)
    {
        StructName = structName;
        FieldMap = new SprotoFieldMap();
    }

    /// <summary>True for the empty structure that lookups return when a name is unknown.</summary>
    public readonly bool IsEmpty => FieldMap == null;

    /// <summary>Appends a field; false when the structure already has a field of that name.</summary>
    public readonly bool AddField(string FieldName, string Type) => FieldMap != null && FieldMap.TryAdd(FieldName, Type);

    public readonly bool RemoveField(string FieldName) => FieldMap != null && FieldMap.Remove(FieldName);

    public readonly bool ChangeFieldType(string FieldName, string Type) => FieldMap != null && FieldMap.SetType(FieldName, Type);

    public override readonly string ToString() => StructName ?? "";
}
