/*
 * Checks which addresses the system browser accepts, how an accepted one reaches the opener
 * program, and how a JSON lines file rotates. The opener is a small script that writes down its
 * arguments, so no real browser starts. xUnit creates and disposes an instance for each case,
 * which gives each its own temporary directory.
 */
using System.Text.Json.Nodes;

namespace Shell.Tests.Platform;

/// <summary>The system browser is started directly with the address as one argument; the record files rotate.</summary>
public sealed class SystemBrowserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("browser-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("https://store.example/app?id=7&x=$(touch HACKED);rm -rf ~ `id`")]
    [InlineData("http://127.0.0.1:1088/Android/")]
    public void The_opener_program_gets_the_address_as_its_one_argument_and_no_shell_reads_it(string url)
    {
        if (OperatingSystem.IsWindows()) return;
        var args = Path.Combine(_dir, "args.txt");
        var opener = Path.Combine(_dir, "opener.sh");
        // The script writes the number of its arguments on one line and the first argument on the
        // next.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{args}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.True(SystemBrowser.IsOpenable(new Uri(url).AbsoluteUri, out var checkedUrl));

        new SystemBrowser(opener).Open(checkedUrl!);
        // The script runs as its own process, and its file can exist before it is filled, so the
        // wait is for both lines.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(args) && File.ReadAllLines(args).Length == 2, 10000), "the opener did not run");
        var lines = File.ReadAllLines(args);
        Assert.Equal("1", lines[0]);
        Assert.Equal(checkedUrl!.AbsoluteUri, lines[1]);
        // A shell that expanded $(touch HACKED) would leave this file in its working directory.
        Assert.False(File.Exists(Path.Combine(_dir, "HACKED")));
        Assert.False(File.Exists("HACKED"));
    }

    /// <summary>
    /// The scheme may be in capitals, but a missing host, a space or a line break makes even an
    /// http address unusable.
    /// </summary>
    [Theory]
    [InlineData("mailto:help@example.org", false)]
    [InlineData("HTTPS://Example.org/a", true)]
    [InlineData("http://", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nSet-Cookie", false)]
    [InlineData("/relative/path", false)]
    [InlineData("data:text/html,<script>", false)]
    public void Only_absolute_http_and_https_addresses_are_openable(string text, bool openable) =>
        Assert.Equal(openable, SystemBrowser.IsOpenable(text, out _));

    [Fact]
    public void A_record_file_rotates_at_its_limit_and_keeps_a_bounded_number_of_old_files()
    {
        var file = new JsonLinesFile(Path.Combine(_dir, "logs", "analytics.jsonl"), maxBytes: 200, keep: 2);
        // Each record takes more than 40 bytes, so 40 of them far exceed the 600 bytes that three
        // files can hold, and the oldest must be dropped.
        for (var i = 0; i < 40; i++) file.Append(new Dictionary<string, string> { ["event"] = "E" + i, ["pad"] = new string('x', 20) });
        var names = Directory.GetFiles(Path.Combine(_dir, "logs")).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2"], names);
        Assert.All(Directory.GetFiles(Path.Combine(_dir, "logs")), f => Assert.True(new FileInfo(f).Length <= 200));
        var last = file.ReadLines()[^1];
        Assert.Equal("E39", (string)JsonNode.Parse(last)!["event"]!);
        // Parse throws on a partial line, so this shows that rotation does not split a record.
        Assert.All(File.ReadAllLines(file.Path + ".1"), l => JsonNode.Parse(l));
    }
}
