using System.Text;
using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.UI;
using X;

namespace ContentBuilder;

/// <summary>What to build.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The content source folder.</summary>
    public string Source = "content";

    /// <summary>Output folder: "packaged" and "cdn" are written below it.</summary>
    public string Out = "build/content";

    /// <summary>Content version, three numbers ("1.0.0").</summary>
    public string Version = "1.0.0";

    /// <summary>Channel name of the content-delivery layout (the client asks for the same one).</summary>
    public string Channel = DeliveryTree.Channel;

    /// <summary>Write the delivery tree under "debug" instead of "release".</summary>
    public bool DebugFolder;

    /// <summary>
    /// A PEM file with an ECDSA P-256 private key: the delivery manifest is signed ("manifest.json.sig" beside
    /// it) and the packaged copy carries the public key, so the client takes only manifests signed with it.
    /// </summary>
    public string? SignKeyFile;

    /// <summary>Replace a version already in the output with other content (local development only: players may have it).</summary>
    public bool Force;

    /// <summary>Check, compare and report, but write nothing.</summary>
    public bool DryRun;

    /// <summary>
    /// The version to compare against: a version folder or its manifest.json; null for the newest version below
    /// this one in the output's delivery tree.
    /// </summary>
    public string? Against;

    /// <summary>The delivery tree folder name: "release" or "debug".</summary>
    public string Tree => DebugFolder ? DeliveryTree.DebugFolder : DeliveryTree.ReleaseFolder;
}

/// <summary>A file the builder refused, and why.</summary>
public readonly record struct BuildProblem(string File, string Reason)
{
    public override string ToString() => $"{File}: {Reason}";
}

/// <summary>What a build produced (or why it did not).</summary>
public sealed class BuildReport
{
    /// <summary>
    /// Shared by the stages of Run, which keep adding to it so that one build can show many
    /// refusals at once.
    /// </summary>
    public List<BuildProblem> Problems { get; } = [];

    public bool Ok => Problems.Count == 0;

    /// <summary>Every bundle written, with its dependencies, by name.</summary>
    public SortedDictionary<string, string[]> Bundles { get; } = new(StringComparer.Ordinal);

    public BundleManifest? Manifest { get; set; }

    public string PackagedFolder { get; set; } = "";

    /// <summary>The delivery folder of this content version.</summary>
    public string VersionFolder { get; set; } = "";

    public string CdnFolder { get; set; } = "";

    /// <summary>The change report and what became of the version; null when the sources did not build.</summary>
    public ReleaseReport? Release { get; set; }
}

/// <summary>
/// Builds content: sources in, a packaged copy (bundles, the main bundle, manifest, version and the
/// packaged resources) and a content-delivery tree for one content version out. Sources under
/// "resources/" are packaged resources; every other file is an asset, bundled by <see cref="AssetConfig"/>.
/// A folder whose name ends in ".atlas" is one sprite atlas of the pictures in it. Nothing is written
/// unless every file passes its check; the same sources give the same bytes.
/// </summary>
public static partial class ContentBuild
{
    public const string ResourcesFolder = "resources";
    /// <summary>
    /// Compared without extension and with exact case, so a source file atlas/atlasconfig.txt takes
    /// the place of the generated one.
    /// </summary>
    public const string AtlasConfigAsset = "atlas/atlasconfig";
    private const string AtlasSuffix = ".atlas";

    /// <summary>
    /// A file on its way into a bundle, held in memory from reading to writing. An empty Bundle
    /// means that Run derives the name from the path; atlas packing sets it beforehand.
    /// </summary>
    private sealed class Asset(string path, AssetKind kind, byte[] data)
    {
        public readonly string Path = path;
        public readonly AssetKind Kind = kind;
        public byte[] Data = data;
        public string Bundle = "";
    }

