namespace Engine.UI;

/// <summary>
/// A view template: our JSON description of a scene-object tree (names, active flags, layout
/// rectangles, components with their fields, references between objects of the template). Parsed
/// once, instantiated any number of times into a live tree that copies like any other. The format
/// is described in docs/view-templates.md.
/// </summary>
/// <remarks>
/// <see cref="TemplateReader"/> reads the JSON, <see cref="TemplateValues"/> converts field values,
/// <see cref="TemplateValidator"/> gathers the problems and resolves references, and
/// <see cref="TemplateBuilder"/> makes the objects.
/// </remarks>
public sealed class ViewTemplate
{
    public const string FormatName = "view-template";
    public const int FormatVersion = 1;

    private readonly TemplateNode _root;

    private ViewTemplate(string file, TemplateNode root)
    {
        File = file;
        _root = root;
    }

    /// <summary>The file (or name) the template came from, used in messages.</summary>
    public string File { get; }

    /// <summary>The root object's name.</summary>
    public string RootName => _root.Name;

    /// <summary>Parses a template; throws <see cref="TemplateException"/> listing every problem.</summary>
    public static ViewTemplate Parse(string json, string file = "template")
    {
        var check = new TemplateValidator(file, assets: null);
        var root = Read(json, check);
        if (check.Problems.Count > 0 || root == null)
            throw new TemplateException(file, check.Problems.Count > 0 ? check.Problems : [new TemplateProblem(file, "", "empty template")]);
        return new ViewTemplate(file, root);
    }

    /// <summary>Reads and parses a template file.</summary>
    public static ViewTemplate Load(string path)
    {
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(path, [new TemplateProblem(path, "", "cannot read the file: " + e.Message)]);
        }

        return Parse(json, path);
    }

    /// <summary>
    /// Checks a template without building it: syntax, format, known component kinds and fields, value
    /// types, and references. An empty list means it is sound. <paramref name="assets"/>, when given,
    /// is asked for every sprite, texture and font the template names; <paramref name="kinds"/>, when given,
    /// names the component kinds in place of the registry (a tool that checks templates for another layer).
    /// </summary>
    public static IReadOnlyList<TemplateProblem> Validate(string json, string file, ITemplateAssets? assets = null, Func<string, ComponentKind?>? kinds = null)
    {
        var check = new TemplateValidator(file, assets, kinds);
        try
        {
            Read(json, check);
        }
        catch (Exception e)
        {
            check.Problem("", "unexpected failure: " + e.Message);
        }

        return check.Problems;
    }

    /// <summary>Builds the tree under <paramref name="parent"/> (or as a root of the world's active scene).</summary>
    public SceneObject Instantiate(World? world = null, Transform? parent = null, ITemplateAssets? assets = null)
    {
        world ??= parent?.SceneObject.World ?? World.Current;
        return TemplateBuilder.Build(File, _root, world, parent, assets);
    }

    public override string ToString() => $"{File} ({RootName})";

    private static TemplateNode? Read(string json, TemplateValidator check)
    {
        var root = new TemplateReader(check).Read(json);
        if (root != null) check.ResolveReferences(root);
        return root;
    }
}
