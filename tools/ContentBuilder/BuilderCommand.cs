using System.Globalization;
using X;

namespace ContentBuilder;

/// <summary>
/// What the command line asks for: a build of one version (with its report), and around it the retention of old
/// versions and the announced version of the delivery tree, which also work alone. Every mistake in an option or
/// its value is found here, before anything is read or written, so it can exit with code 2.
/// </summary>
public sealed class BuilderCommand
{
    public ContentBuildOptions Build { get; } = new();

    /// <summary>True when a version is to be built (<c>--version</c> given).</summary>
    public bool Builds { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Write a new signing key to this file and stop.</summary>
    public string? NewSignKey { get; private set; }

    /// <summary>List every bundle added, changed and removed (<c>--report</c>), not only the counts.</summary>
    public bool ListBundles { get; private set; }

    /// <summary>Also write the report as JSON to this file.</summary>
    public string? ReportJson { get; private set; }

    /// <summary>Keep this many newest versions in the delivery tree (<c>--keep</c>), or null to keep all.</summary>
    public int? Keep { get; private set; }

    /// <summary>The version to announce (<c>--announce</c>), or null.</summary>
    public string? Announce { get; private set; }

    /// <summary>The delivery tree's folder of the chosen channel's versions.</summary>
    public string VersionsFolder =>
        DeliveryTree.VersionsFolder(Path.Combine(Path.GetFullPath(Build.Out), "cdn"), Build.Channel, Build.DebugFolder);

    /// <summary>Parses the command line; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static BuilderCommand? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new BuilderCommand();
        var o = c.Build;
        var given = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        try
        {
            for (var i = 0; i < args.Count; i++)
            {
                var a = args[i];
                string Value()
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value");
                    return args[++i];
                }

                if (!given.Add(a)) throw new FormatException($"{a} is given twice");
                switch (a)
                {
                    case "--help" or "-h":
                        c.ShowHelp = true;
                        return c;
                    case "--source":
                        o.Source = Value();
                        break;
                    case "--out":
                        o.Out = Value();
                        break;
                    case "--version":
                        o.Version = Version(a, Value());
                        c.Builds = true;
                        break;
                    case "--channel":
                        var channel = Value();
                        if (!AssetConfig.IsSafeName(channel) || channel.Contains('/')) throw new FormatException($"--channel: invalid channel name '{channel}'");
                        o.Channel = channel;
                        break;
                    case "--debug":
                        o.DebugFolder = true;
                        break;
                    case "--sign-key":
                        o.SignKeyFile = Value();
                        break;
                    case "--new-sign-key":
                        c.NewSignKey = Value();
                        break;
                    case "--force":
                        o.Force = true;
                        break;
                    case "--dry-run":
                        o.DryRun = true;
                        break;
                    case "--report":
                        c.ListBundles = true;
                        break;
                    case "--report-json":
                        c.ReportJson = Value();
                        break;
                    case "--against":
                        o.Against = Value();
                        break;
                    case "--keep":
                        var keep = Value();
                        if (!int.TryParse(keep, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new FormatException($"--keep takes a number of versions, 1 or more, not '{keep}'");
                        c.Keep = n;
                        break;
                    case "--announce":
                        c.Announce = Version(a, Value());
                        break;
                    default:
                        throw new FormatException($"unknown option: {a}");
                }
            }

            if (c.NewSignKey != null) return c;
            c.Check(given);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }

        return c;
    }

    /// <summary>The checks that need every option: what a run without a build may be given, and the files named.</summary>
    private void Check(HashSet<string> given)
    {
        var o = Build;
        if (!Builds)
        {
            if (Keep == null && Announce == null)
                throw new FormatException("--version is required: the content version to build, as in 1.0.1 (--keep and --announce also work without a build)");
            foreach (var buildOnly in new[] { "--source", "--sign-key", "--force", "--against", "--report-json" })
                if (given.Contains(buildOnly))
                    throw new FormatException($"{buildOnly} needs a build: give --version");
        }

        if (Builds)
        {
            if (!Directory.Exists(o.Source)) throw new FormatException($"--source: no such folder '{o.Source}'");
            if (o.SignKeyFile != null && ContentBuild.SignKeyProblem(o.SignKeyFile) is { } keyProblem) throw new FormatException("--sign-key: " + keyProblem);
            if (o.Against != null && ReleaseReport.ReadManifest(o.Against, out var againstProblem) == null) throw new FormatException("--against: " + againstProblem);
        }

        if (Announce != null && !(Builds && Announce == o.Version) && !File.Exists(Path.Combine(VersionsFolder, Announce, AssetConfig.ManifestFile)))
            throw new FormatException($"--announce: version {Announce} is not in {VersionsFolder}");
    }

    private static string Version(string option, string value)
    {
        // Only the plain form: "01.0.0" or "1.0.0.1" would be a second folder for what a client reads as 1.0.0.
        try
        {
            var (major, minor, patch) = VersionBase.ParseExact(value);
            if (value == FormattableString.Invariant($"{major}.{minor}.{patch}")) return value;
        }
        catch (FormatException)
        {
        }

        throw new FormatException($"{option} takes a version of three numbers, as in 1.0.1, not '{value}'");
    }
}
