using Engine.Content;

namespace ContentBuilder;

public static partial class ContentBuild
{
    /// <summary>
    /// Turns every glTF source (.gltf, .glb) into a stored model asset of the same path with the extension
    /// ".model". The buffers and pictures a model reads from its own folder (or below) become part of it and
    /// are not bundled on their own; files it reads from elsewhere in the content stay assets as well.
    /// </summary>
    private static void ImportModels(List<Asset> assets, BuildReport report)
    {
        var byPath = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var a in assets) byPath.TryAdd(a.Path, a);
        var consumed = new HashSet<string>(StringComparer.Ordinal);
        var models = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (!IsGltf(a.Path)) continue;
            var used = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                var model = GltfImport.Import(a.Path, a.Data, p => byPath.TryGetValue(p, out var f) ? f.Data : null, used);
                var stored = ModelWriter.Write(model);
                var path = WithoutExtension(a.Path) + ".model";
                if (!models.Add(path))
                {
                    report.Problems.Add(new BuildProblem(a.Path, $"another model source makes {path} as well"));
                    continue;
                }

                assets[i] = new Asset(path, AssetKind.Model, stored);
            }
            catch (ModelImportException e)
            {
                report.Problems.Add(new BuildProblem(a.Path, e.Message));
                continue;
            }

            var folder = a.Path.Contains('/') ? a.Path[..(a.Path.LastIndexOf('/') + 1)] : "";
            foreach (var f in used)
                if (f.StartsWith(folder, StringComparison.Ordinal))
                    consumed.Add(f);
        }

        foreach (var f in consumed)
            if (IsGltf(f))
                report.Problems.Add(new BuildProblem(f, "a model file is named as a buffer or picture of another model"));
        assets.RemoveAll(a => consumed.Contains(a.Path));
    }

    private static bool IsGltf(string path) =>
        path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);
}
