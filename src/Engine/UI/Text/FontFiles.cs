namespace Engine.UI;

internal static class FontFiles
{
    private static readonly Dictionary<string, FontFace> Cache = new(StringComparer.Ordinal);

    /// <summary>A face from a file, shared by everyone who asks for the same file and index.</summary>
    public static FontFace Get(string path, int index)
    {
        var key = Path.GetFullPath(path) + "#" + index;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var f)) return f;
            f = FontFace.Load(path, index);
            Cache[key] = f;
            return f;
        }
    }
}
