using System.Reflection;
using System.Text;
using Scripting;

namespace ScriptDocs;

/// <summary>
/// The reference of what the scripts reach, in Markdown: every name of the shell's binding list with its members
/// as Lua sees them (class-table values and functions, instance values and methods, constructors, constants),
/// their types in the scripts' terms and the summaries of their doc comments. Members a registered base class
/// gives are listed once, under that class.
/// </summary>
public static class ScriptReference
{
    public const string Begin = "<!-- script-reference: written by `dotnet run --project tools/ScriptDocs` from src/Shell/script/ShellBindings.cs; do not edit by hand -->";
    public const string End = "<!-- script-reference: end -->";

    /// <summary>The reference of the shell's binding list (a Lua state is made to register it).</summary>
    public static string Generate()
    {
        using var state = new LuaState();
        ShellBindings.RegisterAll(state);
        return Render(state.DescribeBindings(), DocComments.FromFolder(AppContext.BaseDirectory));
    }

    /// <summary><paramref name="document"/> with the text between the markers replaced by <paramref name="reference"/>.</summary>
    /// <exception cref="FormatException">The markers are missing or out of order.</exception>
    public static string Splice(string document, string reference)
    {
        var begin = document.IndexOf(Begin, StringComparison.Ordinal);
        var end = document.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin) throw new FormatException($"the document has no reference markers ({Begin} … {End})");
        return document[..(begin + Begin.Length)] + "\n\n" + reference.TrimEnd() + "\n\n" + document[end..];
    }

    /// <summary>The part of <paramref name="document"/> between the markers, as <see cref="Splice"/> writes it; null without markers.</summary>
    public static string? Extract(string document)
    {
        var begin = document.IndexOf(Begin, StringComparison.Ordinal);
        var end = document.IndexOf(End, StringComparison.Ordinal);
        return begin < 0 || end < begin ? null : document[(begin + Begin.Length)..end].Trim();
    }

    public static string Render(IReadOnlyList<BoundType> types, DocComments docs)
    {
        var names = new Dictionary<Type, string>();
        foreach (var t in types) names.TryAdd(t.Type, t.LuaName);
        var sb = new StringBuilder();
        sb.Append("Every name below is a global of the script state (dotted names are nested tables). ")
          .Append("`obj` stands for an instance: values are read and set as `obj.Name`, methods are called as `obj:Name(…)`; ")
          .Append("class-table functions as `Type.Name(…)`. Types are given as the scripts see them: `number`, `string`, `boolean`, ")
          .Append("`table`, `function`, `any`, or the Lua name of a bound type. A member marked *read* cannot be set.\n\n");
        sb.Append(string.Join(" · ", types.Select(t => $"[`{t.LuaName}`](#{Slug(t.LuaName)})"))).Append("\n\n");

        foreach (var t in types)
        {
            sb.Append("### `").Append(t.LuaName).Append("`\n\n");
            var baseName = RegisteredBase(t.Type, names);
            sb.Append('*').Append(KindOf(t.Type)).Append('*');
            if (baseName != null) sb.Append(" · also has the members of [`").Append(baseName.Value.Name).Append("`](#").Append(Slug(baseName.Value.Name)).Append(')');
            sb.Append("\n\n");
            var summary = docs.Of(t.Type);
            if (summary.Length > 0) sb.Append(summary).Append("\n\n");

            var rows = new List<(string Lua, string What)>();
            foreach (var m in t.Members)
            {
                if (baseName != null && m.Sources.Count > 0 && m.Sources.All(s => s.DeclaringType is { } d && d.IsAssignableFrom(baseName.Value.Type))) continue;
                if (IsDelegate(t.Type) && (m.Kind == BoundMemberKind.Constructor || m.Sources.All(s => s.DeclaringType is { } d && (d == typeof(Delegate) || d == typeof(MulticastDelegate) || d == typeof(object)) || s.Name is "BeginInvoke" or "EndInvoke"))) continue;
                rows.AddRange(Rows(t, m, names, docs));
            }

            if (rows.Count == 0)
            {
                sb.Append("No members of its own.\n\n");
                continue;
            }

            sb.Append("| Lua | What |\n|---|---|\n");
            foreach (var (lua, what) in rows) sb.Append("| ").Append(lua).Append(" | ").Append(Cell(what)).Append(" |\n");
            sb.Append('\n');
        }

        return sb.ToString().TrimEnd() + "\n";
    }

    private static IEnumerable<(string, string)> Rows(BoundType t, BoundMember m, Dictionary<Type, string> names, DocComments docs)
    {
        var owner = t.LuaName;
        switch (m.Kind)
        {
            case BoundMemberKind.Constructor:
                if (m.Sources.Count == 0) yield return ($"`{owner}()`", "a new value with every field at its default");
                var component = typeof(Engine.Component).IsAssignableFrom(t.Type);
                foreach (var c in m.Sources.Cast<ConstructorInfo>())
                    yield return ($"`{owner}({Parameters(c, names)})` or `{owner}.New(…)`",
                        component ? "a component on no object: put one on an object with `go:AddComponent(\"Kind\")` instead" : docs.Of(c));
                break;
            case BoundMemberKind.Constant:
                var field = m.Sources.OfType<FieldInfo>().FirstOrDefault();
                var value = field?.GetRawConstantValue();
                var shown = value switch
                {
                    null => "",
                    string s => " = \"" + s + "\"",
                    bool b => b ? " = true" : " = false",
                    _ when field!.FieldType.IsEnum => " = " + Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    IFormattable f => " = " + f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                    _ => "",
                };
                yield return ($"`{owner}.{m.Name}`{Escape(shown)}", field != null ? docs.Of(field) : "");
                break;
            case BoundMemberKind.Value:
                var source = m.Sources[0];
                var type = source switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => typeof(object) };
                var access = m.CanWrite ? (m.CanRead ? "" : " *write only*") : " *read*";
                yield return ($"`{(m.IsStatic ? owner : "obj")}.{m.Name}`: {TypeName(type, names)}{access}", docs.Of(source));
                break;
            case BoundMemberKind.Indexer:
                foreach (var g in m.Sources.OfType<MethodInfo>().Where(x => x.Name.StartsWith("get_", StringComparison.Ordinal)))
                {
                    var p = g.GetParameters()[0];
                    var prop = g.DeclaringType?.GetProperties().FirstOrDefault(x => x.GetMethod == g);
                    yield return ($"`obj[{p.Name}]`: {TypeName(g.ReturnType, names)}{(m.CanWrite ? "" : " *read*")}, {p.Name}: {TypeName(p.ParameterType, names)}", prop != null ? docs.Of(prop) : "");
                }

                break;
            case BoundMemberKind.Method:
                foreach (var mi in m.Sources.Cast<MethodInfo>())
                {
                    var call = m.IsStatic ? $"{owner}.{m.Name}" : $"obj:{m.Name}";
                    yield return ($"`{call}({Parameters(mi, names)})`{Results(mi, names)}", docs.Of(mi));
                }

                break;
            case BoundMemberKind.Operator:
                foreach (var mi in m.Sources.Cast<MethodInfo>())
                    yield return ($"`{Operator(m.Name)}` ({string.Join(", ", mi.GetParameters().Select(p => TypeName(p.ParameterType, names)))}){Results(mi, names)}", docs.Of(mi));
                break;
        }
    }

    private static string Operator(string metamethod) => metamethod switch
    {
        "__add" => "a + b",
        "__sub" => "a - b",
        "__mul" => "a * b",
        "__div" => "a / b",
        "__mod" => "a % b",
        "__unm" => "-a",
        "__lt" => "a < b",
        "__le" => "a <= b",
        _ => metamethod,
    };

    private static string Parameters(MethodBase m, Dictionary<Type, string> names) => string.Join(", ",
        m.GetParameters().Where(p => !p.IsOut || p.IsIn).Select(p =>
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsDefined(typeof(ParamArrayAttribute))) return "...: " + Plain(TypeName(type.GetElementType()!, names));
            var text = p.Name + ": " + Plain(TypeName(type, names));
            if (p.HasDefaultValue) text += " = " + DefaultText(p.DefaultValue);
            return text;
        }));

    private static string Results(MethodInfo m, Dictionary<Type, string> names)
    {
        var results = new List<string>();
        if (m.ReturnType != typeof(void)) results.Add(TypeName(m.ReturnType, names));
        foreach (var p in m.GetParameters())
            if (p.ParameterType.IsByRef && !p.IsIn) results.Add(TypeName(p.ParameterType.GetElementType()!, names));
        return results.Count == 0 ? "" : " → " + string.Join(", ", results);
    }

    private static string DefaultText(object? v) => v switch
    {
        null => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "nil",
    };

    /// <summary>A type as the scripts see it, in Markdown (a bound type links to its entry).</summary>
    private static string TypeName(Type t, Dictionary<Type, string> names)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner, names) + " or nil";
        if (names.TryGetValue(t, out var lua)) return $"[`{lua}`](#{Slug(lua)})";
        if (t == typeof(void)) return "nothing";
        if (t == typeof(bool)) return "`boolean`";
        if (t == typeof(string) || t == typeof(char)) return "`string`";
        if (t == typeof(byte[])) return "`string` (bytes)";
        if (t.IsPrimitive || t == typeof(decimal)) return "`number`";
        if (t.IsEnum) return "`number` (" + t.Name + ")";
        if (t == typeof(object)) return "`any`";
        if (t == typeof(Type)) return "kind name or class";
        if (t == typeof(LuaTable)) return "`table`";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "`function`";
        if (t == typeof(LuaReference) || t == typeof(LuaOpaqueValue)) return "`any`";
        if (t.IsArray) return "array of " + TypeName(t.GetElementType()!, names);
        if (t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            var def = t.GetGenericTypeDefinition();
            if (args.Length == 2 && (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)))
                return "map of " + TypeName(args[0], names) + " to " + TypeName(args[1], names);
            if (args.Length == 1 && typeof(System.Collections.IEnumerable).IsAssignableFrom(t))
                return "list of " + TypeName(args[0], names);
            var name = t.Name.Contains('`') ? t.Name[..t.Name.IndexOf('`')] : t.Name;
            return "`" + name + "` of " + string.Join(", ", args.Select(a => TypeName(a, names)));
        }

        return "`" + t.Name + "`";
    }

    // Parameter lists sit inside code spans: no links or backticks there.
    private static string Plain(string markdown)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < markdown.Length; i++)
        {
            var c = markdown[i];
            if (c == '`' || c == '[') continue;
            if (c == ']' && i + 1 < markdown.Length && markdown[i + 1] == '(')
            {
                var close = markdown.IndexOf(')', i);
                i = close < 0 ? markdown.Length : close;
                continue;
            }

            sb.Append(c);
        }

        return sb.ToString();
    }

    private static (string Name, Type Type)? RegisteredBase(Type t, Dictionary<Type, string> names)
    {
        if (t.IsInterface || t.IsEnum || t.IsValueType) return null;
        for (var b = t.BaseType; b != null && b != typeof(object); b = b.BaseType)
            if (names.TryGetValue(b, out var n)) return (n, b);
        return null;
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    private static string KindOf(Type t) =>
        IsDelegate(t) ? "function type: a Lua function will do wherever one is taken" :
        t.IsEnum ? "enumeration" :
        t.IsInterface ? "interface" :
        t.IsValueType ? "value type (copied when passed)" :
        t.IsAbstract && t.IsSealed ? "static class: class-table functions and values only" :
        typeof(Engine.Component).IsAssignableFrom(t) ? "component" :
        "class";

    /// <summary>The anchor a Markdown heading "`X.Timer`" gets ("xtimer").</summary>
    public static string Slug(string heading)
    {
        var sb = new StringBuilder();
        foreach (var c in heading.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c) || c is '-' or '_') sb.Append(c);
            else if (c == ' ') sb.Append('-');
        }

        return sb.ToString();
    }

    private static string Escape(string s) => s.Replace("|", "\\|");

    private static string Cell(string s) => s.Replace("|", "\\|").Replace("\n", " ");
}
