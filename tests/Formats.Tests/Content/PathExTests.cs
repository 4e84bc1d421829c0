/*
 * Checks the path helpers: relative paths, keeping names inside a root folder, environment
 * segments and joining. The root checks work on plain strings first and then on a real temporary
 * folder.
 */
namespace Formats.Tests.Content;

public class PathExTests
{
    /// <summary>
    /// Each base segment left after the shared ones becomes one "..": C:\a\b\c and C:\x.txt share
    /// only the drive, which gives three. Case is ignored, and with another drive the full path
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData(@"C:\a\b", @"C:\a\c\d.txt", @"..\c\d.txt")]
    [InlineData(@"C:\a\b\", @"C:\a\c\d.txt", @"..\c\d.txt")]
    [InlineData(@"C:\a\b", @"C:\a\b\d.txt", @"d.txt")]
    [InlineData(@"C:\a\b", @"C:\a\b", @".\")]
    [InlineData(@"c:\A\B", @"C:\a\b\x", @"x")]
    // "b" is not a leading segment of "bc".
    [InlineData(@"C:\a\b", @"C:\a\bc\x.txt", @"..\bc\x.txt")]
    [InlineData(@"C:\a\b\c", @"C:\x.txt", @"..\..\..\x.txt")]
    [InlineData(@"C:\a", @"D:\a\x.txt", @"D:\a\x.txt")]
    public void GetRelativePath_counts_shared_leading_segments(string basePath, string fullPath, string expected)
    {
        Assert.Equal(expected, PathEx.GetRelativePath(basePath, fullPath));
    }

    [Fact]
    public void GetRelativePath_names_the_missing_argument()
    {
        Assert.Equal("strBasePath", Assert.Throws<ArgumentNullException>(() => PathEx.GetRelativePath(null!, "x")).ParamName);
        Assert.Equal("strFullPath", Assert.Throws<ArgumentNullException>(() => PathEx.GetRelativePath("x", null!)).ParamName);
    }

    /// <summary>
    /// What counts is whether the walk ever climbs above its start: a/../../b.ab goes down one and
    /// up two. Dots inside a name, as in a..b.ab, are harmless, and both slashes separate segments.
    /// </summary>
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("ui/uitexture/bg.ab", true)]
    [InlineData(@"ui\bg.ab", true)]
    [InlineData("a..b.ab", true)]
    [InlineData("./a.ab", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("../a.ab", false)]
    [InlineData("a/../../b.ab", false)]
    [InlineData(@"a\..\..\b.ab", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(@"\share\x", false)]
    [InlineData("C:/x.ab", false)]
    [InlineData(@"C:x.ab", false)]
    [InlineData("a/b.ab:stream", false)]
    [InlineData("a\0b", false)]
    public void IsSafeRelative_refuses_names_that_can_leave_their_root(string? name, bool safe)
    {
        Assert.Equal(safe, PathEx.IsSafeRelative(name));
    }

    [Fact]
    public void TryResolveUnderRoot_keeps_names_inside_the_root()
    {
        using var tmp = new TempFolder();
        Assert.True(PathEx.TryResolveUnderRoot(tmp.Path, "ui/bg.ab", out var full));
        Assert.Equal(Path.Combine(tmp.Path, "ui", "bg.ab"), full);

        Assert.False(PathEx.TryResolveUnderRoot(tmp.Path, "../x.ab", out _));
        // A single dot resolves to the root itself, which does not count as a name inside it.
        Assert.False(PathEx.TryResolveUnderRoot(tmp.Path, ".", out _));
        // An absolute path is refused even though this one points into the root.
        Assert.False(PathEx.TryResolveUnderRoot(tmp.Path, tmp.Combine("x.ab"), out _));
        Assert.Throws<ArgumentException>(() => PathEx.ResolveUnderRoot(tmp.Path, "a/../../x"));
    }

    [Fact]
    public void IsUnderRoot_does_not_take_a_sibling_with_a_longer_name()
    {
        using var tmp = new TempFolder();
        var root = tmp.Combine("data");
        Assert.True(PathEx.IsUnderRoot(root, Path.Combine(root, "x", "y.txt")));
        Assert.True(PathEx.IsUnderRoot(root, root + Path.DirectorySeparatorChar));
        // As plain text data2 starts with data, so the comparison has to stop at a separator.
        Assert.False(PathEx.IsUnderRoot(root, tmp.Combine("data2", "y.txt")));
        // The ".." is resolved before comparing, or this path would seem to start with the root.
        Assert.False(PathEx.IsUnderRoot(root, Path.Combine(root, "..", "other")));
    }

    [Fact]
    public void ParsePath_replaces_environment_segments()
    {
        var name = "SHELL_TEST_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(name, "value");
        try
        {
            var sep = Path.DirectorySeparatorChar;
            Assert.Equal($"a{sep}value{sep}b", PathEx.ParsePath($"a{sep}%{name}%{sep}b"));
            // A segment is replaced when it is a %name% as a whole; an empty %% and a name with a
            // prefix stay as written.
            Assert.Equal($"a{sep}%%{sep}x%{name}%", PathEx.ParsePath($"a{sep}%%{sep}x%{name}%"));
        }
        finally
        {
            // Setting null removes the variable, so it does not linger in the test process.
            Environment.SetEnvironmentVariable(name, null);
        }
    }

    [Theory]
    [InlineData("a/", true)]
    [InlineData(@"a\", true)]
    [InlineData("a", false)]
    [InlineData("", false)]
    public void EndWithDirectorySeparatorChar_sees_either_separator_at_the_end(string path, bool expected)
    {
        Assert.Equal(expected, PathEx.EndWithDirectorySeparatorChar(path));
    }

    /// <summary>
    /// Slashes on both sides shrink to one, and an empty left part adds none.
    /// </summary>
    [Theory]
    [InlineData("http://h/download/android/release/1.0.5", "manifest.json", "http://h/download/android/release/1.0.5/manifest.json")]
    [InlineData("http://h/download/", "/a.ab", "http://h/download/a.ab")]
    [InlineData("", "a.ab", "a.ab")]
    public void JoinUrl_puts_one_slash_between(string left, string right, string expected)
    {
        Assert.Equal(expected, PathEx.JoinUrl(left, right));
    }
}