    public static BuildReport Run(ContentBuildOptions options)
    {
        var report = new BuildReport();
        var source = System.IO.Path.GetFullPath(options.Source);
        if (!Directory.Exists(source))
        {
            report.Problems.Add(new BuildProblem(options.Source, "source folder not found"));
            return report;
        }

        try
        {
            VersionBase.ParseExact(options.Version);
        }
        catch (FormatException e)
        {
            report.Problems.Add(new BuildProblem("--version", e.Message));
        }

        if (!AssetConfig.IsSafeName(options.Channel) || options.Channel.Contains('/'))
            report.Problems.Add(new BuildProblem("--channel", $"invalid channel name '{options.Channel}'"));
        using var signKey = ReadSignKey(options.SignKeyFile, report);
        if (!report.Ok) return report;

        var resources = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var assets = new List<Asset>();
        var atlasFolders = new SortedDictionary<string, List<(string Name, byte[] Data, string File)>>(StringComparer.Ordinal);
        Collect(source, report, resources, assets, atlasFolders);
        AddExternal(source, report, resources, assets);
        ImportModels(assets, report);

        var atlasSprites = new Dictionary<string, string>(StringComparer.Ordinal); // sprite id → atlas name
        foreach (var (folder, pictures) in atlasFolders) PackAtlas(folder, pictures, assets, atlasSprites, report);
        AddAtlasConfig(assets, atlasSprites, report);
        if (!report.Ok) return report;

        // Bundles by the naming rule.
        var bundles = new SortedDictionary<string, List<Asset>>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            var bundleName = a.Bundle;
            if (bundleName.Length == 0) AssetConfig.TryGetAssetKey(a.Path, out bundleName, out _, out _);
            if (!AssetConfig.IsSafeName(bundleName))
            {
                report.Problems.Add(new BuildProblem(a.Path, $"bundle name '{bundleName}' is not valid"));
                continue;
            }

            a.Bundle = bundleName;
            if (!bundles.TryGetValue(bundleName, out var list)) bundles[bundleName] = list = [];
            list.Add(a);
        }

        var mainName = AssetConfig.GetNormalizedName(AssetConfig.MainBunldeName);
        if (bundles.ContainsKey(mainName)) report.Problems.Add(new BuildProblem(mainName, "the main bundle name is reserved"));

