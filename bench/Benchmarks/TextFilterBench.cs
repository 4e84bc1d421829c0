using System.Text;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// The text filter over 1,000 chat lines (one in ten holds a forbidden word) against 1,000 patterns (one in
/// ten with '?'), checking and masking; and a 10,000-character text against the sample list and against
/// patterns full of stars, the texts that make a backtracking matcher take exponential time.
/// </summary>
[MemoryDiagnoser]
public class TextFilterBench
{
    private static readonly string[] Words = ["nice", "hand", "call", "raise", "fold", "river", "flop", "turn", "bluff", "all", "in", "pot", "good", "luck", "牌", "好"];
    private const string StarPatterns = "*a*a*a*a*a*a*a*a*a*a*a*a*b\n*a?a?a?a?a?a?a?a?a?a?b*\n*a*a*a*a*a?a*a*a*a*a*a*b*";
    private readonly List<string> _lines = [];
    private readonly string _long = new('a', 10_000);
    private readonly string _curses = string.Concat(Enumerable.Repeat("fuck ", 2_000));
    private string _patterns = "";
    private string _sample = "";

    private void Make()
    {
        if (_lines.Count > 0) return;
        var random = new Random(5);
        var forbidden = new List<string>();
        var patterns = new StringBuilder();
        for (var i = 0; i < 1000; i++)
        {
            var word = new string(Enumerable.Range(0, 5 + random.Next(3)).Select(_ => (char)('a' + random.Next(26))).ToArray());
            forbidden.Add(word);
            patterns.Append('*').Append(i % 10 == 0 ? word[..1] + "?" + word[2..] : word).Append("*\n");
        }

        _patterns = patterns.ToString();
        for (var i = 0; i < 1000; i++)
        {
            var words = Enumerable.Range(0, 4 + random.Next(8)).Select(_ => Words[random.Next(Words.Length)]).ToList();
            if (i % 10 == 0) words.Insert(random.Next(words.Count), forbidden[random.Next(forbidden.Count)]);
            _lines.Add(string.Join(' ', words));
        }

        _sample = File.ReadAllText(SampleList());
    }

    private static string SampleList()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "setting", "text_filter.txt");
            if (File.Exists(file)) return file;
        }

        throw new FileNotFoundException("content/setting/text_filter.txt");
    }

    private void Use(Func<TextFilterBench, string> list)
    {
        // The pattern lists are a shell host's.
        _ = ShellHost.Current ?? new ShellHost(new Engine.HeadlessDriver().World);
        Make();
        TextFilter.Clear();
        TextFilter.LoadFilterFile(list(this));
    }

    [GlobalSetup(Targets = [nameof(Check_1000_lines_1000_patterns), nameof(Replace_1000_lines_1000_patterns)])]
    public void Chat()
    {
        Use(b => b._patterns);
        if (Check_1000_lines_1000_patterns() < 90) throw new InvalidOperationException("the forbidden words were not found");
    }

    [GlobalSetup(Targets = [nameof(Check_10000_chars_sample_list), nameof(Check_2000_matches_sample_list), nameof(Replace_2000_matches_sample_list)])]
    public void Sample() => Use(b => b._sample);

    [GlobalSetup(Target = nameof(Check_10000_chars_star_patterns))]
    public void Stars() => Use(_ => StarPatterns);

    [Benchmark]
    public int Check_1000_lines_1000_patterns()
    {
        var flagged = 0;
        foreach (var line in _lines)
            if (!TextFilter.Check(line))
                flagged++;
        return flagged;
    }

    [Benchmark]
    public int Replace_1000_lines_1000_patterns()
    {
        var length = 0;
        foreach (var line in _lines) length += TextFilter.Replace(line)!.Length;
        return length;
    }

    /// <summary>Divide by the number of patterns in the sample list (<see cref="TextFilter.FilterList"/>) for the time per pattern.</summary>
    [Benchmark]
    public bool Check_10000_chars_sample_list() => TextFilter.Check(_long);

    /// <summary>A 10,000-character text holding 2,000 words that "*f?ck*" matches, against the sample list.</summary>
    [Benchmark]
    public bool Check_2000_matches_sample_list() => TextFilter.Check(_curses);

    /// <summary>The same text masked: every one of the 2,000 matches is replaced.</summary>
    [Benchmark]
    public int Replace_2000_matches_sample_list() => TextFilter.Replace(_curses)!.Length;

    /// <summary>Three patterns full of stars (two with '?') against the 10,000-character text.</summary>
    [Benchmark]
    public bool Check_10000_chars_star_patterns() => TextFilter.Check(_long);
}
