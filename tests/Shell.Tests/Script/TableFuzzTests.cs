/*
 * Damages copies of four well-formed tables at random and feeds them to
 * PacketDataUtils.AnalysisConfigData. The loop takes the seeds in turn, lets Mutate change a copy,
 * reads it, sorts the result into one of three counters and checks the memory used. The random
 * generator has a fixed seed, so a file number in a failure message leads to the same bytes on the
 * next run. The counters are judged after the loop.
 */
namespace Shell.Tests.Script;

/// <summary>
/// The binary table reader against 100,000 mutated table files: each read gives records or a clear
/// <see cref="InvalidDataException"/>, allocates in proportion to the file, and ends.
/// </summary>
public sealed class TableFuzzTests
{
    private const int Files = 100_000;

    /// <summary>
    /// Values at the edges of 7, 16 and 32 bits, plus zero and negatives, to upset whatever count
    /// or length they overwrite.
    /// </summary>
    private static readonly int[] Counts = [0, 1, -1, 2, 0x7F, 0x80, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, 1 << 24];

    [Fact]
    public void Mutated_table_files_give_records_or_a_clear_error_with_bounded_allocation()
    {
        TestRecords.Ensure();
        var utils = PacketDataUtils.GetInstance();
        var seeds = new (string Table, byte[] Bytes)[]
        {
            ("guide", TestRecords.Write("guide", Enumerable.Range(1, 4).Select(i => new guide { Step = i, Widgets = "w" + i, EventBlock = i, GuideType = -i, GuideDesc = "第" + i + "步" }).ToList())),
            ("seat", TestRecords.Write("seat", TestRecords.Seats(5))),
            ("branch", TestRecords.Write("branch", new List<branch> { new() { Id = 1, Kids = [new() { Id = 2, Kids = [new() { Id = 3 }] }] }, new() { Id = 4 } })),
            ("unit", TestRecords.Write("unit", new List<unit> { new() { UnitId = 9, Name = "dealer", SkillList = "1,2,3", MoveSpeed = 2.5f } })),
        };
        var random = new Random(20240611);
        // Index 0 counts reads that gave records, 1 those that gave null, 2 those that threw
        // InvalidDataException.
        var outcomes = new int[3];
        for (var n = 0; n < Files; n++)
        {
            var (table, seed) = seeds[n % seeds.Length];
            var bytes = Mutate(seed, random);
            // Taken after Mutate so its lists are not counted; the per-thread counter also leaves
            // out tests running in parallel.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                // Half the files are read from memory, half through a stream and the reader's window.
                var records = n % 2 == 0 ? utils.AnalysisConfigData(table, bytes) : utils.AnalysisConfigData(table, new BinaryReader(new MemoryStream(bytes)));
                outcomes[records == null ? 1 : 0]++;
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith($"data table {table}: ", e.Message);
                Assert.Contains(" at offset ", e.Message);
                outcomes[2]++;
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A 200-byte file may use 131072 + 12800 = 143872 bytes, so a reader that reserved
            // space for a forged count of int.MaxValue would be caught.
            Assert.True(allocated <= 128L * 1024 + 64L * bytes.Length, $"file {n} ({table}, {bytes.Length} bytes) allocated {allocated} bytes");
        }

        // Both kinds of outcome are common: the mutations are neither all fatal nor all harmless.
        Assert.True(outcomes[0] > Files / 20, $"records: {outcomes[0]}");
        Assert.True(outcomes[2] > Files / 20, $"errors: {outcomes[2]}");
        // Null is not an accepted answer for a damaged file: the reader returns records or throws.
        Assert.Equal(0, outcomes[1]);
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        var ops = 1 + random.Next(4);
        for (var k = 0; k < ops; k++)
        {
            // An earlier cut at position 0 can empty the list, and indexing or removing at 0 would
            // then throw.
            if (bytes.Count == 0) bytes.Add((byte)random.Next(256));
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)(random.Next(4) switch { 0 => 0x00, 1 => 0xFF, 2 => 0x7F, _ => 0x80 });
                    break;
                case 2:
                    var value = Counts[random.Next(Counts.Length)];
                    // Low byte first, so 0x10000 becomes 00 00 01 00; near the end the bytes that
                    // do not fit are left out.
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = (byte)(value >> (8 * i));
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    var len = Math.Min(random.Next(1, 24), bytes.Count - at);
                    // Copies a run of 1 to 23 bytes, shortened at the end of the file, to a random
                    // place, which shifts everything behind it.
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, len));
                    break;
                case 5:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    bytes.RemoveAt(at);
                    break;
            }
        }

        return [.. bytes];
    }
}
