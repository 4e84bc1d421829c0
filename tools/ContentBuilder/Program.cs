/*
 * Drives the content builder from the command line and turns what happens into console text and an
 * exit code. Main parses the arguments, answers help and key requests at once, and otherwise
 * builds, announces and prunes, in that order and as far as asked. The release report from the
 * build travels through these steps: PrintBuild shows it, Prune adds the versions taken out, and
 * WriteJson saves it last. Results go to standard output, failures and warnings to standard error.
 */
using Engine;
using X;

namespace ContentBuilder;

public static class Program
{
    /// <summary>
    /// Printed for --help alone; a parse error just points to it. The exit codes and the effects of
    /// the options stated here have to agree with Main and the methods below.
    /// </summary>
    private const string Usage = """
        Builds the content bundles from content sources, one content version at a time.

        usage: dotnet run --project tools/ContentBuilder -- --source DIR --out DIR --version X.Y.Z [options]
               dotnet run --project tools/ContentBuilder -- --out DIR [--keep N] [--announce X.Y.Z]

          --source DIR      content sources (default: content)
          --out DIR         output root; writes DIR/packaged/ (the copy shipped with the client:
                            bundles/, bundles/mainbundle.ab, resources/ with version.json and
                            manifest.json) and DIR/cdn/ (download/<channel>/release/<version>/
                            with manifest.json, version.json and the bundles;
                            download/ipConfig/ipConfig.json). Default: build/content
          --version X.Y.Z   the content version to build (required for a build). A version already
                            in the output is never changed: building it again from the same sources
                            does nothing and says so; from other sources it is refused, naming the
                            bundles that differ (exit code 1)
          --force           replace a version already in the output with other content, and say so
                            loudly: for local development only, never for a version players have
          --channel NAME    channel folder of the delivery tree (default: android, the one
                            the client asks for on every platform)
          --debug           write the delivery tree under debug/ instead of release/ (the
                            client reads debug/ when its setting "ContentFolder" is "debug")
          --sign-key FILE   sign the delivery manifest with this ECDSA P-256 private key (PEM):
                            writes manifest.json.sig beside manifest.json, and the public key
                            into the packaged resources (manifest_key.pem), so the client takes
                            only manifests signed with it
          --new-sign-key FILE
                            write a new ECDSA P-256 private key (PEM, readable by its owner
                            only) to FILE and stop; an existing file is never replaced
          --against PATH    compare with this version (its delivery folder or its manifest.json)
                            instead of the newest version below this one in the output
          --report          list every bundle added, changed and removed with its sizes (every
                            build prints the counts and what a player on the previous version
                            downloads: the bundles whose hash differs, as the client's updater does)
          --report-json FILE
                            write the report as JSON to FILE as well (also when the build fails)
          --dry-run         check, compare and report, but write nothing into the output
          --keep N          after the build, take out of the delivery tree every version older than
                            the newest N, except the announced one; without --version, only that
          --announce X.Y.Z  make X.Y.Z the version the delivery tree announces (announced.json
                            beside the versions; the development server answers it). Announcing an
                            older version rolls players back to it; without --version, only that
          --help            show this text

        Sources under resources/ are packaged resources; every other file is an asset. The folders
        setting/, setting/gameconfig/ and script/ are one bundle each; any other asset has its own
        bundle. A folder atlas/NAME.atlas/ of pictures is packed into the sprite atlas NAME (loaded as
        "Atlas/NAME"; atlas/atlasconfig is written from the atlases unless the sources bring one).
        external.json at the top of the sources names files taken from the build machine (fonts of
        the system's font packages): each asset is copied from the first of its candidates that exists.
        Lua scripts (syntax), view templates (.view, with the sprites, pictures and fonts they name),
        scenes (.scene), JSON files and pictures are checked; a broken file stops the build with its
        name and the reason (exit code 1) and nothing is written. A template that names an asset of
        another bundle makes that bundle a dependency. Bad options or values give exit code 2.
        """;

    private const string Prefix = "ContentBuilder: ";

    /// <summary>
    /// The result is the process exit code: 2 when the arguments cannot be used, 1 when a build is
    /// refused or an input or output fails, 0 otherwise. Exceptions of types not caught here end
    /// the process.
    /// </summary>
    public static int Main(string[] args)
    {
        // Null means the arguments were not understood, and error then holds the reason.
        var command = BuilderCommand.Parse(args, out var error);
        if (command == null)
        {
            Console.Error.WriteLine(Prefix + error);
            Console.Error.WriteLine("see --help");
            return 2;
        }

        if (command.ShowHelp)
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }

