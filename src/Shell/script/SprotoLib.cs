/// <summary>The message schema library: message id to its schema.</summary>
public sealed class SprotoLib
{
    private readonly Dictionary<int, SprotoDataItem> _SprotoDatas = new();

    public Dictionary<int, SprotoDataItem> SprotoDatas => _SprotoDatas;

    /// <summary>
    /// Returns false when the id is taken; the schema already there stays, and later calls for that
    /// id extend it.
    /// </summary>
    public bool AddSproto(int SprotoId) => _SprotoDatas.TryAdd(SprotoId, new SprotoDataItem(SprotoId));

    public bool RemoveSproto(int SprotoId) => _SprotoDatas.Remove(SprotoId);

    public SprotoDataItem? GetSprotoData(int ProtocolId) =>
        _SprotoDatas.TryGetValue(ProtocolId, out var item) ? item : null;

    /// <summary>
    /// Returns false until AddSproto has registered the id. The first structure added to a message
    /// becomes its main one, so call order matters.
    /// </summary>
    public bool AddStructToSproto(int SprotoId, string StructName) =>
        _SprotoDatas.TryGetValue(SprotoId, out var item) && item.AddSprotoStruct(StructName);

    public bool RemoveStructFromSproto(int SprotoId, string StructName) =>
        _SprotoDatas.TryGetValue(SprotoId, out var item) && item.RemoveSprotoStruct(StructName);

    /// <summary>
    /// Appends the field, so call order is wire order. The type name is not checked here; an
    /// unknown one fails only when the decoder reads it.
    /// </summary>
    public bool AddFieldNameToStruct(int SprotoId, string StructName, string FieldName, string Type) =>
        _SprotoDatas.TryGetValue(SprotoId, out var item) && item.AddFieldNameToStruct(StructName, FieldName, Type);

    public bool RemoveFieldNameFromStruct(int SprotoId, string StructName, string FieldName) =>
        _SprotoDatas.TryGetValue(SprotoId, out var item) && item.RemoveFieldNameFromStruct(StructName, FieldName);

    /// <summary>
    /// Keeps the field's place in the wire order and raises the map's version, which makes the
    /// decoder rebuild its plan.
    /// </summary>
    public bool ChangeFieldType(int SprotoId, string StructName, string FieldName, string Type) =>
        _SprotoDatas.TryGetValue(SprotoId, out var item) && item.ChangeFieldType(StructName, FieldName, Type);
}
