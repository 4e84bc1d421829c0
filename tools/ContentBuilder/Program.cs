/*
 * Runs the content builder from the command line. Main reads all options into a
 * ContentBuildOptions, then either writes a new signing key and stops, or hands the options to
 * ContentBuild.Run and prints what the returned report holds. Results go to standard output and
 * errors to standard error, so a calling script can separate them and rely on the exit code.
 */
namespace ContentBuilder;

public static class Program
{
    /// <summary>
    /// The defaults named in this text are not set in this class: Main starts from a fresh
    /// ContentBuildOptions and overwrites only what the command line gives. A default changed there
    /// has to be changed here too.
    /// </summary>
    private const string Usage = """
        Builds the content bundles from content sources.

        usage: dotnet run --project tools/ContentBuilder -- --source DIR --out DIR --version X.Y.Z [options]

          --source DIR      content sources (default: content)
          --out DIR         output root; writes DIR/packaged/ (the copy shipped with the client:
                            bundles/, bundles/mainbundle.ab, resources/ with version.json and
                            manifest.json) and DIR/cdn/ (download/<channel>/release/<version>/
                            with manifest.json, version.json and the bundles;
                            download/ipConfig/ipConfig.json)
          --version X.Y.Z   content version (default: 1.0.0)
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
        another bundle makes that bundle a dependency. Bad options give exit code 2.
        """;

    /// <summary>
    /// Returns 0 after a build, a new key or the help text, 1 when a file cannot be written or the
    /// report has problems, and 2 for a bad option. Options are read from left to right, and a
    /// repeated one overwrites the earlier value.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = new ContentBuildOptions();
        // Only remembered while parsing, so a bad option later on the line still gives exit code 2
        // before any key file is created.
        string? newKey = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and moves the loop's own index past it.
            // With --out dist at positions 0 and 1, it returns "dist" and leaves i at 1, and the
            // loop's increment then goes to 2. Without that step the value would be parsed as an
            // option itself.
            string Value()
            {
                // Tested before i moves; the exception is caught in the same pass of the loop and
                // becomes exit code 2.
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }

            try
            {
                switch (a)
                {
                    // Help returns at once, so arguments after it are not looked at, but a bad
                    // option before it has already ended the run.
                    case "--help" or "-h":
                        Console.Out.WriteLine(Usage);
                        return 0;
                    case "--source":
                        options.Source = Value();
                        break;
                    case "--out":
                        options.Out = Value();
                        break;
                    case "--version":
                        options.Version = Value();
                        break;
                    case "--channel":
                        options.Channel = Value();
                        break;
                    case "--debug":
                        options.DebugFolder = true;
                        break;
                    case "--sign-key":
                        options.SignKeyFile = Value();
                        break;
                    case "--new-sign-key":
                        newKey = Value();
                        break;
                    default:
                        throw new ArgumentException($"unknown option: {a}");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("ContentBuilder: " + e.Message);
                Console.Error.WriteLine("see --help");
                return 2;
            }
        }

        // A key request replaces the build: the other options have been parsed but are not used,
        // and both ways out of this block return.
        if (newKey != null)
        {
            try
            {
                ContentBuild.WriteNewSignKey(newKey);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"ContentBuilder: cannot write {newKey}: {e.Message}");
                return 1;
            }

            Console.Out.WriteLine($"ContentBuilder: new signing key in {newKey}; keep it secret, build with --sign-key {newKey}");
            return 0;
        }

        // Has to come before the run, so that the setting already holds while the content is being
        // checked.
        Engine.Log.EchoToConsole = false;
        BuildReport report;
        try
        {
            // Faults in the content come back inside the report and are handled below; the catch
            // is for file errors that stop the run itself, which leave no report to print.
            report = ContentBuild.Run(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentBuilder: cannot write the output: " + e.Message);
            return 1;
        }

        // Every collected problem is printed before leaving, so the sources can be corrected in
        // one go instead of one fault per run.
        if (!report.Ok)
        {
            foreach (var p in report.Problems) Console.Error.WriteLine("ContentBuilder: " + p);
            Console.Error.WriteLine($"ContentBuilder: {report.Problems.Count} problem(s); nothing was written");
            return 1;
        }

        // Reached only with a report that is Ok; the two folders printed next are taken from the
        // report, not rebuilt from the options.
        Console.Out.WriteLine($"ContentBuilder: {report.Bundles.Count} bundles, version {options.Version}");
        Console.Out.WriteLine("  packaged: " + report.PackagedFolder);
        Console.Out.WriteLine("  delivery: " + report.VersionFolder);
        return 0;
    }
}
