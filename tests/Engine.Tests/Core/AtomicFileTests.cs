/*
 * Checks that AtomicFile changes a target file completely or not at all, and that failures leave
 * no stray files. The tests go from single writes, through Commit and CommitAll, which move an
 * already finished file onto its target, to VolumeFlush, which reports per path whether a shared
 * flush covered it. They work on real files below DataRoot and compare exact bytes and folder
 * listings afterwards. The last tests cover the overwrite and folder options and the bytes written
 * for each text encoding.
 */
using System.Text;

namespace Engine.Tests.Core;

public class AtomicFileTests : CoreTestBase
{
    /// <summary>
    /// Searches subfolders too, so a temporary file left anywhere below the folder makes the exact
    /// listing comparisons fail.
    /// </summary>
    private static string[] FilesIn(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories);

    [Fact]
    public void Each_write_replaces_the_whole_file_and_creates_a_missing_folder()
    {
        var path = Path.Combine(DataRoot, "sub", "data.txt");
        AtomicFile.WriteText(path, "first version, long");
        // The second text is shorter than the first, so a write over the old bytes without
        // truncation would leave the tail of the first text behind.
        AtomicFile.WriteText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        // A single file in the folder also shows that neither write left a temporary file beside
        // the target.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_that_fails_halfway_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(DataRoot, "data.bin");
        AtomicFile.Write(path, [1, 2, 3]);

        // Six bytes go out before the exception, more than the three in the old file, so any byte
        // that reached the target early would show in the comparison below.
        var e = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write([9, 9, 9, 9, 9, 9]);
            throw new InvalidOperationException("source gone");
        }));
        // The exception from the callback reaches the caller with its own type and message, not
        // wrapped in an IOException.
        Assert.Equal("source gone", e.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], FilesIn(DataRoot));

        // The same path can be written again after a failure: nothing from the broken attempt
        // stands in the way.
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
        // The folder "sub" does not exist yet, so Commit has to create it. The finished file is
        // moved, not copied, which is why it is gone afterwards.
        AtomicFile.Commit(finished, target);
        Assert.Equal([7, 8, 9], File.ReadAllBytes(target));
        Assert.False(File.Exists(finished));

        // The second commit meets an existing target and replaces it: three bytes become one.
        File.WriteAllBytes(finished, [1]);
        AtomicFile.Commit(finished, target);
        Assert.Equal([1], File.ReadAllBytes(target));

        // A folder in the target's place: the commit fails, the finished file stays for another try.
        var blocked = Path.Combine(DataRoot, "blocked");
        // The subfolder makes the blocking folder non-empty, so it cannot simply be replaced by
        // the file.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        File.WriteAllBytes(finished, [2]);
        Assert.ThrowsAny<IOException>(() => AtomicFile.Commit(finished, blocked));
        Assert.Equal([2], File.ReadAllBytes(finished));
        // With no finished file there is nothing to move; the commit throws before the existing
        // target changes, as the next assertion shows.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Commit(Path.Combine(DataRoot, "missing.part"), target));
        Assert.Equal([1], File.ReadAllBytes(target));
    }

    [Fact]
    public void Many_finished_files_are_committed_together_across_folders_and_volumes_and_each_failure_is_its_own()
    {
        // Files in several folders, one on another volume where there is one (a memory file system), and one
        // finished file that is missing: the missing one fails alone and its target is left as it was.
        var other = Directory.Exists("/dev/shm") ? Directory.CreateTempSubdirectory("atomic-commit-").FullName : null;
        try
        {
            var files = new List<(string Finished, string Path)>();
            for (var i = 0; i < 12; i++)
            {
                // The remainder spreads twelve files over pack0, pack1 and pack2, four in each.
                // File b5 lands in pack2, because 5 % 3 is 2, and starts with byte 5; the content
                // check near the end relies on this.
                var folder = Path.Combine(DataRoot, "pack" + i % 3);
                Directory.CreateDirectory(folder);
                var finished = Path.Combine(folder, $"b{i}.part");
                File.WriteAllBytes(finished, [(byte)i, 1, 2]);
                // The out/pack folders are not created here, so CommitAll has to make them.
                files.Add((finished, Path.Combine(DataRoot, "out", "pack" + i % 3, $"b{i}.ab")));
            }

            if (other != null)
            {
                File.WriteAllBytes(Path.Combine(other, "x.part"), [42]);
                // Both names of this pair lie in a folder outside DataRoot, which Dispose does not
                // reach; the finally block removes it.
                files.Add((Path.Combine(other, "x.part"), Path.Combine(other, "x.ab")));
            }

            var kept = Path.Combine(DataRoot, "out", "kept.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.WriteAllBytes(kept, [9]);
            // Inserted at the front so that a failure comes before all the good pairs and would
            // expose a batch that stops at its first error. It also fixes the indexes: entry 0
            // fails, entries from 1 on succeed.
            files.Insert(0, (Path.Combine(DataRoot, "pack0", "missing.part"), kept));

            // The result lines up with the input by index: null stands for a committed pair,
            // anything else for that pair's own failure.
            var failures = AtomicFile.CommitAll(files);

            Assert.NotNull(failures[0]);
            Assert.Equal([9], File.ReadAllBytes(kept));
            for (var i = 1; i < files.Count; i++)
            {
                Assert.Null(failures[i]);
                Assert.False(File.Exists(files[i].Finished));
                Assert.True(File.Exists(files[i].Path), files[i].Path);
            }

            Assert.Equal([5, 1, 2], File.ReadAllBytes(Path.Combine(DataRoot, "out", "pack2", "b5.ab")));
            if (other != null) Assert.Equal([42], File.ReadAllBytes(Path.Combine(other, "x.ab")));
        }
        finally
        {
            if (other != null) Directory.Delete(other, true);
        }
    }

    [Fact]
    public void The_volume_flush_covers_every_file_it_can_open_and_leaves_the_rest_to_a_flush_of_their_own()
    {
        var a = Path.Combine(DataRoot, "a.part");
        var b = Path.Combine(DataRoot, "sub", "b.part");
        Directory.CreateDirectory(Path.GetDirectoryName(b)!);
        File.WriteAllBytes(a, [1]);
        File.WriteAllBytes(b, [2]);
        var missingFolder = Path.Combine(DataRoot, "nowhere", "c.part");

        // Gives one flag per path in input order. False means that the file was not covered and
        // still needs a flush of its own.
        var flushed = VolumeFlush.TryFlush([Path.Combine(DataRoot, "gone.part"), a, b, missingFolder]);

        if (!OperatingSystem.IsLinux())
        {
            // Outside Linux no path is reported as covered, so callers must be ready to flush
            // every file one by one.
            Assert.All(flushed, Assert.False);
            return;
        }

        // The missing file shares a volume with files that open, so that volume's flush covers its place too;
        // a folder that does not exist has no volume to tell.
        Assert.Equal([true, true, true, false], flushed);
    }

    [Fact]
    public void Without_overwrite_an_existing_file_is_kept_and_without_folder_creation_a_missing_folder_is_an_error()
    {
        var path = Path.Combine(DataRoot, "once.txt");
        AtomicFile.WriteText(path, "first", overwrite: false);
        // The refusal comes as an IOException, and the listing at the end of the test shows that
        // the refused text left no temporary file either.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteText(path, "second", overwrite: false));
        Assert.Equal("first", File.ReadAllText(path));

        var nested = Path.Combine(DataRoot, "missing", "x.txt");
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteText(nested, "x", createDirectory: false));
        Assert.False(Directory.Exists(Path.GetDirectoryName(nested)));
        Assert.Equal([path], FilesIn(DataRoot));
    }

    /// <summary>
    /// Expected bytes for "hé", where é is C3 A9 in UTF-8 and E9 00 in little-endian UTF-16. The
    /// rows with a named encoding start with its preamble, FF FE or EF BB BF; the null row has
    /// none.
    /// </summary>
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
        // The null row falls to the default arm and passes no encoding on, so it tests WriteText's
        // own default: UTF-8 without a preamble.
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