        var index = new BundleIndex();
        var atlasConfigText = assets.FirstOrDefault(a => WithoutExtension(a.Path) == AtlasConfigAsset)?.Data;
        var templateAssets = new BuildTemplateAssets(assets, resources, ParseAtlasConfig(atlasConfigText));
        foreach (var (rel, bytes) in resources)
            if (AssetKinds.FromFileName(rel) == AssetKind.ViewTemplate)
                CheckTemplate(ResourcesFolder + "/" + rel, bytes, templateAssets, report);
        foreach (var (bundleName, list) in bundles)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var a in list)
            {
                if (a.Kind == AssetKind.ViewTemplate) CheckTemplate(a.Path, a.Data, templateAssets, report);
                else if (a.Kind == AssetKind.StateMachine) CheckStates(a.Path, a.Data, templateAssets, report);
                else continue;
                deps.UnionWith(templateAssets.UsedBundles);
            }

            deps.Remove(bundleName);
            index.Set(bundleName, deps);
            report.Bundles[bundleName] = [.. deps];
        }

        if (!report.Ok) return report;

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (bundleName, list) in bundles)
        {
            var writer = new BundleWriter();
            foreach (var a in list) writer.Add(a.Path, a.Kind, a.Data);
            files[bundleName] = writer.ToBytes();
        }

        files[mainName] = BundleWriter.MainBundle(index);
        var built = new BuiltVersion(options.Version, files, signKey);
        byte[]? ipConfig = null;
        foreach (var (rel, bytes) in resources)
            if (WithoutExtension(rel) == "ip/ipConfig")
                ipConfig = bytes;
        Publish(options, built, signKey, resources, ipConfig, report);
        return report;
    }

    /// <summary>
    /// Compares the built version with the output (the same version already there, and the previous one), then
    /// writes the packaged copy and the delivery folder through staging folders moved into place. A version
    /// already published with other content is refused unless forced; with the same bytes it is left as it is.
    /// </summary>
    private static void Publish(ContentBuildOptions options, BuiltVersion built, System.Security.Cryptography.ECDsa? signKey,
        SortedDictionary<string, byte[]> resources, byte[]? ipConfig, BuildReport report)
    {
        var outRoot = System.IO.Path.GetFullPath(options.Out);
        var packaged = System.IO.Path.Combine(outRoot, "packaged");
        var cdn = System.IO.Path.Combine(outRoot, "cdn");
        var versions = DeliveryTree.VersionsFolder(cdn, options.Channel, options.DebugFolder);
        var versionFolder = System.IO.Path.Combine(versions, options.Version);
        report.Manifest = built.Manifest;
        report.PackagedFolder = packaged;
        report.CdnFolder = cdn;
        report.VersionFolder = versionFolder;

        BundleManifest? previous;
        string? previousSource;
        string? previousProblem = null;
        if (options.Against != null)
        {
            previousSource = System.IO.Path.GetFullPath(options.Against);
            previous = ReleaseReport.ReadManifest(previousSource, out var error);
            if (previous == null)
            {
                report.Problems.Add(new BuildProblem("--against", error!));
                return;
            }
        }
        else
        {
            previousSource = DeliveryTree.Versions(versions).LastOrDefault(v => DeliveryTree.Compare(v, options.Version) < 0) is { } below
                ? System.IO.Path.Combine(versions, below)
                : null;
            previous = previousSource == null ? null : ReleaseReport.ReadManifest(previousSource, out previousProblem);
        }

        var release = ReleaseReport.Compare(built.Manifest, previous, previousSource, options.Channel, options.Tree);
        release.PreviousProblem = previousProblem;
        release.DryRun = options.DryRun;
        report.Release = release;
        var published = PublishedVersion.Check(versionFolder, built, signKey);
        release.Differences = published.Differences;
        release.Outcome = published.State switch
        {
            PublishState.New => PublishOutcome.Published,
            PublishState.Same => PublishOutcome.Unchanged,
            PublishState.Damaged => PublishOutcome.Restored,
            _ => options.Force ? PublishOutcome.Replaced : PublishOutcome.Refused,
        };
        if (release.Outcome == PublishOutcome.Refused)
        {
            report.Problems.Add(new BuildProblem(versionFolder, "version " + options.Version + " is already published there with other content: " +
                                                               string.Join(", ", published.Differences)));
            return;
        }

        if (options.DryRun) return;

        // Everything is decided: write into staging folders, then move them into place.
        Directory.CreateDirectory(outRoot);
        var staging = System.IO.Path.Combine(outRoot, ".staging-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var stagePackaged = System.IO.Path.Combine(staging, "packaged");
            built.WritePackaged(stagePackaged, resources);
            var stageVersion = System.IO.Path.Combine(staging, "version");
            if (release.Outcome != PublishOutcome.Unchanged) built.WriteVersionFolder(stageVersion);

            Replace(stagePackaged, packaged);
            if (release.Outcome != PublishOutcome.Unchanged) Replace(stageVersion, versionFolder);
            var ipFile = System.IO.Path.Combine(cdn, "download", "ipConfig", "ipConfig.json");
            if (ipConfig != null && !(File.Exists(ipFile) && File.ReadAllBytes(ipFile).AsSpan().SequenceEqual(ipConfig))) AtomicFile.Write(ipFile, ipConfig);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
        }
    }

    /// <summary>Why <paramref name="file"/> cannot sign manifests, or null when it holds a P-256 private key.</summary>
    public static string? SignKeyProblem(string file)
    {
        var report = new BuildReport();
        using var key = ReadSignKey(file, report);
        return report.Ok ? null : report.Problems[0].Reason;
    }

    /// <summary>The signing key of the options, or null; a file that is not a P-256 private key is a problem.</summary>
    private static System.Security.Cryptography.ECDsa? ReadSignKey(string? file, BuildReport report)
    {
        if (file == null) return null;
        try
        {
            var key = ManifestSignature.ReadKey(File.ReadAllText(file));
            try
            {
                // Exporting the private parameters is the test for a private key: a PEM with only
                // the public half loads but throws here, and gets its own message.
                key.ExportParameters(includePrivateParameters: true);
            }
            catch (System.Security.Cryptography.CryptographicException)
            {
                // The key is not handed out on this path, so it is released here; on success the
                // caller owns it and disposes it.
                key.Dispose();
                report.Problems.Add(new BuildProblem("--sign-key", $"{file} holds a public key; signing needs the private one"));
                return null;
            }

            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            report.Problems.Add(new BuildProblem("--sign-key", $"{file} is not an ECDSA P-256 private key in PEM form: {e.Message}"));
            return null;
        }
    }

    /// <summary>Writes a new ECDSA P-256 private key (PKCS#8 PEM, readable by its owner only); an existing file is kept.</summary>
    public static void WriteNewSignKey(string file)
    {
        using var key = ManifestSignature.NewKey();
        // Gives a bare file name a folder part; its own directory name would be empty and could
        // not be created.
        var full = System.IO.Path.GetFullPath(file);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        // CreateNew throws when the file exists, so an old key cannot be overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set at creation, so the new file does not start out with wider permissions; the property
        // is not supported on Windows.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(full, options);
        stream.Write(Encoding.ASCII.GetBytes(ManifestSignature.PrivateKeyPem(key)));
    }

    // ---- sources -----------------------------------------------------------------------------------

    private static void Collect(string source, BuildReport report, SortedDictionary<string, byte[]> resources, List<Asset> assets,
        SortedDictionary<string, List<(string, byte[], string)>> atlasFolders)
    {
        // File systems enumerate in different orders, so the paths are normalised to '/' and
        // sorted ordinally to make the result independent of that.
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(source, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Ignores case because Icon.png and icon.png would be one file on a case-insensitive disk;
        // the first in ordinal order is kept and the later one reported.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var rel in files)
        {
            var segments = rel.Split('/');
            if (segments.Any(s => s.StartsWith('.'))) continue; // hidden files and folders
            if (rel == ExternalFiles.FileName) continue; // read by AddExternal
            if (!AssetConfig.IsSafeName(rel))
            {
                report.Problems.Add(new BuildProblem(rel, "file name is not allowed in content"));
                continue;
            }

            if (!seen.TryAdd(rel, rel))
            {
                report.Problems.Add(new BuildProblem(rel, $"differs from {seen[rel]} only in letter case"));
                continue;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(System.IO.Path.Combine(source, rel));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report.Problems.Add(new BuildProblem(rel, "cannot be read: " + e.Message));
                continue;
            }

            // Looks at folders only, by leaving out the last segment. atlas/icons.atlas/sword.png
            // gives 1 with three segments and passes; ui/icons.atlas/sword.png or a deeper path is
            // refused.
            var atlasAt = Array.FindIndex(segments, 0, segments.Length - 1, s => s.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase));
            if (atlasAt >= 0 && (atlasAt != 1 || segments[0] != "atlas" || segments.Length != 3 || AssetKinds.FromFileName(rel) != AssetKind.Texture))
            {
                report.Problems.Add(new BuildProblem(rel, "atlas folders are atlas/NAME.atlas/ and hold pictures only"));
                continue;
            }

            if (ContentChecks.CheckFile(rel, bytes) is { } reason)
            {
                report.Problems.Add(new BuildProblem(rel, reason));
                continue;
            }

            if (segments[0] == ResourcesFolder && segments.Length > 1)
            {
                var inside = rel[(ResourcesFolder.Length + 1)..];
                var stem = WithoutExtension(inside);
                if (stem is "version" or "manifest") continue; // made by the build
                resources[inside] = bytes;
                continue;
            }

            if (atlasAt >= 0)
            {
                // For atlas/icons.atlas/sword.png the folder is atlas/icons.atlas and the sprite
                // name is sword.
                var folder = string.Join('/', segments[..(atlasAt + 1)]);
                if (!atlasFolders.TryGetValue(folder, out var pics)) atlasFolders[folder] = pics = [];
                pics.Add((WithoutExtension(segments[^1]), bytes, rel));
                continue;
            }

            assets.Add(new Asset(rel, AssetKinds.FromFileName(rel), bytes));
        }
    }

    /// <summary>The files named by <see cref="ExternalFiles"/>, as assets or (under "resources/") packaged resources.</summary>
    private static void AddExternal(string source, BuildReport report, SortedDictionary<string, byte[]> resources, List<Asset> assets)
    {
        // Full source paths, with the prefix put back on resources and case ignored; Read gets the
        // lookup to test names against files already gathered.
        var taken = new HashSet<string>(assets.Select(a => a.Path), StringComparer.OrdinalIgnoreCase);
        taken.UnionWith(resources.Keys.Select(r => ResourcesFolder + "/" + r));
        foreach (var (path, bytes) in ExternalFiles.Read(source, report, taken.Contains))
        {
            var segments = path.Split('/');
            if (segments.Any(s => s.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase)))
            {
                report.Problems.Add(new BuildProblem(path, "external files cannot be pictures of an atlas"));
                continue;
            }

            if (segments[0] == ResourcesFolder && segments.Length > 1) resources[path[(ResourcesFolder.Length + 1)..]] = bytes;
            else assets.Add(new Asset(path, AssetKinds.FromFileName(path), bytes));
        }
    }

    // ---- atlases -----------------------------------------------------------------------------------

    private static void PackAtlas(string folder, List<(string Name, byte[] Data, string File)> pictures, List<Asset> assets,
        Dictionary<string, string> atlasSprites, BuildReport report)
    {
        var atlasName = System.IO.Path.GetFileNameWithoutExtension(folder.Split('/')[^1]);
        var decoded = new List<(string, Texture2D, System.Numerics.Vector4)>();
        foreach (var (name, data, file) in pictures)
        {
            // Names have lost their extension, so sword.png and sword.jpg in one folder collide
            // here.
            if (decoded.Any(d => d.Item1 == name))
            {
                report.Problems.Add(new BuildProblem(file, $"sprite '{name}' appears twice in atlas {atlasName}"));
                continue;
            }

            try
            {
                decoded.Add((name, AssetDecoders.DecodeTexture(data, name), default));
            }
            catch (Exception e)
            {
                report.Problems.Add(new BuildProblem(file, "picture cannot be decoded: " + e.Message));
            }

            // Sprite ids must be unique over all atlases, because the configuration maps an id to
            // a single atlas.
            if (atlasSprites.TryGetValue(name, out var other) && other != atlasName)
                report.Problems.Add(new BuildProblem(file, $"sprite id '{name}' is in atlas {other} already"));
            atlasSprites[name] = atlasName;
        }

        // A folder is entered with at least one picture, so an empty list means that none could be
        // decoded and the failures are reported already.
        if (decoded.Count == 0) return;
        SpriteAtlas packed;
        try
        {
            packed = SpriteAtlas.Pack(atlasName, decoded);
        }
        catch (InvalidOperationException e)
        {
            report.Problems.Add(new BuildProblem(folder, e.Message));
            return;
        }

        var texturePath = folder + ".png";
        var atlasFile = new AssetDecoders.AtlasFile { Texture = texturePath };
        foreach (var s in packed.Sprites.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            atlasFile.Frames.Add(new AssetDecoders.AtlasFileFrame
            {
                Name = s.Name,
                X = (int)s.Rect.X,
                Y = (int)s.Rect.Y,
                W = (int)s.Rect.Width,
                H = (int)s.Rect.Height,
                Pivot = [s.Pivot.X, s.Pivot.Y],
                Border = [(int)s.Border.X, (int)s.Border.Y, (int)s.Border.Z, (int)s.Border.W],
            });
        }

        // The page texture travels in the atlas's own bundle.
        AssetConfig.TryGetAssetKey(folder, out var atlasBundle, out _, out _);
        // Both assets carry the bundle name derived from the folder, which makes Run skip the
        // naming rule for the page's own path.
        assets.Add(new Asset(folder, AssetKind.SpriteAtlas, AssetDecoders.WriteAtlasFile(atlasFile)) { Bundle = atlasBundle });
        assets.Add(new Asset(texturePath, AssetKind.Texture, packed.Texture.EncodePng()) { Bundle = atlasBundle });
    }

    /// <summary>Writes "atlas/atlasconfig" (sprite id:atlas name per line) unless the sources bring one.</summary>
    private static void AddAtlasConfig(List<Asset> assets, Dictionary<string, string> atlasSprites, BuildReport report)
    {
        if (assets.Any(a => WithoutExtension(a.Path) == AtlasConfigAsset) || atlasSprites.Count == 0) return;
        var sb = new StringBuilder();
        foreach (var (id, atlas) in atlasSprites.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // ':' separates the two halves of a line and '/' the parts of a "Sprite/id" name, so
            // an id holding either could not be looked up again.
            if (id.Contains(':') || id.Contains('/'))
            {
                report.Problems.Add(new BuildProblem(id, "a sprite id may not hold ':' or '/'"));
                continue;
            }

            sb.Append(id).Append(':').Append(atlas).Append('\n');
        }

        assets.Add(new Asset(AtlasConfigAsset + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// Turns lines such as "sword:icons" into a map. Lines without exactly one colon or with
    /// nothing before it are skipped without a report, and a repeated id takes its last atlas.
    /// </summary>
    private static Dictionary<string, string> ParseAtlasConfig(byte[]? text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text == null) return map;
        foreach (var raw in TextAsset.DecodeText(text).Split('\n'))
        {
            var parts = raw.Trim().Split(':');
            if (parts.Length == 2 && parts[0].Length > 0) map[parts[0].Trim()] = parts[1].Trim();
        }

        return map;
    }

    // ---- templates and dependencies --------------------------------------------------------------

    private static void CheckTemplate(string path, byte[] bytes, BuildTemplateAssets assets, BuildReport report)
    {
        // Cleared on each call so that UsedBundles afterwards belongs to this template alone.
        assets.UsedBundles.Clear();
        if (ContentChecks.CheckTemplate(path, bytes, assets) is { } reason) report.Problems.Add(new BuildProblem(path, reason));
    }

    /// <summary>A state machine reads and keeps its rules, and every clip it names by path is a clip of the content (its bundle a dependency).</summary>
    private static void CheckStates(string path, byte[] bytes, BuildTemplateAssets assets, BuildReport report)
    {
        assets.UsedBundles.Clear();
        var problems = new List<string>();
        AnimationJson.ReadStateMachine(TextAsset.DecodeText(bytes), path, clip => assets.FindAsset(typeof(AnimationClip), clip) as AnimationClip, problems);
        if (problems.Count > 0) report.Problems.Add(new BuildProblem(path, string.Join("; ", problems)));
    }

    /// <summary>
    /// The sprites, textures and fonts of the build, for checking templates: "Sprite/id" through the atlas
    /// configuration, any other name as an asset path (with or without extension) or a packaged resource.
    /// Remembers the bundles a template asked for: they are its dependencies.
    /// </summary>
    private sealed class BuildTemplateAssets : ITemplateAssets
    {
        private readonly Dictionary<string, Asset> _byPath = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<string, (AssetKind Kind, byte[] Data)> _resources = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<string, string> _spriteAtlas;
        /// <summary>
        /// Holds null for a font that failed to load, so it is not parsed again for the next
        /// template.
        /// </summary>
        private readonly Dictionary<string, Font?> _fonts = new(StringComparer.Ordinal);
        /// <summary>
        /// Successful sprite and texture lookups return these shared objects, so an answer tells
        /// only that the name resolves and nothing about the picture's size.
        /// </summary>
        private static readonly Texture2D Pixel = new(1, 1);
        private static readonly Sprite Dot = new(Pixel, new Rect(0, 0, 1, 1));

        public BuildTemplateAssets(List<Asset> assets, SortedDictionary<string, byte[]> resources, Dictionary<string, string> spriteAtlas)
        {
            _spriteAtlas = spriteAtlas;
            foreach (var a in assets)
            {
                // First come, first kept: with ui/a.png and ui/a.txt the short name ui/a means the
                // .png, while full names reach both.
                _byPath.TryAdd(a.Path, a);
                _byPath.TryAdd(WithoutExtension(a.Path), a);
            }

            foreach (var (rel, data) in resources)
            {
                _resources.TryAdd(rel, (AssetKinds.FromFileName(rel), data));
                _resources.TryAdd(WithoutExtension(rel), (AssetKinds.FromFileName(rel), data));
            }
        }

        public HashSet<string> UsedBundles { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// "Sprite/sword" takes "sword" to its atlas, say "icons", and then asks for "Atlas/icons",
        /// which finds atlas/icons.atlas because lookups ignore case and accept a missing
        /// extension. Other names must be textures.
        /// </summary>
        public Sprite? FindSprite(string name)
        {
            if (name.StartsWith("Sprite/", StringComparison.Ordinal))
            {
                var parts = name.Split('/');
                if (parts.Length < 2 || !_spriteAtlas.TryGetValue(parts[1], out var atlas)) return null;
                return Use("Atlas/" + atlas, AssetKind.SpriteAtlas) != null ? Dot : null;
            }

            return Use(name, AssetKind.Texture) != null ? Dot : null;
        }

        public Texture2D? FindTexture(string name) => Use(name, AssetKind.Texture) != null ? Pixel : null;

        /// <summary>Clips and state machines of the content, by path: stand-ins that say they exist.</summary>
        public object? FindAsset(Type type, string name) =>
            type == typeof(AnimationClip) ? Use(name, AssetKind.AnimationClip) != null ? new AnimationClip(name) : null :
            type == typeof(StateMachine) ? Use(name, AssetKind.StateMachine) != null ? new StateMachine(name, [], []) : null :
            null;

        public Font? FindFont(string name)
        {
            // Asked for before the cache is consulted, so each template that uses the font records
            // its bundle as a dependency even when the font is loaded already.
            var data = Use(name, AssetKind.Font);
            if (data == null) return null;
            if (!_fonts.TryGetValue(name, out var font))
            {
                try
                {
                    font = Font.FromBytes(data, name);
                }
                catch (Exception)
                {
                    font = null;
                }

                _fonts[name] = font;
            }

            return font;
        }

        /// <summary>
        /// Finds the data for a name and records its bundle, if the kind fits. Packaged resources
        /// are tried next, for names under "local/" only, and add no dependency because they belong
        /// to no bundle.
        /// </summary>
        private byte[]? Use(string name, AssetKind kind)
        {
            if (!AssetConfig.IsSafeName(name)) return null;
            if (_byPath.TryGetValue(name, out var a) && a.Kind == kind)
            {
                UsedBundles.Add(a.Bundle);
                return a.Data;
            }

            if (name.StartsWith("local/", StringComparison.Ordinal) && _resources.TryGetValue(name, out var r) && r.Kind == kind) return r.Data;
            return null;
        }
    }

    // ---- output ------------------------------------------------------------------------------------

    /// <summary>Puts a finished staging folder where the old output was.</summary>
    private static void Replace(string staged, string target)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        var old = target + ".old-" + Guid.NewGuid().ToString("N")[..8];
        // The old folder is renamed aside first and deleted last, so the target is missing only
        // between two renames and not during a slow delete.
        if (Directory.Exists(target)) Directory.Move(target, old);
        Directory.Move(staged, target);
        if (Directory.Exists(old)) Directory.Delete(old, true);
    }

    private static string WithoutExtension(string path) => ContentNames.WithoutExtension(path);
}
