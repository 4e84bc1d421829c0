using ScriptDocs;

// Writes what is made from the shell's own lists: the reference part of docs/scripting.md and the content builder's
// stand-ins of the shell's component kinds. With --check, only says whether both are up to date (exit code 1 when not).
var check = args.Contains("--check");
var root = FindRepository();
var file = args.SkipWhile(a => a != "--file").Skip(1).FirstOrDefault() ?? (root == null ? null : Path.Combine(root, "docs", "scripting.md"));
if (file == null || !File.Exists(file))
{
    Console.Error.WriteLine("ScriptDocs: docs/scripting.md not found; run it from the repository or pass --file FILE");
    return 2;
}

string updated;
var text = File.ReadAllText(file);
try
{
    updated = ScriptReference.Splice(text, ScriptReference.Generate());
}
catch (FormatException e)
{
    Console.Error.WriteLine($"ScriptDocs: {file}: {e.Message}");
    return 2;
}

var outcome = Update(file, text, updated, "the reference");
if (root != null)
{
    var standIns = Path.Combine(root, KindStandIns.FilePath);
    var source = KindStandIns.Generate();
    outcome = Math.Max(outcome, Update(standIns, File.Exists(standIns) ? File.ReadAllText(standIns) : "", source, "the component kinds' stand-ins"));
}

return outcome;

int Update(string path, string old, string now, string what)
{
    if (now == old)
    {
        Console.WriteLine($"ScriptDocs: {path} is up to date");
        return 0;
    }

    if (check)
    {
        Console.Error.WriteLine($"ScriptDocs: {path} is out of date; run: dotnet run --project tools/ScriptDocs");
        return 1;
    }

    var temp = path + ".tmp";
    File.WriteAllText(temp, now);
    File.Move(temp, path, overwrite: true);
    Console.WriteLine($"ScriptDocs: wrote {what} into {path}");
    return 0;
}

static string? FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")))
            return dir.FullName;
    return null;
}
