/*
 * Checks that the file helpers in Util keep to the program's folders: the data folder may be read
 * and written, the packaged folder only read, and other paths are refused. Each test gets its own
 * temporary tree, which the constructor registers with AppInfo before any helper runs. A refusal
 * does not throw; the helper returns an empty result or does nothing and logs an error, so the
 * tests check both the disk and the number of refusals.
 */
using Engine;
using Shell.Tests.Update;
using X;

namespace Shell.Tests.Script;

public sealed class UtilFileTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly List<LogEntry> _log = [];
    private readonly Action<LogEntry> _sink;
    /// <summary>
    /// Field initializers run before the constructor body, so the scope is already open when the
    /// sink subscribes; Dispose undoes the two in reverse order.
    /// </summary>
    private readonly IDisposable _scope = Log.BeginScope();

    public UtilFileTests()
    {
        Directory.CreateDirectory(_tmp.Combine("data"));
        Directory.CreateDirectory(_tmp.Combine("packaged"));
        AppInfo.Configure(_tmp.Combine("data"), _tmp.Combine("packaged"));
        // Kept in a field because Dispose must unsubscribe the same delegate.
        _sink = e =>
        {
            lock (_log) _log.Add(e);
        };
        Log.Subscribe(_sink);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_sink);
        _scope.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Counts over the whole test, so each expected number is the sum of the refused calls made so
    /// far.
    /// </summary>
    private int Refusals() => _log.Count(e => e.Kind == LogKind.Error && e.Message.Contains("path refused"));

    [Fact]
    public void Json_files_round_trip_inside_the_data_folder()
    {
        var path = _tmp.Combine("data", "version.json");
        Assert.True(Util.WriteToJsonFile(path, new AssetVersion("1.2.3") { BundleUrl = "b" }));
        var back = Util.LoadFromJsonFile<AssetVersion>(path)!;
        Assert.Equal(("1.2.3", "b"), (back.Version, back.BundleUrl));
        Assert.Equal(0, Refusals());
    }

    [Fact]
    public void Paths_outside_the_program_folders_are_refused_and_logged()
    {
        var outside = _tmp.Combine("outside");
        Directory.CreateDirectory(outside);
        var victim = _tmp.Write("outside/keep.txt", "keep");

        Assert.False(Util.WriteToJsonFile(Path.Combine(outside, "x.json"), new AssetVersion("1.0.0")));
        // The path begins with the data folder but resolves outside it, so a plain prefix
        // comparison would let it through.
        Assert.False(Util.WriteToJsonFile(_tmp.Combine("data", "..", "outside", "y.json"), new AssetVersion("1.0.0")));
        Assert.Null(Util.LoadFromJsonFile<AssetVersion>(victim));
        Assert.Equal("", Util.Md5File(victim));
        Util.ClearDirectory(outside);
        Util.CopyFilesToDirectory(outside, "*", _tmp.Combine("data"));
        Util.MoveFilesToDirectory(_tmp.Combine("data"), "*", outside);
        var visited = new List<string>();
        Util.TraversalAssets(outside, visited.Add);

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(["keep.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(_tmp.Combine("data")));
        Assert.Empty(visited);
        // One entry for each call: two writes, a load, a hash, a clear, a copy, a move and a
        // traversal.
        Assert.Equal(8, Refusals());
    }

    [Fact]
    public void Packaged_content_is_read_only()
    {
        var packaged = _tmp.Write("packaged/a.txt", "abc");
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("abc"u8)), Util.Md5File(packaged));
        Util.ClearDirectory(_tmp.Combine("packaged"));
        // Moving would delete the source, so it is refused, while copying out of the same folder
        // below only reads and succeeds.
        Util.MoveFilesToDirectory(_tmp.Combine("packaged"), "*", _tmp.Combine("data"));
        Assert.True(File.Exists(packaged));

        Util.CopyFilesToDirectory(_tmp.Combine("packaged"), "*.txt", _tmp.Combine("data"));
        Assert.Equal("abc", File.ReadAllText(_tmp.Combine("data", "a.txt")));
        Assert.Equal(2, Refusals());
    }

    [Fact]
    public void Folder_helpers_work_inside_the_data_folder()
    {
        _tmp.Write("data/src/a.ab", "a");
        _tmp.Write("data/src/b.txt", "b");
        _tmp.Write("data/src/sub/c.ab", "c");
        Directory.CreateDirectory(_tmp.Combine("data", "dst"));

        var found = new List<string>();
        Util.TraversalAssets(_tmp.Combine("data", "src"), @"\.ab$", found.Add);
        // The traversal takes a regular expression and descends into sub, so it finds a.ab and
        // c.ab. The move below takes a wildcard and handles the top level only, leaving c.ab in
        // place.
        Assert.Equal(2, found.Count);
        Assert.All(found, f => Assert.DoesNotContain('\\', f));

        Util.MoveFilesToDirectory(_tmp.Combine("data", "src"), "*.ab", _tmp.Combine("data", "dst"));
        Assert.True(File.Exists(_tmp.Combine("data", "dst", "a.ab")));
        Assert.False(File.Exists(_tmp.Combine("data", "src", "a.ab")));
        Assert.True(File.Exists(_tmp.Combine("data", "src", "sub", "c.ab")));

        // A missing target folder or a pattern that climbs out with ".." is an argument error. It
        // throws and is not logged as a refusal, so the final count stays 0.
        Assert.Throws<ArgumentException>(() => Util.CopyFilesToDirectory(_tmp.Combine("data", "src"), "*", _tmp.Combine("data", "missing")));
        Assert.Throws<ArgumentException>(() => Util.CopyFilesToDirectory(_tmp.Combine("data", "src"), "../*", _tmp.Combine("data", "dst")));

        Util.ClearDirectory(_tmp.Combine("data", "src"));
        // Clearing removes files and subfolders but keeps the folder itself, and a folder that
        // does not exist is passed over without an error.
        Assert.True(Directory.Exists(_tmp.Combine("data", "src")));
        Assert.Empty(Directory.GetFileSystemEntries(_tmp.Combine("data", "src")));
        Util.ClearDirectory(_tmp.Combine("data", "nothing-here"));
        Assert.Equal(0, Refusals());
    }
}
