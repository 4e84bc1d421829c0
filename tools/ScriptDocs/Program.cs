using ScriptDocs;

// Writes the reference part of docs/scripting.md; with --check, only says whether it is up to date (exit code 1 when not).
var check = args.Contains("--check");
var file = args.SkipWhile(a => a != "--file").Skip(1).FirstOrDefault() ?? FindDocument();
if (file == null || !File.Exists(file))
{
    Console.Error.WriteLine("ScriptDocs: docs/scripting.md not found; run it from the repository or pass --file FILE");
    return 2;
}

var text = File.ReadAllText(file);
var reference = ScriptReference.Generate();
string updated;
try
{
    updated = ScriptReference.Splice(text, reference);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"ScriptDocs: {file}: {e.Message}");
    return 2;
}

if (updated == text)
{
    Console.WriteLine($"ScriptDocs: {file} is up to date");
    return 0;
}

if (check)
{
    Console.Error.WriteLine($"ScriptDocs: {file} is out of date; run: dotnet run --project tools/ScriptDocs");
    return 1;
}

var temp = file + ".tmp";
File.WriteAllText(temp, updated);
File.Move(temp, file, overwrite: true);
Console.WriteLine($"ScriptDocs: wrote the reference into {file}");
return 0;

static string? FindDocument()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "docs", "scripting.md");
        if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")) && File.Exists(candidate)) return candidate;
    }

    return null;
}