        // Writing a key ends the run: nothing is built, announced or pruned, even when other
        // options were given along with it.
        if (command.NewSignKey is { } newKey)
        {
            try
            {
                // An existing file is expected to surface as one of the two exception types caught
                // below, giving exit code 1.
                ContentBuild.WriteNewSignKey(newKey);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{Prefix}cannot write {newKey}: {e.Message}");
                return 1;
            }

            Console.Out.WriteLine($"{Prefix}new signing key in {newKey}; keep it secret, build with --sign-key {newKey}");
            return 0;
        }

        // Turned off before the work starts, so engine log lines do not mix with the messages
        // printed here.
        Log.EchoToConsole = false;
        var options = command.Build;
        // Stays null when the command has no build; Prune then has no report to add to, and no
        // JSON report is written at the end.
        ReleaseReport? release = null;
        try
        {
            if (command.Builds)
            {
                var report = ContentBuild.Run(options);
                release = report.Release;
                // A failed build returns here, ahead of the announce and prune steps, so the
                // announced version and the older ones stay as they were.
                if (!report.Ok)
                {
                    PrintFailure(report);
                    // Release is null when the build failed before there was anything to compare;
                    // the JSON then carries the problems alone. The result of WriteJson is not
                    // needed, as the exit code is 1 either way.
                    WriteJson(command, release == null ? ReportWriter.FailureJson(report.Problems) : ReportWriter.Json(release, report.Problems));
                    return 1;
                }

                PrintBuild(report, command.ListBundles);
            }

            // Announcing must come before pruning: it reads the manifest of the version announced
            // until now, whose folder pruning may take out.
            if (command.Announce is { } announce) PrintAnnounce(command, announce);
            if (command.Keep is { } keep) Prune(command, keep, release);
        }
        catch (InvalidDataException e)
        {
            // These messages are complete as they are, such as the reason a manifest could not be
            // read, so they get just the prefix.
            Console.Error.WriteLine(Prefix + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(Prefix + "cannot write the output: " + e.Message);
            return 1;
        }

        // Written after Prune, so the JSON includes the versions taken out. Failing to write it
        // gives exit code 1 although the build itself went through.
        if (release != null && !WriteJson(command, ReportWriter.Json(release))) return 1;
        if (options.DryRun) Console.Out.WriteLine(Prefix + "dry run: nothing was written");
        return 0;
    }

    private static void PrintBuild(BuildReport report, bool listBundles)
    {
        // Called after a build that reported Ok, which is expected to have a release.
        var release = report.Release!;
        var lines = ReportWriter.Lines(release, listBundles);
        // Goes to standard error, so the warning stays on the screen when standard output is sent
        // to a file. A dry run prints it too, worded as what would happen.
        if (release.Outcome == PublishOutcome.Replaced)
        {
            // Loud on purpose: a version players may already have now has other bytes.
            Console.Error.WriteLine($"{Prefix}WARNING: --force {(release.DryRun ? "would replace" : "replaced")} the published version {release.Version} in {report.VersionFolder}:");
            foreach (var d in release.Differences) Console.Error.WriteLine($"{Prefix}WARNING:   {d}");
            Console.Error.WriteLine($"{Prefix}WARNING: players who fetched {release.Version} before keep its old bytes; never force a version players have");
        }

        // The first line is the headline and takes the prefix; the rest are details below it.
        // ReportWriter.Lines therefore has to give at least one line.
        Console.Out.WriteLine(Prefix + lines[0]);
        foreach (var line in lines.Skip(1)) Console.Out.WriteLine(line);
        Console.Out.WriteLine("  delivery: " + report.VersionFolder);
        Console.Out.WriteLine("  packaged: " + report.PackagedFolder);
    }

    private static void PrintFailure(BuildReport report)
    {
        // A refusal means the version is already there with other content, so the differing items
        // and a free version number help more than the problem list printed for other failures.
        if (report.Release is { Outcome: PublishOutcome.Refused } refused)
        {
            Console.Error.WriteLine($"{Prefix}version {refused.Version} is already published in {report.VersionFolder} with other content:");
            foreach (var d in refused.Differences) Console.Error.WriteLine($"{Prefix}  {d}");
            Console.Error.WriteLine($"{Prefix}publish the change as a new version (--version {NextFreeVersion(report)}); --force replaces it, for local development only");
        }
        else
        {
            foreach (var p in report.Problems) Console.Error.WriteLine(Prefix + p);
            Console.Error.WriteLine($"{Prefix}{report.Problems.Count} problem(s)");
        }

        Console.Error.WriteLine(Prefix + "nothing was written");
    }

