using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Reads the message schema text into a <see cref="SprotoLib"/>. A declaration looks like
/// <c>10200:roleinfo[{uid=long,items=*item.item={id=int,num=short}.name=RoleInfo}]</c>: the main
/// structure's fields, then sub-structures, then the main structure's name.
/// </summary>
public static partial class SprotoSchema
{
    [GeneratedRegex(@"[\d]+:.*?\[.*?\]")]
    private static partial Regex DeclarationPattern();

    [GeneratedRegex(@"([\d]+):.*?(\[(.*)\])")]
    private static partial Regex IdAndBodyPattern();

    [GeneratedRegex(@"\{(.*?)(\..*?)?\.name=(.*)\}{1}")]
    private static partial Regex MainStructPattern();

    [GeneratedRegex(@"\.(.*?)=\{(.*?)\}")]
    private static partial Regex SubStructPattern();

    [GeneratedRegex(@"([\w]*?)=\*?([\w]*)")]
    private static partial Regex FieldPattern();

    /// <summary>
    /// Adds every declaration of <paramref name="content"/> to <paramref name="lib"/>; earlier
    /// declarations win over later ones. A declaration that names one structure twice stops the
    /// parse: it and everything after it are not loaded, and false is returned.
    /// </summary>
    public static bool Parse(string content, SprotoLib lib)
    {
        ArgumentNullException.ThrowIfNull(lib);
        if (string.IsNullOrEmpty(content)) return true;
        var text = content.Replace("\n", "");
        foreach (Match decl in DeclarationPattern().Matches(text))
        {
            var m = IdAndBodyPattern().Match(decl.Value);
            if (!m.Success) continue;
            if (!int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                Log.Error("message schema: message id " + m.Groups[1].Value + " is out of range; declaration skipped");
                continue;
            }

            var body = m.Groups[3].Value;
            var main = MainStructPattern().Match(body);
            if (!main.Success)
            {
                Log.Error("message schema: message " + id + " has no main structure; declaration skipped");
                continue;
            }

            var structs = new List<(string Name, string Fields)>
            {
                (main.Groups[3].Value.Trim(), main.Groups[1].Value),
            };
            foreach (Match sub in SubStructPattern().Matches(main.Groups[2].Value))
            {
                var name = sub.Groups[1].Value.Trim();
                foreach (var s in structs)
                {
                    if (s.Name != name) continue;
                    Log.Error("message schema: structure " + name + " is declared twice in message " + id
                              + "; loading stopped");
                    return false;
                }

                structs.Add((name, sub.Groups[2].Value));
            }

            lib.AddSproto(id);
            foreach (var s in structs) lib.AddStructToSproto(id, s.Name);
            foreach (var s in structs)
            {
                foreach (Match f in FieldPattern().Matches(s.Fields))
                {
                    var fieldName = f.Groups[1].Value.Trim();
                    var type = f.Groups[2].Value.Trim();
                    if (f.Value.Contains('*')) type = SprotoStruct.ArrayPrefix + type;
                    lib.AddFieldNameToStruct(id, s.Name, fieldName, type);
                }
            }
        }

        return true;
    }
}
