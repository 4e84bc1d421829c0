/*
 * Turns a finished ReleaseReport into console lines or a JSON string; it returns the text and
 * leaves printing and saving to the caller. Lines puts one outcome line above what Comparison
 * yields, while Json builds its own tree from the same report, so a new outcome or update case
 * needs wording in both. FailureJson covers a build that has no report at all. No state is held
 * here, and the report is read as it stands at the call: ReleaseReport.Compare leaves Outcome,
 * DryRun, Differences and PreviousProblem at their defaults, and the default Outcome is Published,
 * so these must be set beforehand.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using X;

namespace ContentBuilder;

/// <summary>The change report as lines for a person and as JSON for CI.</summary>
public static class ReportWriter
{
    /// <summary>
    /// The summary printed at the end of every build: the outcome, the counts against the previous version and
    /// what a player on it downloads; with <paramref name="listBundles"/> also every bundle added, changed or removed.
    /// </summary>
    public static List<string> Lines(ReleaseReport report, bool listBundles)
    {
        var lines = new List<string>();
        // Serves the Replaced line alone; the other outcomes phrase a dry run in their own words,
        // and a refusal reads the same either way because it writes nothing.
        var would = report.DryRun ? "would be " : "";
        // Differences are spelled out for Restored only; for Replaced and Refused the reader finds
        // them in the JSON. The last arm takes Refused and also any outcome added later without a
        // line of its own.
        lines.Add(report.Outcome switch
        {
            PublishOutcome.Published => $"{(report.DryRun ? "would publish" : "published")} {report.Version}: {report.BundleCount} bundles, {Size(report.TotalSize)}",
            PublishOutcome.Unchanged => $"{report.Version} is already published with exactly these bytes: nothing to publish{(report.DryRun ? "" : ", nothing changed")}",
            PublishOutcome.Restored => $"{report.Version} is already published with this manifest; {(report.DryRun ? "would write" : "wrote")} its missing or broken files again: {string.Join(", ", report.Differences)}",
            PublishOutcome.Replaced => $"{report.Version} {would}REPLACED (--force): {report.BundleCount} bundles, {Size(report.TotalSize)}",
            _ => $"{report.Version} is already published with other content: refused",
        });
        lines.AddRange(Comparison(report, listBundles));
        return lines;
    }

    /// <summary>The lines of the comparison with the previous version: counts, the bundles if asked, and the player's download.</summary>
    public static List<string> Comparison(ReleaseReport report, bool listBundles)
    {
        var lines = new List<string>();
        // Compare leaves Update null when there is no previous version, so without this early
        // return the last switch below would fall to its default arm and claim the player is up to
        // date.
        if (report.Previous == null)
        {
            lines.Add(report.PreviousProblem is { } problem
                ? $"  nothing to compare with: {problem}"
                : "  no earlier version to compare with: every bundle is new to the delivery tree");
            return lines;
        }

        // Compare puts each bundle of the new version in exactly one of added, changed or
        // unchanged, so those three add up to BundleCount; removed bundles come on top.
        lines.Add($"  against {report.Previous}: {report.Added.Count} added, {report.Changed.Count} changed, {report.Removed.Count} removed, {report.Unchanged} unchanged");
        if (listBundles)
        {
            // Names are padded to 36 characters to line up the sizes; a longer name is not cut but
            // pushes its size to the right. For a removed bundle, Size is what it took in the
            // previous version.
            foreach (var b in report.Added) lines.Add($"    added    {b.Name,-36} {Bytes(b.Size)}");
            foreach (var b in report.Changed) lines.Add($"    changed  {b.Name,-36} {Bytes(b.PreviousSize)} -> {Bytes(b.Size)}");
            foreach (var b in report.Removed) lines.Add($"    removed  {b.Name,-36} {Bytes(b.Size)}");
        }

        // Download is filled only for ContentUpdate, so changed bundles can be counted above while
        // the player still downloads nothing.
        lines.Add(report.Update switch
        {
            VersionCheck.ContentUpdate => $"  a player on {report.Previous} downloads {report.Download.Count} bundle(s), {Size(report.DownloadBytes)}",
            VersionCheck.AppUpdate => $"  a player on {report.Previous} downloads nothing: {report.Version} has another major or minor version, so the client asks for the store",
            VersionCheck.LocalNewer => $"  a player on {report.Previous} downloads nothing: the client keeps its newer content",
            _ => $"  a player on {report.Previous} downloads nothing: the client takes the same version text as up to date",
        });
        return lines;
    }

    /// <summary>The JSON of a build that failed before it could be compared: its problems.</summary>
    public static string FailureJson(IReadOnlyList<BuildProblem> problems) =>
        new JsonObject
        {
            ["outcome"] = "failed",
            ["problems"] = new JsonArray([.. problems.Select(p => (JsonNode)new JsonObject { ["file"] = p.File, ["reason"] = p.Reason })]),
        }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>The report as a JSON document (names in camel case, sizes in bytes).</summary>
    public static string Json(ReleaseReport report, IReadOnlyList<BuildProblem>? problems = null)
    {
        // Only changed bundles carry "previousSize": Compare stores 0 there for an added bundle
        // and repeats the old size for a removed one, so neither would tell a reader anything.
        static JsonArray Changes(IEnumerable<BundleChange> changes, bool withPrevious) =>
        [
            .. changes.Select(c =>
            {
                var o = new JsonObject { ["name"] = c.Name, ["size"] = c.Size };
                if (withPrevious) o["previousSize"] = c.PreviousSize;
                return (JsonNode)o;
            }),
        ];

        // Keys whose value is null are still written, as JSON null, so a reader can count on them
        // being present. "download" is null without a previous version, but an object with zero
        // counts when there is one and nothing needs fetching. Its names are sorted because a
        // dictionary promises no order.
        var root = new JsonObject
        {
            ["version"] = report.Version,
            ["channel"] = report.Channel,
            ["tree"] = report.Tree,
            ["outcome"] = report.Outcome.ToString().ToLowerInvariant(),
            ["dryRun"] = report.DryRun,
            ["bundles"] = report.BundleCount,
            ["totalSize"] = report.TotalSize,
            ["previous"] = report.Previous,
            ["previousSource"] = report.PreviousSource,
            ["previousProblem"] = report.PreviousProblem,
            ["added"] = Changes(report.Added, false),
            ["changed"] = Changes(report.Changed, true),
            ["removed"] = Changes(report.Removed, false),
            ["unchanged"] = report.Unchanged,
            ["update"] = report.Update switch
            {
                null => null,
                VersionCheck.ContentUpdate => "content",
                VersionCheck.AppUpdate => "store",
                VersionCheck.LocalNewer => "none: local is newer",
                _ => "none: up to date",
            },
            ["download"] = report.Previous == null
                ? null
                : new JsonObject
                {
                    ["bundles"] = report.Download.Count,
                    ["bytes"] = report.DownloadBytes,
                    ["names"] = new JsonArray([.. report.Download.Keys.Order(StringComparer.Ordinal).Select(n => (JsonNode)n)]),
                },
            ["differences"] = new JsonArray([.. report.Differences.Select(d => (JsonNode)new JsonObject { ["file"] = d.File, ["what"] = d.What })]),
            ["pruned"] = new JsonArray([.. report.Pruned.Select(v => (JsonNode)v)]),
        };
        // Unlike the null values above, "problems" is left out entirely when the list is null or
        // empty.
        if (problems is { Count: > 0 })
            root["problems"] = new JsonArray([.. problems.Select(p => (JsonNode)new JsonObject { ["file"] = p.File, ["reason"] = p.Reason })]);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>A size for people: bytes exactly, with KiB or MiB beside larger ones.</summary>
    public static string Size(ulong bytes) => bytes switch
    {
        < 1024 => Bytes(bytes),
        < 1024 * 1024 => $"{(bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)} KiB ({Bytes(bytes)})",
        _ => $"{(bytes / (1024.0 * 1024)).ToString("0.00", CultureInfo.InvariantCulture)} MiB ({Bytes(bytes)})",
    };

    /// <summary>
    /// The invariant culture keeps the digits and commas the same on every machine: 1536 gives
    /// "1,536 bytes", which Size extends to "1.5 KiB (1,536 bytes)".
    /// </summary>
    private static string Bytes(ulong bytes) => bytes.ToString("N0", CultureInfo.InvariantCulture) + " bytes";
}
