using System.Text;

/// <summary>Path helpers, among them the checks that keep names from outside inside their root folder.</summary>
public static class PathEx
{
    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public static bool EndWithDirectorySeparatorChar(string path) =>
        !string.IsNullOrEmpty(path) && (path[^1] == '\\' || path[^1] == '/');

    /// <summary>
    /// Splits at the directory separator, replaces every segment of the form %NAME% by the
    /// environment variable NAME (left as it is when the variable is not set) and joins again.
    /// </summary>
    public static string ParsePath(string path)
    {
        var sep = Path.DirectorySeparatorChar;
        var parts = path.Split(sep);
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length >= 3 && p[0] == '%' && p[^1] == '%')
            {
                var value = Environment.GetEnvironmentVariable(p[1..^1]);
                if (value != null) parts[i] = value;
            }
        }

        return string.Join(sep, parts);
    }

    /// <summary>
    /// The path of <paramref name="fullPath"/> relative to <paramref name="basePath"/>, both taken as
    /// backslash-separated paths; "..\" for each base segment not shared, ".\" when they are the same.
    /// </summary>
    public static string GetRelativePath(string basePath, string fullPath)
    {
        ArgumentNullException.ThrowIfNull(basePath, "strBasePath");
        ArgumentNullException.ThrowIfNull(fullPath, "strFullPath");
        basePath = MakeAbsoluteBackslashed(basePath);
        fullPath = MakeAbsoluteBackslashed(fullPath);

        var bounds = new List<int> { -1 };
        for (var i = 0; i < basePath.Length; i++)
        {
            if (basePath[i] == '\\') bounds.Add(i);
        }

        if (!basePath.EndsWith('\\')) bounds.Add(basePath.Length);
        if (bounds.Count < 2) return fullPath;

        var common = 0;
        for (var s = 0; s + 1 < bounds.Count; s++)
        {
            var start = bounds[s] + 1;
            var end = bounds[s + 1];
            if (end > fullPath.Length) break;
            if (string.Compare(basePath, start, fullPath, start, end - start, StringComparison.OrdinalIgnoreCase) != 0) break;
            // The segment must end at a boundary of the full path too ("b" is not a prefix segment of "bc").
            if (end < fullPath.Length && fullPath[end] != '\\') break;
            common++;
        }

        if (common == 0) return fullPath;

        var sb = new StringBuilder();
        var remaining = bounds.Count - 1 - common;
        for (var i = 0; i < remaining; i++) sb.Append("..\\");
        var restStart = bounds[common] + 1;
        if (restStart < fullPath.Length) sb.Append(fullPath, restStart, fullPath.Length - restStart);
        return sb.Length == 0 ? ".\\" : sb.ToString();
    }

    private static string MakeAbsoluteBackslashed(string path)
    {
        // A drive-letter path is already absolute; off Windows the base library would treat it as relative.
        var driveRooted = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && (path[2] == '\\' || path[2] == '/');
        if (driveRooted && !OperatingSystem.IsWindows()) return path.Replace('/', '\\');
        return Path.GetFullPath(path).Replace('/', '\\');
    }

    /// <summary>
    /// True when <paramref name="name"/> is a relative name that cannot leave the folder it is
    /// resolved under: not empty, not rooted, no drive letter or ':' at all, no ".." segment
    /// (with "/" and "\" both taken as separators), no control characters.
    /// </summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || name[0] == '\\') return false;
        foreach (var c in name)
        {
            if (c == ':' || char.IsControl(c)) return false;
        }

        if (Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..") return false;
        }

        return true;
    }

    /// <summary>True when <paramref name="path"/>, made absolute, is <paramref name="root"/> or lies below it.</summary>
    public static bool IsUnderRoot(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (string.Equals(r, p, PathComparison)) return true;
        return p.Length > r.Length
               && p.StartsWith(r, PathComparison)
               && (p[r.Length] == Path.DirectorySeparatorChar || p[r.Length] == Path.AltDirectorySeparatorChar
                   || Path.EndsInDirectorySeparator(r));
    }

    /// <summary>
    /// The absolute path of <paramref name="name"/> below <paramref name="root"/>, or false when the
    /// name is not a safe relative name or would resolve outside the root.
    /// </summary>
    public static bool TryResolveUnderRoot(string root, string? name, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(root) || !IsSafeRelative(name)) return false;
        var rootFull = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Combine(rootFull, name!.Replace('\\', '/')));
        if (!IsUnderRoot(rootFull, candidate) || PathsEqual(rootFull, candidate)) return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>As <see cref="TryResolveUnderRoot"/>; throws <see cref="ArgumentException"/> for an unsafe name.</summary>
    public static string ResolveUnderRoot(string root, string name) =>
        TryResolveUnderRoot(root, name, out var full)
            ? full
            : throw new ArgumentException($"name leaves its root folder: {name}", nameof(name));

    /// <summary>Joins two address parts with exactly one "/" between them.</summary>
    public static string JoinUrl(string left, string right)
    {
        if (string.IsNullOrEmpty(left)) return right;
        if (string.IsNullOrEmpty(right)) return left;
        return left.TrimEnd('/') + "/" + right.TrimStart('/');
    }

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), PathComparison);
}
