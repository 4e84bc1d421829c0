/*
 * Checks the file and folder helpers against a real disk, with expected results down to single
 * bytes where encoding matters. The tests that touch files each work in a TempFolder of their own,
 * disposed at the end, so they share no state and can run in any order. Many cases call a helper
 * twice or on something missing, because callers need to know whether it then does nothing,
 * returns false or throws.
 */
using System.Text;

namespace Shell.Tests.Update;

public class FileUtilTests
{
    [Fact]
    public void ParseKeyValueText_keeps_only_well_formed_pairs()
    {
        var dic = new Dictionary<string, string>();
        // Keys are trimmed and put in upper case. The first line is dropped for its # although it
        // holds a pair, and A=B=C is dropped whole because it has two equals signs.
        FileTool.ParseKeyValueText("# comment = 1\n   res_version = 12   \nA=B=C\n", dic);
        Assert.Equal(new Dictionary<string, string> { ["RES_VERSION"] = "12" }, dic);
    }

    [Fact]
    public void ParseKeyValueText_trims_crlf_and_replaces_earlier_keys()
    {
        var dic = new Dictionary<string, string> { ["KEEP"] = "x" };
        // "key" and "Key" both become KEY, so the later 2 wins. A line without "=" is skipped, but
        // one with nothing before it is kept under an empty key. With KEEP that makes three
        // entries.
        FileTool.ParseKeyValueText("key=1\r\n\r\n\tKey = 2 \r\nnoequals\r\n =empty key\r\n", dic);
        Assert.Equal("2", dic["KEY"]);
        Assert.Equal("empty key", dic[""]);
        Assert.Equal("x", dic["KEEP"]);
        Assert.Equal(3, dic.Count);

        // Null and empty text are accepted and leave the dictionary as it was.
        FileTool.ParseKeyValueText(null, dic);
        FileTool.ParseKeyValueText("", dic);
        Assert.Equal(3, dic.Count);
    }

    [Fact]
    public void ReadFileContent_ends_every_line_with_lf()
    {
        using var tmp = new TempFolder();
        var path = tmp.Write("a.txt", "one\r\ntwo\nthree");
        // The last line gets a line feed even where the file has none, so the result isn't an
        // exact copy; an empty file still gives an empty string.
        Assert.Equal("one\ntwo\nthree\n", FileTool.ReadFileContent(path));
        Assert.Equal("", FileTool.ReadFileContent(tmp.Write("empty.txt", "")));
    }

    [Fact]
    public void CreateFile_writes_utf16_with_bom_and_never_replaces()
    {
        using var tmp = new TempFolder();
        var path = tmp.Combine("new.txt");
        FileTool.CreateFile(path, "hé");
        // FF FE is the little-endian byte order mark, and each character then takes two bytes, low
        // byte first: é is E9 00.
        Assert.Equal(new byte[] { 0xFF, 0xFE, (byte)'h', 0, 0xE9, 0 }, File.ReadAllBytes(path));

        // An existing file is left alone without an exception, so a caller can't tell from the
        // call whether its text was written.
        FileTool.CreateFile(path, "other");
        Assert.Equal("hé", File.ReadAllText(path, Encoding.Unicode));
        Assert.Single(Directory.GetFiles(tmp.Path));
    }

    [Fact]
    public void GetFiles_recurses_but_skips_svn_folders()
    {
        using var tmp = new TempFolder();
        tmp.Write("a.txt", "");
        tmp.Write("sub/b.txt", "");
        tmp.Write("sub/.svn/c.txt", "");
        var flat = new List<string>();
        FileTool.GetFiles(tmp.Path, flat, false);
        Assert.Equal([tmp.Combine("a.txt")], flat);

        var all = new List<string>();
        FileTool.GetFiles(tmp.Path, all, true);
        // The order in which a folder is listed isn't guaranteed, so the result is sorted before
        // it is compared.
        Assert.Equal(new[] { tmp.Combine("a.txt"), tmp.Combine("sub", "b.txt") }, all.Order());
    }

    [Fact]
    public void CreateDirectory_makes_every_missing_level()
    {
        using var tmp = new TempFolder();
        var deep = tmp.Combine("x", "y", "z");
        DirectoryEx.CreateDirectory(deep);
        Assert.True(Directory.Exists(deep));
        // Creating a folder that exists and deleting one that is gone are both harmless repeats.
        DirectoryEx.CreateDirectory(deep);

        DirectoryEx.DeleteDirectory(tmp.Combine("x"));
        Assert.False(Directory.Exists(tmp.Combine("x")));
        DirectoryEx.DeleteDirectory(tmp.Combine("x"));
    }

