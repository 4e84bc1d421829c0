using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A megabyte of rich text written to stall the client (tags opened and never closed) through the link reader,
/// the glyph count of the rich-text tags and the text layout, against a megabyte of plain words laid out the
/// same way; and the old link pattern over 10 KB of the same text, for scale. A frame is 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class HostileTextBench
{
    private const int Megabyte = 1 << 20;
    private static readonly Regex OldLinkPattern = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private HeadlessDriver _driver = null!;
    private EmojiText _text = null!;
    private readonly TextLayout _layout = new();
    private TextSettings _settings;
    private string _links = "";
    private string _colours = "";
    private string _angles = "";
    private string _words = "";
    private string _links10K = "";

    private static string Repeat(string piece, int length) => new StringBuilder(length + piece.Length).Insert(0, piece, length / piece.Length).ToString();

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _driver = new HeadlessDriver();
        World.Current = _driver.World;
        _text = SceneObject.Create<LayoutRect>("Text").AddComponent<EmojiText>();
        _links = Repeat("<a href=x>", Megabyte);
        _links10K = Repeat("<a href=x>", 10 * 1024);
        _colours = Repeat("<color=", Megabyte);
        _angles = Repeat("<", Megabyte);
        _words = Repeat("poker hand ", Megabyte);
        _settings = TextSettings.Default;
        _settings.Font = Font.Default;
        _settings.FontSize = 24;
        _settings.Extents = new System.Numerics.Vector2(600, 300);
        _settings.HorizontalOverflow = HorizontalOverflow.Wrap;
        _settings.VerticalOverflow = VerticalOverflow.Truncate;
        _settings.PixelsPerUnit = 1;
        _layout.Generate("warm up", _settings);
    }

    /// <summary>1 MB of "&lt;a href=x&gt;" without a closing tag, through the link reader.</summary>
    [Benchmark]
    public int OpenLinks() => _text.GetOutputText(_links).Length;

    /// <summary>1 MB of "&lt;color=" without a '&gt;', through the glyph count of the tags.</summary>
    [Benchmark]
    public int OpenColourTags() => _text.ReplaceRichText(_colours).Length;

    /// <summary>1 MB of '&lt;' laid out in a 600 × 300 box with wrapping.</summary>
    [Benchmark]
    public int LayoutOfOpenAngles()
    {
        _layout.Generate(_angles, _settings);
        return _layout.QuadCount;
    }

    /// <summary>1 MB of plain words laid out the same way: what any megabyte of text costs.</summary>
    [Benchmark(Baseline = true)]
    public int LayoutOfPlainWords()
    {
        _layout.Generate(_words, _settings);
        return _layout.QuadCount;
    }

    /// <summary>The old link pattern over 10 KB of "&lt;a href=x&gt;": it rescans to the end for every opening.</summary>
    [Benchmark]
    public int OldPatternOver10KB() => OldLinkPattern.Matches(_links10K).Count;
}
