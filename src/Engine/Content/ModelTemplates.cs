namespace Engine.Content;

/// <summary>
/// Makes the object tree of a model: one scene object per node, named as the node and placed by its local
/// transform, under one root object named after the model (the nodes without a parent are its children).
/// Copies of the tree are made like copies of any template.
/// </summary>
public static class ModelTemplates
{
    /// <summary>Builds the tree under <paramref name="parent"/> (main thread only) and returns its root.</summary>
    public static SceneObject Instantiate(ModelData model, World world, Transform? parent)
    {
        var root = new SceneObject(ContentNames.FileName(model.Name), world);
        if (parent != null) root.Transform.SetParent(parent, false);
        var objects = new SceneObject[model.Nodes.Count];
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            var o = new SceneObject(node.Name, world);
            var t = o.Transform;
            t.SetParent(node.Parent >= 0 ? objects[node.Parent].Transform : root.Transform, false);
            t.LocalPosition = node.Position;
            t.LocalRotation = System.Numerics.Quaternion.Normalize(node.Rotation);
            t.LocalScale = node.Scale;
            objects[i] = o;
        }

        return root;
    }
}
