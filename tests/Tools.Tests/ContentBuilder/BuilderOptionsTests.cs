/*
 * Checks that mistakes on the builder's command line end in exit code 2, a message and no output
 * folder, and that the help text lists the options. Each bad case runs the real entry point
 * through the base class's Run, which captures what is printed, against the sample content tree,
 * so the option under test is what goes wrong.
 */
namespace Tools.Tests.ContentBuilder;

/// <summary>Every mistake on the builder's command line exits with 2 and says what is wrong, before anything is written.</summary>
public sealed class BuilderOptionsTests : BuilderTestBase
{
    [Theory]
    [InlineData("--version is required", "--source", "SRC")]
    [InlineData("three numbers, as in 1.0.1, not '1.0'", "--version", "1.0")]
    [InlineData("not '1.x'", "--version", "1.x")]
    [InlineData("not '1.0.0.1'", "--version", "1.0.0.1")]
    [InlineData("not '01.0.0'", "--version", "01.0.0")]
    [InlineData("not '1.00.0'", "--version", "1.00.0")]
    [InlineData("--version needs a value", "--version")]
    [InlineData("--version needs a value", "--version", "--force")]
    [InlineData("--version is given twice", "--version", "1.0.1", "--version", "1.0.2")]
    [InlineData("invalid channel name '../up'", "--version", "1.0.1", "--channel", "../up")]
    [InlineData("--keep takes a number of versions, 1 or more, not '0'", "--keep", "0")]
    [InlineData("not 'two'", "--keep", "two")]
    [InlineData("--announce: version 9.9.9 is not in", "--announce", "9.9.9")]
    [InlineData("not 'latest'", "--announce", "latest")]
    [InlineData("--against: no manifest at", "--source", "SRC", "--version", "1.0.1", "--against", "ROOT/nowhere")]
    [InlineData("--sign-key: ", "--source", "SRC", "--version", "1.0.1", "--sign-key", "ROOT/none.pem")]
    [InlineData("--source: no such folder", "--source", "ROOT/nowhere", "--version", "1.0.1")]
    [InlineData("--force needs a build: give --version", "--keep", "2", "--force")]
    [InlineData("--report-json needs a build", "--announce", "1.0.1", "--report-json", "ROOT/r.json")]
    [InlineData("unknown option: --frobnicate", "--frobnicate")]
    public void A_bad_option_or_value_exits_with_2_and_a_message(string message, params string[] args)
    {
        SampleContent();
        var output = Path.Combine(Root, "out");
        // SRC and ROOT stand for paths known only once the fixture has made its temporary folder,
        // as attribute arguments must be constants. Because --out is appended last, the case with
        // a lone --version really runs as "--version --out PATH": the value is missing because
        // another option follows, not because the list ends.
        var full = args.Select(a => a.Replace("SRC", Src).Replace("ROOT", Root)).Concat(["--out", output]).ToArray();
        var (exit, _, err) = Run(full);
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
        Assert.Contains("see --help", err);
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void Help_names_every_option()
    {
        var (exit, output, _) = Run("--help");
        Assert.Equal(0, exit);
        // The space after the name keeps --report from being found inside --report-json, and
        // newlines become spaces so that a name at the end of a line matches too.
        foreach (var option in new[] { "--source", "--out", "--version", "--force", "--channel", "--debug", "--sign-key", "--new-sign-key", "--against", "--report", "--report-json", "--dry-run", "--keep", "--announce" })
            Assert.Contains("  " + option + " ", output.Replace("\n", " "));
    }
}
