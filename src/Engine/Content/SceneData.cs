namespace Engine.Content;

/// <summary>The JSON description of a scene as stored.</summary>
public sealed class SceneData
{
    public SceneData(string name, string json)
    {
        Name = name;
        Json = json;
    }

    public string Name { get; }

    public string Json { get; }

    public override string ToString() => Name;
}
