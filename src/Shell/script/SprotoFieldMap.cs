using System.Collections;

/// <summary>
/// The fields of one message structure, field name to type name, in declaration order (the wire
/// order). Keeps a change count so decoders can tell when a prepared form is stale.
/// </summary>
public sealed class SprotoFieldMap : IEnumerable<KeyValuePair<string, string>>
{
    private readonly OrderedDictionary<string, string> _fields = new(StringComparer.Ordinal);

    public int Count => _fields.Count;

    /// <summary>Grows by one with every change to the map.</summary>
    public int Version { get; private set; }

    public IEnumerable<string> Keys => _fields.Keys;

    public string this[string fieldName] => _fields[fieldName];

    public KeyValuePair<string, string> GetAt(int index) => _fields.GetAt(index);

    public bool ContainsKey(string fieldName) => _fields.ContainsKey(fieldName);

    public bool TryGetValue(string fieldName, out string type) => _fields.TryGetValue(fieldName, out type!);

    /// <summary>Appends the field unless one of that name exists.</summary>
    public bool TryAdd(string fieldName, string type)
    {
        if (!_fields.TryAdd(fieldName, type)) return false;
        Version++;
        return true;
    }

    public bool Remove(string fieldName)
    {
        if (!_fields.Remove(fieldName)) return false;
        Version++;
        return true;
    }

    /// <summary>Changes the type of an existing field, keeping its place.</summary>
    public bool SetType(string fieldName, string type)
    {
        var i = _fields.IndexOf(fieldName);
        if (i < 0) return false;
        _fields.SetAt(i, type);
        Version++;
        return true;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
