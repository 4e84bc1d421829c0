using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Reading a 10,000-row tab-separated table (eight columns, CR LF line ends) into a table, side by side
/// with the plain loop that splits the text at line ends and each line at tabs.
/// </summary>
[MemoryDiagnoser]
public class TabTableBench
{
    private const int Rows = 10_000;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("Id\tName\tSeats\tSmallBlind\tBigBlind\tRake\tVip\tComment\r\n");
        for (var i = 1; i <= Rows; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{i}\tTable {i} 牌桌\t{2 + i % 8}\t{i % 50 * 10}\t{i % 50 * 20}\t{i % 7 * 0.125:0.###}\t{i % 2}\tfriendly game number {i}\r\n");
        _text = sb.ToString();
        var table = X.TabFile.LoadFromString(_text);
        if (table.GetHeight() != Rows + 1 || table.GetInteger(Rows + 1, "Id", 0) != Rows || SplitLoop().Count != Rows + 1)
            throw new InvalidOperationException("the two readers disagree");
    }

    [Benchmark(Baseline = true)]
    public List<string[]> SplitLoop()
    {
        var lines = _text.Split('\n');
        var rows = new List<string[]>(lines.Length);
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            rows.Add(line.TrimEnd('\r').Split('\t'));
        }

        return rows;
    }

    [Benchmark]
    public X.TabFile TabFile() => X.TabFile.LoadFromString(_text);
}
