/*
 * Builds the client with dotnet as a child process and runs it against development servers, to
 * show that a client with a packaged public key refuses an unsigned manifest and takes a signed
 * one. The test packages 1.0.3, compares the packaged files with the published ones, then
 * publishes 1.0.4 signed and unsigned from the same changed sources. BuildClient makes the one
 * client folder, and Update runs it with a data folder per run, so the refused run leaves nothing
 * behind for the accepted one. The server's request log is finally compared with the content
 * builder's JSON report.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;
using DevServer;
using X;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Client;

/// <summary>
/// The client built for release the documented way (the build properties ContentVersion, ContentSignKey and
/// ContentOut): its packaged content at a version, signed, with the public key packaged.
/// </summary>
public sealed partial class ReleaseClientTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Also the working directory of the client build, which is why the relative build properties
    /// "keys/release.pem" and "release" end up under it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("release-client-").FullName;
    private readonly List<DevServerHost> _servers = [];

    public void Dispose()
    {
        // The servers go first because they serve content from the folder deleted next. An
        // IOException there is swallowed, so a file still in use does not fail a test that passed.
        foreach (var s in _servers) s.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Matches a bundle of 1.0.4 answered with 200: "GET /download/android/release/1.0.4/ui/a.ab
    /// 200 512B " gives the name "ui/a.ab" and 512 bytes. Manifests and other statuses do not
    /// match.
    /// </summary>
    [GeneratedRegex(@"^GET /download/android/release/1\.0\.4/(?<name>\S+\.ab) 200 (?<bytes>\d+)B ")]
    private static partial Regex BundleGet();

    [Fact]
    public void A_release_build_of_the_client_refuses_an_unsigned_server_manifest_and_takes_a_signed_one_fetching_what_the_report_said()
    {
        var key = Path.Combine(_dir, "keys", "release.pem");
        // The key has to exist before the build that names it, and it signs 1.0.4 later too, so
        // the public key packaged with 1.0.3 can verify the newer manifest.
        ContentBuild.WriteNewSignKey(key);
        var release = Path.Combine(_dir, "release");
        var client = Path.Combine(_dir, "client");
        BuildClient(client, ("ContentVersion", "1.0.3"), ("ContentSignKey", "keys/release.pem"), ("ContentOut", "release"));

        var packaged = Path.Combine(client, "packaged", "resources");
        var published = Path.Combine(release, "cdn", "download", "android", "release");
        Assert.Equal("1.0.3", JsonFile.Read<AssetVersion>(Path.Combine(packaged, "version.json"))!.Version);
        // Compared byte for byte because the signature covers the exact bytes; the same JSON
        // formatted differently would not verify.
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "1.0.3", "manifest.json")), File.ReadAllBytes(Path.Combine(packaged, "manifest.json")));
        using (var publicKey = ManifestSignature.ReadKey(File.ReadAllText(Path.Combine(packaged, "manifest_key.pem"))))
            Assert.True(ManifestSignature.Verify(File.ReadAllBytes(Path.Combine(packaged, "manifest.json")), File.ReadAllText(Path.Combine(published, "1.0.3", "manifest.json.sig")), publicKey));

        // The next version from changed sources: signed into the release output, and unsigned elsewhere.
        var sources = Path.Combine(_dir, "next", "src");
        UpdateContent.CopySources(sources);
        // A Lua comment changes the script content without changing what it does, while the
        // picture below adds a bundle that 1.0.3 did not have.
        File.AppendAllText(Path.Combine(sources, "script", "global.lua"), "\n-- 1.0.4\n");
        UpdateContent.NoisePicture(Path.Combine(sources, "ui", "uiTexture", "Release.png"), 64, 4);
        var reportFile = Path.Combine(_dir, "report.json");
        // Publishing into the folder that already holds 1.0.3 gives the report its "previous"
        // version and a download list that is a difference.
        Assert.Equal(0, global::ContentBuilder.Program.Main(["--source", sources, "--out", release, "--version", "1.0.4", "--sign-key", key, "--report-json", reportFile]));
        var unsigned = ContentBuild.Run(new ContentBuildOptions { Source = sources, Out = Path.Combine(_dir, "unsigned"), Version = "1.0.4" });
        Assert.True(unsigned.Ok, string.Join("; ", unsigned.Problems));

        // The unsigned content comes first. The client must end with code 1, and with no bundle
        // request in the log, so the refusal comes before any bundle is downloaded.
        using var refused = Update(client, unsigned.CdnFolder, "refused", out var refusedLog);
        Assert.True(refused.ExitCode == 1, refused.Output);
        Assert.Contains(ManifestSignature.InvalidMessage, refused.Output);
        Assert.DoesNotContain(refusedLog, l => BundleGet().IsMatch(l));

        // The new data folder makes this run start from the packaged 1.0.3 again, which is the
        // starting point the report's download list assumes.
        using var taken = Update(client, Path.Combine(release, "cdn"), "taken", out var takenLog);
        Assert.True(taken.ExitCode == 0, taken.Output);
        Assert.Contains(global::Client.UpdateOnlyRun.ReadyLine + ": version 1.0.4", taken.Output);

        // What the client fetched is what the report said a player on 1.0.3 downloads.
        var fetched = takenLog.Select(l => BundleGet().Match(l)).Where(m => m.Success).ToDictionary(m => m.Groups["name"].Value, m => long.Parse(m.Groups["bytes"].Value));
        using var report = JsonDocument.Parse(File.ReadAllText(reportFile));
        var download = report.RootElement.GetProperty("download");
        Assert.Equal("1.0.3", report.RootElement.GetProperty("previous").GetString());
        // Both sides are sorted because requests arrive in no promised order. The dictionary above
        // throws on a repeated name, so a bundle served twice fails the test as well.
        Assert.Equal(download.GetProperty("names").EnumerateArray().Select(n => n.GetString()!).Order(StringComparer.Ordinal), fetched.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(download.GetProperty("bytes").GetInt64(), fetched.Values.Sum());
        // The picture was added as "uiTexture/Release.png", but its bundle name is lower case.
        Assert.Contains("ui/uitexture/release.ab", fetched.Keys);
    }

    /// <summary>Builds the client into <paramref name="outDir"/> with the given build properties, as a person would.</summary>
    private void BuildClient(string outDir, params (string Name, string Value)[] properties)
    {
        var repository = Path.GetDirectoryName(UpdateContent.SourceFolder)!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { "build", Path.Combine(repository, "src", "Client", "Client.csproj"), "--no-restore", "--disable-build-servers", "-nologo", "-v:m", "-nodeReuse:false", $"-p:OutDir={outDir}/" })
            psi.ArgumentList.Add(a);
        foreach (var (name, value) in properties) psi.ArgumentList.Add($"-p:{name}={value}");
        // The build is its own: nothing of the test host's MSBuild leaks into it.
        foreach (var inherited in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" }) psi.Environment.Remove(inherited);
        using var build = Process.Start(psi)!;
        // Both pipes are drained while the build runs; a full pipe that nobody reads would block
        // the child, and the wait below would run into its timeout.
        var stdout = build.StandardOutput.ReadToEndAsync();
        var stderr = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // The whole tree is killed because a surviving child could keep the output pipe open,
            // and reading stdout.Result below would then block.
            build.Kill(entireProcessTree: true);
            throw new TimeoutException("the client's release build did not end:\n" + stdout.Result);
        }

        output.WriteLine(stdout.Result);
        Assert.True(build.ExitCode == 0, stdout.Result + stderr.Result);
        // Shows that the content step ran as part of the build. The literal version ties this
        // helper to callers that pass ContentVersion 1.0.3.
        Assert.Contains("ContentBuilder: published 1.0.3", stdout.Result);
    }

    /// <summary>Runs the built client's content update against a development server serving <paramref name="cdn"/>.</summary>
    private RunningClient Update(string client, string cdn, string name, out List<string> serverLog)
    {
        // The server's log callback may run on other threads, hence the lock. The caller gets a
        // copy, since the server stays up until Dispose and may still write to this list.
        var log = new List<string>();
        var server = DevServerHost.Start(new DevServerOptions { ContentFolder = cdn, Port = 0, Log = l => { lock (log) log.Add(l); } });
        _servers.Add(server);
        var run = RunningClient.Start(["--headless", "--update-only", "--server", server.BaseUrl, "--data-dir", Path.Combine(_dir, "data-" + name)],
            Path.Combine(client, "Client.dll"));
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)), "the client did not end:\n" + run.Output);
        lock (log) serverLog = [.. log];
        output.WriteLine($"--- {name}\n{run.Output}");
        return run;
    }
}
