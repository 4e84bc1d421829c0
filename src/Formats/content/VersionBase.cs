using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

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

    /// <summary>
    /// Major, minor and patch of a version text. A version with only one or two parts ("1.3") reads its
    /// missing parts as 0, with a warning; anything that is not dot-separated decimal numbers is a
    /// <see cref="FormatException"/>.
    /// </summary>
    public static (int Major, int Minor, int Patch) Parse(string? version)
    {
        var numbers = Numbers(version);
        if (numbers.Length < 3) Log.Warning($"version '{version}' has {numbers.Length} part(s); the missing ones are read as 0");
        return (numbers[0], numbers.Length > 1 ? numbers[1] : 0, numbers.Length > 2 ? numbers[2] : 0);
    }

    /// <summary>As <see cref="Parse"/>, but a version must have at least three parts (for the tools that write versions).</summary>
    public static (int Major, int Minor, int Patch) ParseExact(string? version)
    {
        var numbers = Numbers(version);
        if (numbers.Length < 3) throw new FormatException($"invalid version: '{version}' (three parts, as in 1.0.0)");
        return (numbers[0], numbers[1], numbers[2]);
    }

    private static int[] Numbers(string? version)
    {
        var parts = (version ?? "").Split('.');
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                throw new FormatException($"invalid version: '{version}'");
            }
        }

        return numbers;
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
