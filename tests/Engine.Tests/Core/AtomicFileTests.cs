using System.Text;

namespace Engine.Tests.Core;

public class AtomicFileTests : CoreTestBase
{
    private static string[] FilesIn(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories);

    [Fact]
    public void Each_write_replaces_the_whole_file_and_creates_a_missing_folder()
    {
        var path = Path.Combine(DataRoot, "sub", "data.txt");
        AtomicFile.WriteText(path, "first version, long");
        AtomicFile.WriteText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_that_fails_halfway_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(DataRoot, "data.bin");
        AtomicFile.Write(path, [1, 2, 3]);

        var e = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write([9, 9, 9, 9, 9, 9]);
            throw new InvalidOperationException("source gone");
        }));
        Assert.Equal("source gone", e.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], FilesIn(DataRoot));

        AtomicFile.Write(path, stream => stream.Write([4, 5]));
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        Assert.Equal([path], FilesIn(DataRoot));
    }

    [Fact]
    public void A_finished_file_is_committed_over_the_target_and_a_failed_commit_keeps_both()
    {
        var target = Path.Combine(DataRoot, "sub", "bundle.ab");
        var finished = Path.Combine(DataRoot, "bundle.ab.part");
        File.WriteAllBytes(finished, [7, 8, 9]);
        AtomicFile.Commit(finished, target);
        Assert.Equal([7, 8, 9], File.ReadAllBytes(target));
        Assert.False(File.Exists(finished));

        File.WriteAllBytes(finished, [1]);
        AtomicFile.Commit(finished, target);
        Assert.Equal([1], File.ReadAllBytes(target));

        // A folder in the target's place: the commit fails, the finished file stays for another try.
        var blocked = Path.Combine(DataRoot, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        File.WriteAllBytes(finished, [2]);
        Assert.ThrowsAny<IOException>(() => AtomicFile.Commit(finished, blocked));
        Assert.Equal([2], File.ReadAllBytes(finished));
        Assert.ThrowsAny<IOException>(() => AtomicFile.Commit(Path.Combine(DataRoot, "missing.part"), target));
        Assert.Equal([1], File.ReadAllBytes(target));
    }

    [Fact]
    public void Without_overwrite_an_existing_file_is_kept_and_without_folder_creation_a_missing_folder_is_an_error()
    {
        var path = Path.Combine(DataRoot, "once.txt");
        AtomicFile.WriteText(path, "first", overwrite: false);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteText(path, "second", overwrite: false));
        Assert.Equal("first", File.ReadAllText(path));

        var nested = Path.Combine(DataRoot, "missing", "x.txt");
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteText(nested, "x", createDirectory: false));
        Assert.False(Directory.Exists(Path.GetDirectoryName(nested)));
        Assert.Equal([path], FilesIn(DataRoot));
    }

    public static TheoryData<string?, byte[]> Encodings => new()
    {
        { null, [0x68, 0xC3, 0xA9] },
        { "utf-16", [0xFF, 0xFE, 0x68, 0x00, 0xE9, 0x00] },
        { "utf-8-bom", [0xEF, 0xBB, 0xBF, 0x68, 0xC3, 0xA9] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Text_is_written_in_its_encoding_with_that_encodings_preamble(string? encoding, byte[] expected)
    {
        var path = Path.Combine(DataRoot, "text.txt");
        Encoding? e = encoding switch
        {
            "utf-16" => Encoding.Unicode,
            "utf-8-bom" => new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
            _ => null,
        };
        AtomicFile.WriteText(path, "hé", e);
        Assert.Equal(expected, File.ReadAllBytes(path));
    }
}
