/*
 * Checks packing and unpacking of zip archives against real files in a temporary folder.
 * MakeSource lays out a small tree, Pack turns it into an archive, and Unpack restores it
 * elsewhere so the two can be compared. Another test writes its archive directly with SharpZipLib,
 * because it needs entry names that point outside the target. Both calls report failure through a
 * false result and an error text, which stays empty on success.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Shell.Tests.Update;

public class ZipUtilTests
{
    private static void MakeSource(TempFolder tmp)
    {
        tmp.Write("src/pack/a.txt", "alpha");
        tmp.Write("src/pack/sub/b.bin", new string('b', 5000));
        tmp.Write("src/pack/a.txt.meta", "skip me");
        Directory.CreateDirectory(tmp.Combine("src", "pack", "empty"));
        tmp.Write("src/single.txt", "single");
    }

    [Theory]
    [InlineData("secret")]
    [InlineData("")]
    public void Pack_then_unpack_gives_back_the_files(string password)
    {
        using var tmp = new TempFolder();
        MakeSource(tmp);
        var zip = tmp.Combine("out.zip");

        // Arguments are evaluated left to right, so the error passed as the assertion message is
        // already set by the call before it. The folder is stored under its own name, so its files
        // come back below pack and not below src/pack.
        Assert.True(ZipUtil.Pack([tmp.Combine("src", "pack"), tmp.Combine("src", "single.txt")], zip, 6, password, out var error), error);
        Assert.Equal("", error);

        var seen = new List<string>();
        Assert.True(ZipUtil.Unpack(zip, tmp.Combine("out"), password, seen.Add, out error), error);
        Assert.Equal("", error);
        Assert.Equal("alpha", File.ReadAllText(tmp.Combine("out", "pack", "a.txt")));
        Assert.Equal(5000, new FileInfo(tmp.Combine("out", "pack", "sub", "b.bin")).Length);
        Assert.Equal("single", File.ReadAllText(tmp.Combine("out", "single.txt")));
        Assert.True(Directory.Exists(tmp.Combine("out", "pack", "empty")));
        Assert.False(File.Exists(tmp.Combine("out", "pack", "a.txt.meta")));
        // The callback gets bare file names without folders, and the empty directory is not
        // reported. The names are sorted, so the order of unpacking is left open.
        Assert.Equal(new[] { "a.txt", "b.bin", "single.txt" }, seen.Order());
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_packed_archive_with_a_password_is_encrypted()
    {
        using var tmp = new TempFolder();
        MakeSource(tmp);
        var zip = tmp.Combine("out.zip");
        Assert.True(ZipUtil.Pack([tmp.Combine("src", "pack")], zip, 9, "secret", out _));
        using (var file = new ZipFile(zip))
        {
            foreach (ZipEntry e in file)
            {
                // Directory entries have no content to encrypt, so just the files are checked.
                if (e.IsFile) Assert.True(e.IsCrypted, e.Name);
            }
        }

        // A wrong or missing password must come back as false with a text, not as an exception.
        Assert.False(ZipUtil.Unpack(zip, tmp.Combine("wrong"), "not it", null, out var error));
        Assert.NotEqual("", error);
        Assert.False(ZipUtil.Unpack(zip, tmp.Combine("none"), "", null, out error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Unpack_skips_entries_that_would_leave_the_folder()
    {
        using var tmp = new TempFolder();
        var zip = tmp.Combine("hostile.zip");
        // The writer drops a leading "/", so that name is written with a stand-in and patched afterwards.
        var names = new[] { "../evil.txt", "ok/../../evil2.txt", "#abs-evil.txt", "C:/drive-evil.txt", @"..\win-evil.txt", "good/fine.txt" };
        using (var output = new ZipOutputStream(File.Create(zip)))
        {
            output.Password = "pw";
            foreach (var name in names)
            {
                output.PutNextEntry(new ZipEntry(name) { DateTime = DateTime.Now });
                var data = System.Text.Encoding.UTF8.GetBytes(name);
                output.Write(data, 0, data.Length);
                output.CloseEntry();
            }
        }

        // The archive is read back after the using block, because the zip directory is written
        // when the stream is closed.
        var bytes = File.ReadAllBytes(zip);
        var marker = System.Text.Encoding.ASCII.GetBytes("#abs-evil");
        for (var i = 0; i + marker.Length <= bytes.Length; i++)
        {
            // A zip stores each name in the entry's local header and again in the central
            // directory, so the loop goes on after the first match. Swapping one byte for another
            // keeps lengths and offsets valid.
            if (bytes.AsSpan(i, marker.Length).SequenceEqual(marker)) bytes[i] = (byte)'/';
        }

        File.WriteAllBytes(zip, bytes);
        using (var check = new ZipFile(zip))
        {
            // Proves that the awkward names really are in the archive; if the writer had cleaned
            // them, the rest of the test would pass without testing anything.
            var stored = check.Cast<ZipEntry>().Select(e => e.Name).ToList();
            Assert.Contains("../evil.txt", stored);
            Assert.Contains("/abs-evil.txt", stored);
            Assert.Contains("C:/drive-evil.txt", stored);
        }

        // The target lies two levels down, so an escaping ../evil.txt would land in inner and
        // still show up in the listing of the temporary folder. Skipped entries do not make the
        // call fail.
        var target = tmp.Combine("inner", "target");
        Assert.True(ZipUtil.Unpack(zip, target, "pw", null, out var error), error);
        Assert.Equal("good/fine.txt", File.ReadAllText(Path.Combine(target, "good", "fine.txt")));
        var everything = Directory.GetFiles(tmp.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(tmp.Path, f).Replace('\\', '/'))
            .Order();
        Assert.Equal(new[] { "hostile.zip", "inner/target/good/fine.txt" }, everything);
        // An absolute name would end up outside the temporary folder, where the listing cannot see
        // it.
        Assert.False(File.Exists("/abs-evil.txt"));
    }

    [Fact]
    public void Failures_are_reported_in_words()
    {
        using var tmp = new TempFolder();
        Assert.False(ZipUtil.Pack([tmp.Combine("missing")], tmp.Combine("x.zip"), 6, "", out var error));
        // The text is compared word for word, so changing the message in Pack breaks this test.
        Assert.Equal("请检查文件路径，某些文件不存在！！！", error);
        Assert.False(File.Exists(tmp.Combine("x.zip")));

        Assert.False(ZipUtil.Unpack(tmp.Combine("missing.zip"), tmp.Combine("out"), "", null, out error));
        Assert.Equal("待解包文件路径不存在!", error);

        var notZip = tmp.Write("not.zip", "plain text");
        Assert.False(ZipUtil.Unpack(notZip, tmp.Combine("out"), "", null, out error));
        Assert.NotEqual("", error);
    }
}
