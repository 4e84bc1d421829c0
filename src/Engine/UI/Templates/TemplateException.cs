namespace Engine.UI;

/// <summary>A template that cannot be used; <see cref="Problems"/> says why.</summary>
public sealed class TemplateException(string file, IReadOnlyList<TemplateProblem> problems)
    : Exception(problems.Count == 1 ? problems[0].ToString() : $"{file}: {problems.Count} problems; first: {problems[0]}")
{
    public string File { get; } = file;

    public IReadOnlyList<TemplateProblem> Problems { get; } = problems;
}
