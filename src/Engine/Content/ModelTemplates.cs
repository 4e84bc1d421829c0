using System.Numerics;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// Makes the object tree of a model: one scene object per node, named as the node and placed by its local
/// transform, under one root object named after the model (the nodes without a parent are its children).
/// A node with a mesh gets a <see cref="MeshFilter"/> and a <see cref="MeshRenderer"/> with one material per
/// sub-mesh, its shader found by name. The meshes, materials and textures are made once per tree and shared
/// by its renderers; copies of the tree share them too, and a renderer's own material
/// (<see cref="Renderer.Material"/>) is a copy made on first use. A node with a skin draws its mesh with a
/// <see cref="SkinnedMeshRenderer"/> whose bones are the objects of the skin's joints; a model with animations
/// gets a <see cref="SkeletonPlayer"/> on its root holding one clip per animation, its curves named by the
/// paths of the nodes below the root.
/// </summary>
public static class ModelTemplates
{
    /// <summary>The material values a model sets besides the colour, texture and cut-off the engine draws with.</summary>
    public const string EmissionColor = "_EmissionColor";
    public const string EmissionMap = "_EmissionMap";
    public const string Cull = "_Cull";

    /// <summary>Builds the tree under <paramref name="parent"/> (main thread only) and returns its root.</summary>
    public static SceneObject Instantiate(ModelData model, World world, Transform? parent)
    {
        var textures = model.Textures.Select(MakeTexture).ToArray();
        var materials = model.Materials.Select(m => MakeMaterial(m, textures)).ToArray();
        var meshes = new Mesh?[model.Meshes.Count];
        var skins = new Dictionary<(int Mesh, int Skin), MeshSkin>();

        var root = MakeObject(ContentNames.FileName(model.Name), model.RootComponents, world, parent, model.Name);
        var objects = new SceneObject[model.Nodes.Count];
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            var o = MakeObject(node.Name, node.Components, world, node.Parent >= 0 ? objects[node.Parent].Transform : root.Transform, model.Name);
            var t = o.Transform;
            t.LocalPosition = node.Position;
            t.LocalRotation = Quaternion.Normalize(node.Rotation);
            t.LocalScale = node.Scale;
            objects[i] = o;
            if (node.Mesh < 0) continue;

            var data = model.Meshes[node.Mesh];
            var mesh = meshes[node.Mesh] ??= MakeMesh(data);
            var slots = new Material?[data.SubMeshes.Count];
            for (var s = 0; s < slots.Length; s++)
                slots[s] = data.SubMeshes[s].Material >= 0 ? materials[data.SubMeshes[s].Material] : null;
            if (node.Skin >= 0)
            {
                var skinned = o.AddComponent<SkinnedMeshRenderer>();
                skinned.SharedMesh = mesh;
                skinned.SharedMaterials = slots;
                skinned.Skin = skins.TryGetValue((node.Mesh, node.Skin), out var made) ? made : skins[(node.Mesh, node.Skin)] = MakeSkin(data, model.Skins[node.Skin]);
                continue;
            }

            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterials = slots;
        }

