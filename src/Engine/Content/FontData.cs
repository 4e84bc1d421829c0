namespace Engine.Content;

/// <summary>A font file (TrueType or OpenType) as bytes; the text layer reads its metrics.</summary>
public sealed class FontData
{
    public FontData(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public override string ToString() => Name;
}
