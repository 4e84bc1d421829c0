using System.Text;
using System.Text.Json;

/// <summary>
/// JSON text and files of plain records: public fields and properties by their names, indented,
/// UTF-8 without byte-order mark. Types are fixed by the caller, never taken from the data.
/// </summary>
public static class JsonFile
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    public static string ToText(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), Options);

    /// <summary>Parses the text as <typeparamref name="T"/>; a leading byte-order mark is allowed.</summary>
    public static T? Parse<T>(string text) => JsonSerializer.Deserialize<T>(text.TrimStart('\uFEFF'), Options);

    /// <summary>Writes <paramref name="obj"/> to <paramref name="path"/>, replacing it atomically.</summary>
    public static void Write(string path, object obj) =>
        Engine.AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(obj, obj.GetType(), Options), createDirectory: false);

    public static T? Read<T>(string path) => Parse<T>(File.ReadAllText(path, Encoding.UTF8));
}
