namespace Engine.UI;

/// <summary>One thing wrong with a template: the file, where in it, and why.</summary>
public sealed record TemplateProblem(string File, string Where, string Message)
{
    public override string ToString() => $"{File}: {Where}: {Message}";
}