    [Fact]
    public void CopyDirectory_copies_the_tree_and_overwrites()
    {
        using var tmp = new TempFolder();
        tmp.Write("src/a.txt", "new");
        tmp.Write("src/sub/deeper/b.txt", "b");
        Directory.CreateDirectory(tmp.Combine("src", "empty"));
        tmp.Write("dst/a.txt", "old");
        tmp.Write("dst/keep.txt", "k");

        // The copy merges into the destination: a.txt is replaced, keep.txt survives, and the
        // empty folder is created too.
        DirectoryEx.CopyDirectory(tmp.Combine("src"), tmp.Combine("dst"));

        Assert.Equal("new", File.ReadAllText(tmp.Combine("dst", "a.txt")));
        Assert.Equal("b", File.ReadAllText(tmp.Combine("dst", "sub", "deeper", "b.txt")));
        Assert.Equal("k", File.ReadAllText(tmp.Combine("dst", "keep.txt")));
        Assert.True(Directory.Exists(tmp.Combine("dst", "empty")));
        Assert.Empty(Directory.GetFiles(tmp.Combine("dst"), "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void CopyDirectory_refuses_a_destination_inside_the_source_but_not_a_sibling()
    {
        using var tmp = new TempFolder();
        tmp.Write("a/x.txt", "x");
        // The target differs in case, "A" against "a", and is still refused, so the check ignores
        // case on every platform.
        var e = Assert.ThrowsAny<Exception>(() => DirectoryEx.CopyDirectory(tmp.Combine("a"), tmp.Combine("A", "child")));
        Assert.Equal("父目录不能拷贝到子目录！", e.Message);
        Assert.ThrowsAny<Exception>(() => DirectoryEx.CopyDirectory(tmp.Combine("a"), tmp.Combine("a")));

        // "ab" begins with the text "a" but isn't inside it, so the check must compare whole
        // folder names.
        DirectoryEx.CopyDirectory(tmp.Combine("a"), tmp.Combine("ab"));
        Assert.True(File.Exists(tmp.Combine("ab", "x.txt")));

        // A missing source is passed over in silence, and no empty destination is left behind.
        DirectoryEx.CopyDirectory(tmp.Combine("missing"), tmp.Combine("c"));
        Assert.False(Directory.Exists(tmp.Combine("c")));
    }

    [Fact]
    public void DeleteFiles_matches_the_pattern_and_keeps_folders()
    {
        using var tmp = new TempFolder();
        tmp.Write("a.ab", "");
        tmp.Write("a.txt", "");
        tmp.Write("noext", "");
        tmp.Write("sub/b.ab", "");
        DirectoryEx.DeleteFiles(tmp.Path, "*.ab", false);
        Assert.False(File.Exists(tmp.Combine("a.ab")));
        Assert.True(File.Exists(tmp.Combine("sub", "b.ab")));

        // The pattern *.* also takes "noext", which has no dot, so it stands for every file.
        DirectoryEx.DeleteFiles(tmp.Path, "*.*", true);
        Assert.Empty(Directory.GetFiles(tmp.Path, "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(tmp.Combine("sub")));
    }

    [Fact]
    public void SetFileLength_reserves_the_length_or_leaves_nothing()
    {
        using var tmp = new TempFolder();
        var path = tmp.Combine("big.bin");
        Assert.True(FileEx.SetFileLength(path, 1 << 20));
        Assert.Equal(1 << 20, FileEx.GetFileLength(path));
        // The length can shrink as well: from 1,048,576 bytes to 10.
        Assert.True(FileEx.SetFileLength(path, 10));
        Assert.Equal(10, FileEx.GetFileLength(path));

        // Failure is reported as false and not as an exception, and no partial file may remain.
        var bad = tmp.Combine("missing-folder", "x.bin");
        Assert.False(FileEx.SetFileLength(bad, 10));
        Assert.False(File.Exists(bad));

        var negative = tmp.Combine("neg.bin");
        Assert.False(FileEx.SetFileLength(negative, -1));
        Assert.False(File.Exists(negative));
    }

    [Fact]
    public void Move_replaces_the_destination()
    {
        using var tmp = new TempFolder();
        var src = tmp.Write("a.txt", "a");
        var dst = tmp.Write("b.txt", "b");
        FileEx.Move(src, dst);
        Assert.False(File.Exists(src));
        Assert.Equal("a", File.ReadAllText(dst));
    }

    [Fact]
    public void Atomic_writes_leave_no_temporary_files()
    {
        using var tmp = new TempFolder();
        var path = tmp.Combine("f.json");
        FileEx.WriteAllTextAtomic(path, "é");
        FileEx.WriteAllTextAtomic(path, "second");
        // The bytes are plain UTF-8 without a byte order mark, and nothing of the first text is
        // left.
        Assert.Equal("second"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(tmp.Path));

        // Unlike SetFileLength, this one throws when the folder is missing.
        Assert.ThrowsAny<IOException>(() => FileEx.WriteAllTextAtomic(tmp.Combine("nofolder", "x"), "x"));
    }
}