        // Bones are known once every node has its object.
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            var i = Array.IndexOf(objects, r.SceneObject);
            var skin = model.Skins[model.Nodes[i].Skin];
            r.Bones = [.. skin.Joints.Select(j => objects[j].Transform)];
            r.RootBone = skin.Skeleton >= 0 ? objects[skin.Skeleton].Transform : r.Bones[0];
        }

        if (model.Animations.Count > 0)
        {
            var player = root.AddComponent<SkeletonPlayer>();
            player.Clips = [.. model.Animations.Select(a => MakeClip(a, objects, root.Transform))];
        }

        return root;
    }

    private static MeshSkin MakeSkin(ModelMesh mesh, ModelSkin skin) => new(mesh.Joints!, mesh.Weights!, skin.InverseBindMatrices);

    /// <summary>One clip of a model animation: a curve per moved number, on the path of its node below the root.</summary>
    public static AnimationClip MakeClip(ModelAnimation animation, SceneObject[] objects, Transform root)
    {
        var clip = new AnimationClip(animation.Name) { WrapMode = ClipWrap.Loop };
        foreach (var c in animation.Channels)
        {
            var path = PathBelow(objects[c.Node].Transform, root);
            var first = c.Path switch
            {
                ModelChannelPath.Translation => ClipProperty.PositionX,
                ModelChannelPath.Rotation => ClipProperty.RotationX,
                _ => ClipProperty.ScaleX,
            };
            var mode = c.Interpolation switch
            {
                ModelInterpolation.Step => CurveMode.Step,
                ModelInterpolation.Linear => CurveMode.Linear,
                _ => CurveMode.Smooth,
            };
            var width = c.Width;
            var per = c.PerKey;
            for (var k = 0; k < width; k++)
            {
                var keys = new Keyframe[c.Times.Length];
                for (var i = 0; i < keys.Length; i++)
                {
                    var at = i * per * width;
                    keys[i] = per == 3
                        ? new Keyframe(c.Times[i], c.Values[at + width + k], c.Values[at + k], c.Values[at + 2 * width + k])
                        : new Keyframe(c.Times[i], c.Values[at + k]);
                }

                clip.SetCurve(path, first + k, new Curve(keys, mode));
            }
        }

        return clip;
    }

    private static string PathBelow(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x != null && !ReferenceEquals(x, root); x = x.Parent) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>A view template of one object holding <paramref name="componentsJson"/> (a JSON array of components).</summary>
    public static string ComponentTemplate(string componentsJson) =>
        "{ \"root\": { \"name\": \"node\", \"transform\": {}, \"components\": " + componentsJson + " } }";

    /// <summary>
    /// An object under <paramref name="parent"/> with the components a model gives it (made as a view template
    /// makes them); components that cannot be made are left out with a warning.
    /// </summary>
    private static SceneObject MakeObject(string name, string? components, World world, Transform? parent, string model)
    {
        if (components != null)
        {
            try
            {
                var o = ViewTemplate.Parse(ComponentTemplate(components), $"model {model}, object {name}").Instantiate(world, parent, world.Templates.Assets);
                o.Name = name;
                return o;
            }
            catch (TemplateException e)
            {
                Log.Warning($"model {model}: the components of '{name}' are left out: {e.Message}");
            }
        }

        var plain = new SceneObject(name, world);
        if (parent != null) plain.Transform.SetParent(parent, false);
        return plain;
    }

    private static Mesh MakeMesh(ModelMesh data)
    {
        var mesh = new Mesh(data.Name);
        mesh.SetVertices(data.Positions);
        if (data.Normals != null) mesh.SetNormals(data.Normals);
        if (data.Uv != null) mesh.SetUvs(data.Uv);
        if (data.Colors != null)
        {
            var colors = new Color[data.Colors.Length];
            for (var i = 0; i < colors.Length; i++)
            {
                var c = data.Colors[i];
                colors[i] = Color.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            }

            mesh.SetColors(colors);
        }

        mesh.SubMeshCount = data.SubMeshes.Count;
        for (var s = 0; s < data.SubMeshes.Count; s++)
        {
            var sub = data.SubMeshes[s];
            mesh.SetTriangles(data.Indices.AsSpan(sub.IndexStart, sub.IndexCount), s);
        }

        return mesh;
    }

    private static Texture2D? MakeTexture(ModelTexture data)
    {
        if (data.Decoded is not { } t) return null;
        // The engine's textures repeat or clamp in both directions at once; a mirrored direction repeats.
        t.Wrap = data.WrapU == ModelTextureWrap.Clamp && data.WrapV == ModelTextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat;
        return t;
    }

    private static Material MakeMaterial(ModelMaterial data, Texture2D?[] textures)
    {
        var m = new Material(Shader.Find(data.Shader) ?? Shader.DefaultLit, data.Name);
        m.SetColor(Material.MainColor, data.BaseColor);
        if (data.BaseTexture >= 0 && textures[data.BaseTexture] is { } main) m.MainTexture = main;
        if (data.AlphaMode == ModelAlphaMode.Cutout) m.SetFloat(Material.Cutoff, data.AlphaCutoff);
        if (data.Emissive.R > 0 || data.Emissive.G > 0 || data.Emissive.B > 0) m.SetColor(EmissionColor, data.Emissive);
        if (data.EmissiveTexture >= 0 && textures[data.EmissiveTexture] is { } glow) m.SetTexture(EmissionMap, glow);
        if (data.DoubleSided) m.SetFloat(Cull, 0);
        return m;
    }
}
