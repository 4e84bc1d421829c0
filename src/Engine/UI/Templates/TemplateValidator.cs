namespace Engine.UI;

/// <summary>
/// The problems of one template, gathered while it is read, and the checks that look past the value at
/// hand: ids unique in the template, references that name exactly one object carrying the wanted
/// component, and, when assets are given, sprites, textures and fonts that exist. Component kinds are looked up in
/// the registry (<see cref="ComponentKinds"/>) unless a lookup of its own is given.
/// </summary>
internal sealed class TemplateValidator(string file, ITemplateAssets? assets, Func<string, ComponentKind?>? kinds = null)
{
    private readonly List<TemplateProblem> _problems = [];
    private readonly Dictionary<string, TemplateNode> _ids = new(StringComparer.Ordinal);
    private readonly List<(TemplateValue.ReferenceValue Ref, string Path, string Where)> _references = [];

    public string File { get; } = file;

    public IReadOnlyList<TemplateProblem> Problems => _problems;

    public void Problem(string where, string message) => _problems.Add(new TemplateProblem(File, where, message));

    /// <summary>The component kind a template names, or null.</summary>
    public ComponentKind? FindKind(string name) => kinds != null ? kinds(name) : ComponentKinds.Find(name);

    /// <summary>Records <paramref name="id"/> for <paramref name="node"/>; false (and a problem) when another object has it.</summary>
    public bool DeclareId(string id, TemplateNode node, string where)
    {
        if (_ids.TryAdd(id, node)) return true;
        Problem(where, $"id '{id}' is used twice");
        return false;
    }

    /// <summary>With assets given, reports a sprite, texture or font that is not among them.</summary>
    public void CheckAsset(Type type, string name, string where)
    {
        if (assets != null && TemplateValues.FindAsset(assets, type, name) == null)
            Problem(where, $"{type.Name.ToLowerInvariant()} '{name}' not found");
    }

    /// <summary>A reference by path or "#id", resolved by <see cref="ResolveReferences"/> once the whole tree is read.</summary>
    public void AddReference(TemplateValue.ReferenceValue reference, string path, string where) => _references.Add((reference, path, where));

    /// <summary>Points every reference at its object and checks that the object has what the field wants.</summary>
    public void ResolveReferences(TemplateNode root)
    {
        foreach (var (r, path, where) in _references)
        {
            TemplateNode? target;
            if (path.StartsWith('#'))
            {
                if (!_ids.TryGetValue(path[1..], out target))
                {
                    Problem(where, $"no object has the id '{path[1..]}'");
                    continue;
                }
            }
            else
            {
                target = FindPath(root, path, out var ambiguous);
                if (target == null)
                {
                    Problem(where, ambiguous ? $"the path '{path}' names more than one object" : $"the path '{path}' names no object of the template");
                    continue;
                }
            }

            r.Target = target;
            var want = r.ComponentType ?? r.FieldType;
            if (want == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(want))
            {
                if (want == typeof(LayoutRect) && target.Transform != null) Problem(where, $"'{target.Name}' has no layout rectangle");
                continue;
            }

            if (!target.Components.Any(c => want.IsAssignableFrom(c.Kind.Type)))
                Problem(where, $"'{target.Name}' has no {want.Name}");
        }
    }

    /// <summary>Follows child names from the root ("" or "." is the root itself).</summary>
    private static TemplateNode? FindPath(TemplateNode root, string path, out bool ambiguous)
    {
        ambiguous = false;
        var node = root;
        if (path is "" or ".") return root;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            TemplateNode? next = null;
            foreach (var c in node.Children)
            {
                if (c.Name != part) continue;
                if (next != null)
                {
                    ambiguous = true;
                    return null;
                }

                next = c;
            }

            if (next == null) return null;
            node = next;
        }

        return node;
    }
}