    /// <summary>The next patch version of the refused one that the delivery tree does not hold yet.</summary>
    private static string NextFreeVersion(BuildReport report)
    {
        // The folder above the refused version's folder holds all versions of the channel; the set
        // makes the repeated lookups below cheap.
        var taken = DeliveryTree.Versions(Path.GetDirectoryName(report.VersionFolder)!).ToHashSet(StringComparer.Ordinal);
        var (major, minor, patch) = VersionBase.ParseExact(report.Release!.Version);
        string next;
        // The patch number is raised before the first test, so the refused version itself is not
        // proposed. If 1.2.3 is refused and 1.2.4 exists, the answer is 1.2.5.
        do next = $"{major}.{minor}.{++patch}";
        while (taken.Contains(next));
        return next;
    }

    /// <summary>Writes the announce file and says what the players on the version announced before download to follow.</summary>
    private static void PrintAnnounce(BuilderCommand command, string version)
    {
        var folder = command.VersionsFolder;
        string? before;
        try
        {
            // Must be read before WriteAnnounced below replaces it.
            before = DeliveryTree.Announced(folder);
        }
        catch (InvalidDataException e)
        {
            // An unreadable announce file does not stop the command, as it is about to be
            // overwritten; it counts as if nothing had been announced, so no comparison follows.
            Console.Error.WriteLine(Prefix + e.Message + "; it is replaced");
            before = null;
        }

        var dry = command.Build.DryRun;
        if (!dry) DeliveryTree.WriteAnnounced(folder, version);
        Console.Out.WriteLine($"{Prefix}{(dry ? "would announce" : "announced")} {version} in {folder}{(before == null || before == version ? "" : $" (before: {before})")}");
        // There is nothing to compare when no version was announced before or it is the same one.
        // The last case is a dry-run build that announces its own version: that run has written no
        // folder to read a manifest from. The && parts bind together before the ||.
        if (before == null || before == version || command.Build.DryRun && command.Builds && version == command.Build.Version) return;
        // The announced version must have a readable manifest, or the command ends with exit code
        // 1. The earlier one may lack it: its error is dropped and Compare receives null.
        var target = ReleaseReport.ReadManifest(Path.Combine(folder, version), out var error) ?? throw new InvalidDataException(error);
        var previous = ReleaseReport.ReadManifest(Path.Combine(folder, before), out _);
        var report = ReleaseReport.Compare(target, previous, Path.Combine(folder, before), command.Build.Channel, command.Build.Tree);
        foreach (var line in ReportWriter.Comparison(report, command.ListBundles)) Console.Out.WriteLine(line);
    }

    private static void Prune(BuilderCommand command, int keep, ReleaseReport? release)
    {
        var folder = command.VersionsFolder;
        // The version of this build and the one being announced are named outright. In a dry run
        // neither step has changed the tree, so the plan could not learn of them from the disk.
        var protect = new List<string>();
        if (command.Builds) protect.Add(command.Build.Version);
        if (command.Announce != null) protect.Add(command.Announce);
        var dry = command.Build.DryRun;
        // The last argument names the version that a dry-run build would have added, so the plan
        // can reckon with a folder that is not there; in other runs it is null.
        var plan = VersionRetention.Plan(folder, keep, protect, dry && command.Builds ? command.Build.Version : null);
        if (plan.Count == 0)
        {
            Console.Out.WriteLine($"{Prefix}--keep {keep}: no older version to take out of {folder}");
            return;
        }

        // Sizes are measured while the folders still exist, which is why these lines come before
        // the removal.
        foreach (var v in plan)
            Console.Out.WriteLine($"{Prefix}--keep {keep}: {(dry ? "would take out" : "took out")} {v}, {ReportWriter.Size(VersionRetention.FolderSize(Path.Combine(folder, v)))}");
        if (!dry) VersionRetention.Remove(folder, plan);
        // Entered in a dry run as well, so the JSON report shows what would be taken out. Without
        // a build there is no report, and the step is skipped.
        release?.Pruned.AddRange(plan);
    }

    /// <summary>Writes the JSON report when asked for; false (with a message) when it cannot be written.</summary>
    private static bool WriteJson(BuilderCommand command, string json)
    {
        // No report file asked for counts as success, so callers need not check the option
        // themselves.
        if (command.ReportJson is not { } file) return true;
        try
        {
            // A relative path is taken from the current directory, not from the output folder.
            AtomicFile.Write(Path.GetFullPath(file), System.Text.Encoding.UTF8.GetBytes(json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Prefix}cannot write the report {file}: {e.Message}");
            // Main turns this into exit code 1 after a good build and ignores it after a failed
            // one, which returns 1 anyway.
            return false;
        }
    }
}
