/*
 * Loads assets that live outside the content sources and pairs each asset path with the file's
 * bytes. Read parses the list once, then takes each entry through shape, name, duplicate and
 * source-file checks, looks for a candidate on disk, reads it and passes the bytes to
 * ContentChecks.CheckFile. Each of these failures adds a BuildProblem to the caller's report and
 * moves on to the next entry, so one run can show several broken entries. The returned list can
 * therefore be partial, and the caller has to look at the report as well.
 */
using System.Text.Json;
using X;

namespace ContentBuilder;

/// <summary>
/// "external.json" at the top of the sources names files taken from the build machine instead of
/// being kept with the sources (fonts from the system's font packages): per asset path, candidate
/// files, of which the first that exists is used, and the package that provides them.
/// <code>
/// { "files": [ { "asset": "font/Sans.ttf", "from": [ "/usr/share/fonts/Sans.ttf" ], "package": "fonts-sans" } ] }
/// </code>
/// </summary>
public static class ExternalFiles
{
    public const string FileName = "external.json";

    /// <summary>
    /// The files named by the list in <paramref name="source"/> (none without a list); problems go to the
    /// report. An asset for which <paramref name="isSourceFile"/> answers true is refused.
    /// </summary>
    public static List<(string Path, byte[] Data)> Read(string source, BuildReport report, Func<string, bool>? isSourceFile = null)
    {
        var result = new List<(string, byte[])>();
        var listFile = Path.Combine(source, FileName);
        if (!File.Exists(listFile)) return result;

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(listFile),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            report.Problems.Add(new BuildProblem(FileName, "cannot be read: " + e.Message));
            return result;
        }

        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object. Both [] and { "files": {} } end here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("files", out var files) ||
                files.ValueKind != JsonValueKind.Array)
            {
                report.Problems.Add(new BuildProblem(FileName, "expected an object with a \"files\" array"));
                return result;
            }

            // Ignoring case makes "font/Sans.ttf" and "font/sans.ttf" one asset. A name stays in
            // the set even when its entry fails further down, so a second entry for it counts as a
            // duplicate, not as a fallback.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var i = 0;
            foreach (var entry in files.EnumerateArray())
            {
                // The counter moves before any check, so skipped entries still count and the third
                // entry is named files[2].
                var where = $"{FileName}: files[{i++}]";
                // An empty "from" list passes this test and is reported below, where no candidate
                // is found.
                if (entry.ValueKind != JsonValueKind.Object ||
                    !entry.TryGetProperty("asset", out var assetElement) || assetElement.ValueKind != JsonValueKind.String ||
                    !entry.TryGetProperty("from", out var from) || from.ValueKind != JsonValueKind.Array ||
                    from.EnumerateArray().Any(f => f.ValueKind != JsonValueKind.String))
                {
                    report.Problems.Add(new BuildProblem(where, "needs \"asset\" (text) and \"from\" (list of file names)"));
                    continue;
                }

                var asset = assetElement.GetString()!;
                if (!AssetConfig.IsSafeName(asset) || asset.Split('/').Any(s => s.StartsWith('.')))
                {
                    report.Problems.Add(new BuildProblem(where, $"asset name '{asset}' is not allowed in content"));
                    continue;
                }

                if (!seen.Add(asset))
                {
                    report.Problems.Add(new BuildProblem(where, $"asset '{asset}' is listed twice"));
                    continue;
                }

                if (isSourceFile?.Invoke(asset) == true)
                {
                    report.Problems.Add(new BuildProblem(asset, "is a source file and an external file at once"));
                    continue;
                }

                var candidates = from.EnumerateArray().Select(f => f.GetString()!).ToArray();
                // Path.Combine drops source when the candidate is absolute, so
                // "/usr/share/fonts/Sans.ttf" stays as it is, while "../fonts/Sans.ttf" is taken
                // from the source folder and not from the working directory. The query is lazy and
                // stops at the first existing file.
                var found = candidates.Select(c => Path.GetFullPath(Path.Combine(source, c))).FirstOrDefault(File.Exists);
                if (found == null)
                {
                    var package = entry.TryGetProperty("package", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                    report.Problems.Add(new BuildProblem(asset, $"none of {string.Join(", ", candidates)} exists" +
                                                                (package != null ? $" (install the package {package})" : "")));
                    continue;
                }

                byte[] bytes;
                try
                {
                    // A candidate that exists but cannot be read fails the entry; the later
                    // candidates are not tried.
                    bytes = File.ReadAllBytes(found);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    report.Problems.Add(new BuildProblem(asset, $"{found} cannot be read: {e.Message}"));
                    continue;
                }

                // The check is chosen by the asset's name, not by the name of the file found on
                // disk. Null means that the bytes passed or that their kind has no check here.
                if (ContentChecks.CheckFile(asset, bytes) is { } reason)
                {
                    report.Problems.Add(new BuildProblem(asset, $"{found}: {reason}"));
                    continue;
                }

                result.Add((asset, bytes));
            }
        }

        return result;
    }
}
