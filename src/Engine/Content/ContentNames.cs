namespace Engine.Content;

/// <summary>Checks on names that come from content (entry names, asset and resource names).</summary>
public static class ContentNames
{
    /// <summary>
    /// True for a relative name that cannot leave the folder it is looked up in: not empty, not rooted,
    /// no drive letter or ':' at all, no "." or ".." segment, no empty segment, no control characters.
    /// "/" and "\" both count as separators.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
            if (c == ':' || char.IsControl(c))
                return false;
        if (name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/', '\\'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        return true;
    }

    /// <summary>The part after the last "/".</summary>
    public static string FileName(string name)
    {
        var slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    /// <summary>The name without the extension of its last segment.</summary>
    public static string WithoutExtension(string name)
    {
        var slash = name.LastIndexOf('/');
        var dot = name.LastIndexOf('.');
        return dot > slash + 1 ? name[..dot] : name;
    }
}
