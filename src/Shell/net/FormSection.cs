/// <summary>One section of a multipart form: a named (or unnamed) value, or a file with its name and type.</summary>
public sealed record FormSection(string? Name, byte[] Data, string? FileName = null, string? ContentType = null)
{
    /// <summary>A text section.</summary>
    public static FormSection Text(string? name, string value) => new(name, System.Text.Encoding.UTF8.GetBytes(value ?? ""));

    /// <summary>A file section.</summary>
    public static FormSection File(string name, byte[] data, string fileName, string contentType) => new(name, data, fileName, contentType);
}
