/*
 * Converts one glTF model, given as bytes, into the engine's ModelData and refuses with a
 * ModelImportException what it cannot carry. Import parses the file through a callback that
 * fetches the side files, checks the extensions, runs a Converter over the parsed root and lets
 * ModelCheck judge the result. The Converter walks the scene depth first; a node pulls in its
 * mesh, a mesh its materials, a material its textures, and maps by glTF index keep them from being
 * stored twice. The mirroring of x is spread over node transforms, positions, normals and triangle
 * order, so these must change together.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace ContentBuilder;

/// <summary>A glTF file the converter cannot carry, and why (in words for the content author).</summary>
public sealed class ModelImportException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// Turns a glTF 2.0 model (.gltf with its buffers and pictures, or .glb) into the engine's model data: the
/// default scene's node tree with names and transforms, each mesh's triangle primitives as sub-meshes of one
/// mesh, their materials (base colour and texture, alpha mode, double-sided, emissive) with a shader name of
/// the engine, and the pictures they use. Coordinates move from glTF's right-handed space into the engine's
/// left-handed one by mirroring x (front faces stay front faces: the winding turns clockwise), and texture
/// coordinates count v up from the bottom.
/// </summary>
public static class GltfImport
{
    /// <summary>Extensions the converter reads or can leave out without changing what a model is.</summary>
    public static readonly IReadOnlySet<string> KnownExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_materials_unlit",
        "KHR_materials_emissive_strength",
        "KHR_mesh_quantization",
        "KHR_lights_punctual", // lights in a model file are left out
    };

    /// <summary>
    /// Reads the model at <paramref name="path"/> (a content path such as "model/clips/Clips.glb").
    /// <paramref name="readFile"/> gives the bytes of another content file by its content path (or null), for
    /// the buffers and pictures a .gltf names; every file read that way is added to <paramref name="usedFiles"/>.
    /// </summary>
    public static ModelData Import(string path, byte[] bytes, Func<string, byte[]?> readFile, ISet<string> usedFiles)
    {
        // "model/clips/Clips.glb" gives "model/clips"; a model at the top of the content gives "",
        // which Resolve takes as the content root.
        var folder = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
        var fileName = ContentNames.FileName(path);
        ModelRoot root;
        try
        {
            // The reader asks this callback for the model itself as well as for the buffers and
            // pictures it names. A refusal thrown in here passes through the reader before it
            // reaches the catch blocks below.
            var context = ReadContext.Create(name =>
            {
                // The model's own bytes are already in hand, so they are neither read again nor
                // entered in usedFiles.
                if (name == fileName) return new ArraySegment<byte>(bytes);
                // Names in a glTF file may be percent-encoded, so they are decoded and given
                // forward slashes before the path is resolved. With folder "model/clips", the name
                // "../my%20tex.png" becomes "model/my tex.png".
                var full = Resolve(folder, Uri.UnescapeDataString(name).Replace('\\', '/'))
                    ?? throw new ModelImportException($"names the file '{name}', which lies outside the content folder");
                var data = readFile(full) ?? throw new ModelImportException($"names the file '{name}', which is not in the content");
                // Entered after the read succeeded, so a missing file throws before it can be
                // listed as used.
                usedFiles.Add(full);
                return new ArraySegment<byte>(data);
            });
            // Must be set before ReadSchema2, which validates while it reads.
            context.Validation = SharpGLTF.Validation.ValidationMode.Strict;
            root = context.ReadSchema2(fileName);
        }
        catch (ModelImportException)
        {
            // Passed on unchanged; otherwise the general catch below would put "is not a valid
            // glTF 2.0 file" before a reason that already stands by itself.
            throw;
        }
        catch (Exception e)
        {
            // When the reader has wrapped a refusal from the callback in an exception of its own,
            // the inner message is shown, as it tells the content author more. The whole exception
            // is kept as the inner one.
            throw new ModelImportException("is not a valid glTF 2.0 file: " + (e.InnerException is ModelImportException inner ? inner.Message : e.Message), e);
        }

        // Goes by the extensions used, not just those the file marks as required, so an optional
        // extension outside KnownExtensions also stops the import instead of being dropped
        // silently.
        foreach (var ext in root.ExtensionsUsed)
            if (!KnownExtensions.Contains(ext))
                throw new ModelImportException($"uses the glTF extension {ext}, which the converter does not carry");

        var model = new Converter(root, ContentNames.WithoutExtension(path)).Run();
        // A last check over the finished model; null means no problem, and a text becomes the
        // refusal's reason.
        if (ModelCheck.Problem(model) is { } problem) throw new ModelImportException(problem);
        return model;
    }

    /// <summary>A file name relative to a content folder as a content path; null when it would leave the content.</summary>
    private static string? Resolve(string folder, string relative)
    {
        // A leading slash would start from a root of its own, and a colon marks a drive or a URI
        // scheme; neither is relative to the model's folder.
        if (relative.Length == 0 || relative.StartsWith('/') || relative.Contains(':')) return null;
        var parts = folder.Length > 0 ? folder.Split('/').ToList() : [];
        foreach (var seg in relative.Split('/'))
        {
            // Doubled slashes and "." do not move: "a//./b" comes out as "a/b".
            if (seg is "" or ".") continue;
            if (seg == "..")
            {
                // Nothing is left to step out of, so the name climbs above the content root. From
                // folder "model", "../x.png" gives "x.png", while "../../x.png" ends here with
                // null.
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
            }
            else
            {
                parts.Add(seg);
            }
        }

        var full = string.Join('/', parts);
        // The segments have been joined into a plain path by now, and the general rule for content
        // names has the last word on it.
        return ContentNames.IsSafe(full) ? full : null;
    }

    /// <summary>
    /// Holds the state of one conversion. Run is meant for a single call: a second one would append
    /// the same nodes to the same model again.
    /// </summary>
    private sealed class Converter(ModelRoot root, string name)
    {
        private readonly ModelData _model = new() { Name = name };
        /// <summary>
        /// These three maps lead from a glTF logical index to the position in the matching list of
        /// _model. Positions follow the order of first use, so they can differ from the glTF
        /// indices.
        /// </summary>
        private readonly Dictionary<int, int> _meshes = [];
        private readonly Dictionary<int, int> _materials = [];
        private readonly Dictionary<int, int> _textures = [];

        public ModelData Run()
        {
            // Without a default scene the first one is taken. Nodes outside the chosen scene are
            // not visited, so meshes, materials and textures used just there do not reach the
            // model.
            var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault() ?? throw new ModelImportException("has no scene");
            foreach (var top in scene.VisualChildren) AddNode(top, -1);
            if (_model.Nodes.Count == 0) throw new ModelImportException("its scene has no nodes");
            return _model;
        }

        private void AddNode(Node node, int parent)
        {
            // Tested before the node is added, so exactly MaxNodes nodes still pass.
            if (_model.Nodes.Count >= ModelFormat.MaxNodes) throw new ModelImportException($"has more than {ModelFormat.MaxNodes} nodes");
            var local = node.LocalTransform;
            // A sheared matrix, for instance, cannot be split into these three parts, and
            // ModelNode has no place for a full matrix.
            if (!local.TryDecompose(out var scale, out var rotation, out var translation))
                throw new ModelImportException($"node '{node.Name}' has a transform that is not scale, rotation and position");
            // Mirroring x negates the x of the position and the y and z parts of the quaternion;
            // scale acts along the node's own axes and stays. A quarter turn about y, (0, 0.707,
            // 0, 0.707), becomes (0, -0.707, 0, 0.707). A Mesh of -1 means the node draws nothing.
            var n = new ModelNode
            {
                Name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name,
                Parent = parent,
                Position = new Vector3(-translation.X, translation.Y, translation.Z),
                Rotation = new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W),
                Scale = scale,
                Mesh = node.Mesh != null ? MeshIndex(node.Mesh) : -1,
            };
            // The count before adding is the place this node gets. As a node is stored ahead of
            // its children, a Parent is smaller than the child's own index, or -1 at the top.
            var index = _model.Nodes.Count;
            _model.Nodes.Add(n);
            foreach (var child in node.VisualChildren) AddNode(child, index);
        }

        /// <summary>
        /// Gives the mesh's position in _model.Meshes, converting it on the first request; nodes
        /// that share a glTF mesh share the result.
        /// </summary>
        private int MeshIndex(Mesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var known)) return known;
            var label = string.IsNullOrEmpty(mesh.Name) ? $"mesh {mesh.LogicalIndex}" : $"mesh '{mesh.Name}'";
            // The primitives of the mesh are appended to these common lists. The four vertex lists
            // must grow in step, since one index addresses them all.
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var colors = new List<uint>();
            // Remember whether at least one primitive brought the attribute. If none did, the
            // array is left out; if some did, the others carry filler values.
            bool anyNormals = false, anyUv = false, anyColors = false;
            var indices = new List<int>();
            var result = new ModelMesh { Name = string.IsNullOrEmpty(mesh.Name) ? $"mesh{mesh.LogicalIndex}" : mesh.Name };
            foreach (var prim in mesh.Primitives)
            {
                var what = $"{label}, primitive {prim.LogicalIndex}";
                // Strips and fans may pass because GetTriangleIndices below unrolls them into
                // single triangles.
                if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                    throw new ModelImportException($"{what} draws {prim.DrawPrimitiveType}; only triangles are carried");
                var posAccessor = prim.GetVertexAccessor("POSITION") ?? throw new ModelImportException($"{what} has no positions");
                var pos = posAccessor.AsVector3Array();
                var count = pos.Count;
                // Indices in a primitive count from its own first vertex. If an earlier primitive
                // left 24 vertices, index 3 of this one is stored as 27.
                var baseVertex = positions.Count;
                for (var i = 0; i < count; i++)
                {
                    var p = pos[i];
                    // Stopped here, where the vertex can still be named; NaN or infinity would
                    // otherwise spread into the computed normals and the bounds.
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                        throw new ModelImportException($"{what}: vertex {i} has a position that is not a finite number ({p})");
                    positions.Add(new Vector3(-p.X, p.Y, p.Z));
                }

                var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                anyNormals |= nrm != null;
                // A zero vector stands for "no normal given"; FillNormals looks for it and
                // replaces it.
                for (var i = 0; i < count; i++) normals.Add(nrm != null ? new Vector3(-nrm[i].X, nrm[i].Y, nrm[i].Z) : Vector3.Zero);
                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                anyUv |= uv != null;
                // glTF counts v down from the top edge, so 0.25 turns into 0.75.
                for (var i = 0; i < count; i++) uvs.Add(uv != null ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero);
                var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
                anyColors |= col != null;
                // Primitives without colours get opaque white, which keeps the list as long as the
                // positions.
                for (var i = 0; i < count; i++)
                    colors.Add(col != null ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W).ToRgba32() : Color.White.ToRgba32());

                // Sub-mesh ranges are counted in indices, not triangles: two triangles after a
                // start of 36 give the range 36, 6.
                var start = indices.Count;
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    // The cast turns a negative index into a huge one, so a single comparison
                    // covers both ends. The test must use this primitive's own count, because
                    // after adding baseVertex a wrong index could land on a vertex of another
                    // primitive.
                    foreach (var v in (ReadOnlySpan<int>)[a, b, c])
                        if ((uint)v >= (uint)count)
                            throw new ModelImportException($"{what}: index {v} is outside its {count} vertices");
                    // Mirrored space: the same face winds the other way.
                    indices.Add(baseVertex + a);
                    indices.Add(baseVertex + c);
                    indices.Add(baseVertex + b);
                }

                if (indices.Count == start) throw new ModelImportException($"{what} has no triangles");
                // -1 marks a primitive without a material.
                var material = prim.Material != null ? MaterialIndex(prim.Material) : -1;
                result.SubMeshes.Add(new ModelSubMesh(start, indices.Count - start, material));
            }

            if (result.SubMeshes.Count == 0) throw new ModelImportException($"{label} has no primitives");
            result.Positions = [.. positions];
            result.Indices = [.. indices];
            // Null tells that no primitive had the attribute, unlike an array of filler values.
            result.Normals = anyNormals ? [.. normals] : null;
            result.Uv = anyUv ? [.. uvs] : null;
            result.Colors = anyColors ? [.. colors] : null;
            // Needs Positions and Indices, so it comes after both are set. One missing normal is
            // enough to start it; the given ones are kept.
            if (result.Normals == null || result.Normals.Any(n => n == Vector3.Zero)) FillNormals(result);
            result.RecalculateBounds();
            _model.Meshes.Add(result);
            // Recorded once the mesh is complete and in the list, so the map holds no position of
            // a half-built mesh.
            _meshes[mesh.LogicalIndex] = _model.Meshes.Count - 1;
            return _model.Meshes.Count - 1;
        }

        /// <summary>Smooth normals from the faces, for the vertices that came without one.</summary>
        private static void FillNormals(ModelMesh mesh)
        {
            var p = mesh.Positions;
            var given = mesh.Normals;
            // Sums the face directions per vertex. The cross product is as long as twice the
            // triangle's area, so larger faces pull the normal more. Vertices are matched by
            // index, not by place, so two vertices at one point with separate entries keep an edge
            // sharp.
            var sum = new Vector3[p.Length];
            for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
                var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]); // clockwise front in the engine's space
                // Positions and winding are already mirrored here: corners (0,0,0), (0,1,0),
                // (1,0,0) give (0,0,-1), towards a viewer who sees them clockwise.
                sum[a] += face;
                sum[b] += face;
                sum[c] += face;
            }

            var normals = new Vector3[p.Length];
            for (var i = 0; i < p.Length; i++)
            {
                // A given normal stays as it came, without being scaled to length one.
                if (given != null && given[i] != Vector3.Zero)
                {
                    normals[i] = given[i];
                    continue;
                }

                var len = sum[i].Length();
                // Vertices that no triangle uses, or whose faces have no area or cancel out, have
                // no direction to scale; they get straight up instead of a division by nearly
                // zero.
                normals[i] = len > 1e-20f ? sum[i] / len : Vector3.UnitY;
            }

            mesh.Normals = normals;
        }

        /// <summary>
        /// Works like MeshIndex: the first request converts the material together with its
        /// textures, later ones return the stored position.
        /// </summary>
        private int MaterialIndex(GltfMaterial m)
        {
            if (_materials.TryGetValue(m.LogicalIndex, out var known)) return known;
            var label = string.IsNullOrEmpty(m.Name) ? $"material {m.LogicalIndex}" : $"material '{m.Name}'";
            var result = new ModelMaterial
            {
                Name = string.IsNullOrEmpty(m.Name) ? $"material{m.LogicalIndex}" : m.Name,
                AlphaMode = m.Alpha switch
                {
                    AlphaMode.MASK => ModelAlphaMode.Cutout,
                    AlphaMode.BLEND => ModelAlphaMode.Blend,
                    _ => ModelAlphaMode.Opaque,
                },
                AlphaCutoff = m.AlphaCutoff,
                DoubleSided = m.DoubleSided,
            };
            // When the channel is absent, BaseColor and BaseTexture keep the defaults of
            // ModelMaterial.
            if (m.FindChannel("BaseColor") is { } baseColor)
            {
                var c = baseColor.Color;
                result.BaseColor = new Color(c.X, c.Y, c.Z, c.W);
                if (baseColor.Texture != null) result.BaseTexture = TextureIndex(baseColor.Texture, label, baseColor.TextureCoordinate);
            }

            if (m.FindChannel("Emissive") is { } emissive)
            {
                var c = emissive.Color;
                // The strength is multiplied into the colour, so components can go beyond 1: (1,
                // 0.5, 0) at strength 4 becomes (4, 2, 0). Without the channel the factor is 1.
                var strength = m.FindChannel("EmissiveStrength")?.GetFactor("EmissiveStrength") ?? 1f;
                result.Emissive = new Color(c.X * strength, c.Y * strength, c.Z * strength, 1f);
                if (emissive.Texture != null) result.EmissiveTexture = TextureIndex(emissive.Texture, label, emissive.TextureCoordinate);
            }

            // Reads result.AlphaMode, so the material must be filled in before this call.
            result.Shader = ShaderFor(m, result, label);
            _model.Materials.Add(result);
            _materials[m.LogicalIndex] = _model.Materials.Count - 1;
            return _model.Materials.Count - 1;
        }

        private int TextureIndex(Texture texture, string material, int uvSet)
        {
            // Comes before the lookup, because the set belongs to the material's use of the
            // texture: one already stored through set 0 may be asked for again through set 1.
            if (uvSet != 0) throw new ModelImportException($"{material} reads a texture through TEXCOORD_{uvSet}; only the first set is carried");
            if (_textures.TryGetValue(texture.LogicalIndex, out var known)) return known;
            var image = texture.PrimaryImage ?? throw new ModelImportException($"{material} uses texture {texture.LogicalIndex}, which has no picture");
            var content = image.Content;
            var label = string.IsNullOrEmpty(image.Name) ? $"picture {image.LogicalIndex}" : $"picture '{image.Name}'";
            if (!content.IsPng && !content.IsJpg) throw new ModelImportException($"{material} uses {label}, which is not PNG or JPEG");
            var bytes = content.Content.ToArray();
            try
            {
                // The decoded picture is thrown away; this is a trial, so that a broken picture
                // fails here with the name of its material. The model keeps the encoded bytes.
                AssetDecoders.DecodeTexture(bytes, label);
            }
            catch (Exception e)
            {
                throw new ModelImportException($"{material} uses {label}, which cannot be decoded: {e.Message}", e);
            }

            // A texture may have no sampler; it then repeats in both directions, as glTF
            // prescribes, and Point stays false. The magnification filter alone decides Point.
            var sampler = texture.Sampler;
            var result = new ModelTexture
            {
                Name = string.IsNullOrEmpty(image.Name) ? $"texture{texture.LogicalIndex}" : image.Name,
                Encoded = bytes,
                WrapU = Wrap(sampler?.WrapS ?? TextureWrapMode.REPEAT),
                WrapV = Wrap(sampler?.WrapT ?? TextureWrapMode.REPEAT),
                Point = sampler?.MagFilter == TextureInterpolationFilter.NEAREST,
            };
            _model.Textures.Add(result);
            // Keyed by texture, not by picture: two textures that show one picture with different
            // samplers become two entries, each with the encoded bytes.
            _textures[texture.LogicalIndex] = _model.Textures.Count - 1;
            return _model.Textures.Count - 1;
        }

        private static ModelTextureWrap Wrap(TextureWrapMode mode) => mode switch
        {
            TextureWrapMode.CLAMP_TO_EDGE => ModelTextureWrap.Clamp,
            TextureWrapMode.MIRRORED_REPEAT => ModelTextureWrap.Mirror,
            _ => ModelTextureWrap.Repeat,
        };

        /// <summary>The shader named in the material's extras ("shader"), else the one its alpha mode and lighting pick.</summary>
        private static string ShaderFor(GltfMaterial m, ModelMaterial result, string label)
        {
            // Extras without a "shader" entry fall through to the automatic choice. An entry that
            // is present must be a non-empty string naming a known shader; null, a number or "" is
            // refused rather than ignored.
            if (m.Extras is System.Text.Json.Nodes.JsonObject extras && extras.TryGetPropertyValue("shader", out var named))
            {
                if (named is not System.Text.Json.Nodes.JsonValue v || !v.TryGetValue<string>(out var shader) || shader.Length == 0)
                    throw new ModelImportException($"{label}: extras \"shader\" must be a shader name");
                return ModelShaders.Known(shader) ? shader : throw new ModelImportException($"{label}: extras name the shader \"{shader}\", which the engine does not know");
            }

            return ModelShaders.For(result.AlphaMode, m.Unlit);
        }
    }
}
