/*
 * Turns XML doc files into one-line Markdown summaries and finds them again by reflection.
 * FromFolder fills the dictionary, with Text and Append flattening the markup of a summary; Of
 * builds the id of a member with Id and looks it up. The two halves meet only in the id string, so
 * Id and TypeId have to match the compiler's spelling character for character. A mismatch raises
 * no error and simply yields an empty summary.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace ScriptDocs;

/// <summary>The summaries of the doc-comment files beside the assemblies, by member id ("T:UIManager", "M:UIManager.AddChild(…)").</summary>
public sealed partial class DocComments
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);

    /// <summary>Reads every "*.xml" doc file in <paramref name="folder"/> (files that are not doc files are skipped).</summary>
    public static DocComments FromFolder(string folder)
    {
        var docs = new DocComments();
        // Sorted because a later file overwrites an id that an earlier one also has; a fixed order
        // keeps the result the same on every run.
        foreach (var file in Directory.GetFiles(folder, "*.xml").Order(StringComparer.Ordinal))
        {
            XDocument xml;
            try
            {
                xml = XDocument.Load(file);
            }
            catch (System.Xml.XmlException)
            {
                // Only malformed XML is passed over; a file that cannot be read still throws.
                continue;
            }

            if (xml.Root?.Name != "doc") continue;
            foreach (var member in xml.Root.Element("members")?.Elements("member") ?? [])
            {
                var id = member.Attribute("name")?.Value;
                var summary = member.Element("summary");
                if (id != null && summary != null) docs._summaries[id] = Text(summary);
            }
        }

        return docs;
    }

    /// <summary>The summary of a type or member, as one line of Markdown; empty when it has none.</summary>
    public string Of(MemberInfo member) => _summaries.GetValueOrDefault(Id(member)) ?? "";

    private static string Text(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes()) Append(sb, node);
        return Spaces().Replace(sb.ToString(), " ").Trim();
    }

    private static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText t:
                sb.Append(t.Value);
                break;
            case XElement { Name.LocalName: "see" or "seealso" } e:
                var cref = e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("href")?.Value ?? "";
                // Text written inside the element wins over the shortened reference.
                sb.Append('`').Append(e.Value.Length > 0 ? e.Value : ShortName(cref)).Append('`');
                break;
            case XElement { Name.LocalName: "paramref" or "typeparamref" } e:
                sb.Append('`').Append(e.Attribute("name")?.Value).Append('`');
                break;
            case XElement { Name.LocalName: "c" or "code" } e:
                sb.Append('`').Append(e.Value).Append('`');
                break;
            case XElement { Name.LocalName: "para" or "br" } e:
                // The blanks keep the words of neighbouring paragraphs apart; Text later squeezes
                // any surplus.
                sb.Append(' ');
                foreach (var n in e.Nodes()) Append(sb, n);
                sb.Append(' ');
                break;
            case XElement e:
                // An unknown element loses its tag but keeps its content.
                foreach (var n in e.Nodes()) Append(sb, n);
                break;
        }
    }

    // "M:X.Timer.AddTimer(System.Single)" → "X.Timer.AddTimer"; "T:Engine.UI.Canvas" → "Canvas".
    private static string ShortName(string cref)
    {
        var s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // The parameter list goes before the split, since its type names contain dots too.
        var paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        var parts = s.Split('.');
        // A type keeps its last part and anything else its last two, so
        // "M:X.Timer.AddTimer(System.Single)" gives "Timer.AddTimer".
        return parts.Length >= 2 && cref.StartsWith("T:", StringComparison.Ordinal) ? parts[^1] : parts.Length >= 2 ? parts[^2] + "." + parts[^1] : s;
    }

    // ---- member ids, as the compiler writes them ----------------------------------------------------------

    public static string Id(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeId(t, false),
        ConstructorInfo c => "M:" + TypeId(c.DeclaringType!, false) + "." + (c.IsStatic ? "#cctor" : "#ctor") + Parameters(c),
        MethodInfo mi => "M:" + TypeId(mi.DeclaringType!, false) + "." + mi.Name + (mi.IsGenericMethodDefinition ? "``" + mi.GetGenericArguments().Length : "") + Parameters(mi)
                         + (mi.Name is "op_Implicit" or "op_Explicit" ? "~" + TypeId(mi.ReturnType, true) : ""),
        PropertyInfo p => "P:" + TypeId(p.DeclaringType!, false) + "." + p.Name + (p.GetIndexParameters() is { Length: > 0 } ip ? "(" + string.Join(",", ip.Select(x => TypeId(x.ParameterType, true))) + ")" : ""),
        FieldInfo f => "F:" + TypeId(f.DeclaringType!, false) + "." + f.Name,
        EventInfo e => "E:" + TypeId(e.DeclaringType!, false) + "." + e.Name,
        _ => "",
    };

    /// <summary>
    /// A method without parameters gets no parentheses at all in its id.
    /// </summary>
    private static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => TypeId(p.ParameterType, true))) + ")";
    }

    /// <summary>
    /// With inSignature a constructed generic type shows its arguments, as in
    /// "System.Collections.Generic.List{System.Int32}"; otherwise it shows their number, as in
    /// "System.Collections.Generic.List`1".
    /// </summary>
    private static string TypeId(Type t, bool inSignature)
    {
        // Wrappers are peeled off from the outside and their marks appended after the inner name,
        // so a ref int[] becomes "System.Int32[]@".
        if (t.IsByRef) return TypeId(t.GetElementType()!, inSignature) + "@";
        if (t.IsArray) return TypeId(t.GetElementType()!, inSignature) + (t.GetArrayRank() == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", t.GetArrayRank())) + "]");
        if (t.IsPointer) return TypeId(t.GetElementType()!, inSignature) + "*";
        // Generic parameters are written by position, not name: two backticks for a method's own,
        // one for a type's.
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        var outer = t.IsNested ? TypeId(t.DeclaringType!, inSignature) + "." : t.Namespace is { Length: > 0 } ns ? ns + "." : "";
        var name = t.Name;
        var tick = name.IndexOf('`');
        // Reflection's name already ends in the arity, as in "List`1"; it is cut here and added
        // back below in the form needed.
        if (tick >= 0) name = name[..tick];
        if (t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            // Only the arguments of this type (not of the type it is nested in).
            var own = args.Length - (t.IsNested ? t.DeclaringType!.GetGenericArguments().Length : 0);
            // Reflection also counts the outer type's arguments for a nested type. The Enumerator
            // inside List<T> has 1 - 1 = 0 of its own and so gets no suffix.
            if (own > 0)
            {
                if (inSignature && !t.IsGenericTypeDefinition)
                    name += "{" + string.Join(",", args[^own..].Select(a => TypeId(a, true))) + "}";
                else
                    name += "`" + own;
            }
        }

        return outer + name;
    }

    /// <summary>
    /// Matches line breaks as well, which is how an indented summary of several lines becomes one.
    /// </summary>
    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
