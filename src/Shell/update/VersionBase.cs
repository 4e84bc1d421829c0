using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace X;

/// <summary>What a content update has to do, from comparing a local and a server version.</summary>
public enum VersionCheck
{
    UpToDate,
    LocalNewer,
    ContentUpdate,
    AppUpdate,
}

/// <summary>A content version: three dot-separated decimal numbers (major, minor, patch).</summary>
public class VersionBase : IJsonOnDeserialized
{
    public string Version = "";

    public VersionBase()
    {
    }

    public VersionBase(string version)
    {
        Version = version;
    }

    /// <summary>
    /// Compares a local version with the server's. Same text: up to date. Only major and minor are
    /// ordered; with both equal, any other text means a content update (also to a lower patch).
    /// </summary>
    public static VersionCheck Check(string local, string server)
    {
        if (local == server) return VersionCheck.UpToDate;
        var l = Parse(local);
        var s = Parse(server);
        if (l.Major > s.Major || (l.Major == s.Major && l.Minor > s.Minor)) return VersionCheck.LocalNewer;
        if (l.Major == s.Major && l.Minor == s.Minor) return VersionCheck.ContentUpdate;
        return VersionCheck.AppUpdate;
    }

    /// <summary>True when <paramref name="cached"/> is older than <paramref name="packaged"/> in major or minor: the cache is stale.</summary>
    public static bool IsOlderRelease(string cached, string packaged)
    {
        var c = Parse(cached);
        var p = Parse(packaged);
        return c.Major < p.Major || (c.Major == p.Major && c.Minor < p.Minor);
    }

    /// <summary>Major, minor and patch of a version text; a <see cref="FormatException"/> for anything else.</summary>
    public static (int Major, int Minor, int Patch) Parse(string? version)
    {
        var parts = (version ?? "").Split('.');
        if (parts.Length < 3) throw new FormatException($"invalid version: '{version}'");
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                throw new FormatException($"invalid version: '{version}'");
            }
        }

        return (numbers[0], numbers[1], numbers[2]);
    }

    public virtual void OnDeserialized()
    {
        if (string.IsNullOrEmpty(Version)) throw new JsonException("missing \"Version\"");
    }
}

/// <summary>The installed content version ("version.json").</summary>
public class AssetVersion : VersionBase
{
    public string? VersionUrl;
    public string? BundleUrl;

    public AssetVersion()
    {
    }

    public AssetVersion(string version) : base(version)
    {
    }
}
