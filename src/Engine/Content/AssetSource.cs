namespace Engine.Content;

/// <summary>What a decoder gets: one stored asset and a way to read other entries of its bundle.</summary>
public sealed class AssetSource
{
    private readonly Func<string, byte[]?> _readSibling;

    internal AssetSource(string name, AssetKind kind, byte[] bytes, Func<string, byte[]?> readSibling)
    {
        Name = name;
        Kind = kind;
        Bytes = bytes;
        _readSibling = readSibling;
    }

    /// <summary>The asset's full name in its bundle (or its resource name).</summary>
    public string Name { get; }

    public AssetKind Kind { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes of another entry of the same bundle (or resource folder), or null.</summary>
    public byte[]? ReadSibling(string name) => _readSibling(name);
}
