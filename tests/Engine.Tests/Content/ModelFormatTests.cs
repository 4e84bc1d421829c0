/*
 * Checks the stored model format by writing a sample model, reading it back and comparing, and by
 * damaging the written bytes. Section finds where a section starts, and the tests patch fields at
 * fixed offsets from there, so they depend on the exact byte layout. The reader must answer damage
 * with InvalidDataException and a reason, never with another exception. The last tests go past the
 * format: textures are decoded in a step of their own, and a model in a bundle is loaded as a
 * template tree whose copies share its mesh and materials.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Content;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

/// <summary>
/// The offsets written out in these tests mirror the record layouts. When a field is added or
/// moved, they have to change with it, or a patch hits another field and the expected reason does
/// not appear.
/// </summary>
public sealed class ModelFormatTests : CoreTestBase
{
    /// <summary>
    /// Gives the same bytes for the same colour, which the comparisons of whole files and of the
    /// stored picture rely on.
    /// </summary>
    private static byte[] Png(Color c)
    {
        var t = new Texture2D(2, 2);
        t.Fill(c);
        return t.EncodePng();
    }

    /// <summary>Two nodes; a mesh of two sub-meshes with every attribute; two materials; one texture.</summary>
    private static ModelData Sample()
    {
        var model = new ModelData { Name = "model/test/Sample" };
        // Only WrapU is set, so the two directions differ: WrapV reads back as Repeat. The bundle
        // test uses this to see how a mixed wrap is turned into a texture's single one.
        model.Textures.Add(new ModelTexture { Name = "felt", Encoded = Png(Color.Green), WrapU = ModelTextureWrap.Clamp, Point = true });
        model.Materials.Add(new ModelMaterial { Name = "Face", Shader = ModelShaders.Lit, BaseColor = new Color(1, 0.5f, 0.25f, 1), BaseTexture = 0 });
        model.Materials.Add(new ModelMaterial
        {
            Name = "Glass", Shader = ModelShaders.Blend, AlphaMode = ModelAlphaMode.Blend, DoubleSided = true, AlphaCutoff = 0.3f,
            Emissive = new Color(0.1f, 0.2f, 0.3f, 1), EmissiveTexture = 0,
        });
        // The last position has the largest finite float as its z, so a finite check that is too
        // strict, or a loss of precision, shows up.
        var mesh = new ModelMesh
        {
            Name = "Quad",
            Positions = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, float.MaxValue)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [0xFF0000FF, 0xFF00FF00, 0xFFFF0000, 0x80FFFFFF],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        // Each sub-mesh is a start in the index list, an index count and a material: indices 0 to
        // 2 draw with material 0, and 3 to 5 with material 1.
        mesh.SubMeshes.Add(new ModelSubMesh(0, 3, 0));
        mesh.SubMeshes.Add(new ModelSubMesh(3, 3, 1));
        // The bounds come from the positions, so this must follow them; the round trip compares
        // the bounds as well.
        mesh.RecalculateBounds();
        model.Meshes.Add(mesh);
        model.Nodes.Add(new ModelNode { Name = "Root", Position = new Vector3(1, 2, 3), Scale = new Vector3(2, 2, 2) });
        // The parent is given by number and must come earlier in the list; the reader refuses a
        // node that names a later one.
        model.Nodes.Add(new ModelNode { Name = "BODY_HEAD", Parent = 0, Mesh = 0, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) });
        model.RootComponents = "[{\"type\":\"BoxCollider\"}]";
        return model;
    }

    [Fact]
    public void A_model_reads_back_as_written()
    {
        var bytes = ModelWriter.Write(Sample());
        Assert.Equal(bytes, ModelWriter.Write(Sample())); // same model, same bytes
        var back = ModelReader.Read(bytes, "model/test/Sample");

        Assert.Equal(["Root", "BODY_HEAD"], back.Nodes.Select(n => n.Name));
        // -1 stands for none, for a parent as for a mesh, and for a texture or a material further
        // down.
        Assert.Equal((-1, 0), (back.Nodes[0].Parent, back.Nodes[1].Parent));
        Assert.Equal((-1, 0), (back.Nodes[0].Mesh, back.Nodes[1].Mesh));
        Assert.Equal(new Vector3(1, 2, 3), back.Nodes[0].Position);
        Assert.Equal(new Vector3(2, 2, 2), back.Nodes[0].Scale);
        Assert.Equal(Sample().Nodes[1].Rotation, back.Nodes[1].Rotation);
        // Components on the root are kept apart from those of the first node, which stay null and
        // do not turn into empty text.
        Assert.Equal(("[{\"type\":\"BoxCollider\"}]", null), (back.RootComponents, back.Nodes[0].Components));

        var want = Sample().Meshes[0];
        var mesh = Assert.Single(back.Meshes);
        Assert.Equal("Quad", mesh.Name);
        // Arrays are compared without tolerance: values must come back exactly, not merely close.
        Assert.Equal(want.Positions, mesh.Positions);
        Assert.Equal(want.Normals, mesh.Normals);
        Assert.Equal(want.Uv, mesh.Uv);
        Assert.Equal(want.Colors, mesh.Colors);
        Assert.Equal(want.Indices, mesh.Indices);
        Assert.Equal(want.SubMeshes, mesh.SubMeshes);
        Assert.Equal((want.BoundsMin, want.BoundsMax), (mesh.BoundsMin, mesh.BoundsMax));

        Assert.Equal(["Face", "Glass"], back.Materials.Select(m => m.Name));
        var glass = back.Materials[1];
        Assert.Equal((ModelShaders.Blend, ModelAlphaMode.Blend, true, 0.3f, 0), (glass.Shader, glass.AlphaMode, glass.DoubleSided, glass.AlphaCutoff, glass.EmissiveTexture));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), glass.Emissive);
        Assert.Equal((new Color(1, 0.5f, 0.25f, 1), 0, -1), (back.Materials[0].BaseColor, back.Materials[0].BaseTexture, back.Materials[0].EmissiveTexture));
        var tex = Assert.Single(back.Textures);
        Assert.Equal(("felt", ModelTextureWrap.Clamp, ModelTextureWrap.Repeat, true), (tex.Name, tex.WrapU, tex.WrapV, tex.Point));
        // Reading keeps the picture as the encoded bytes it was stored with; decoding is left to
        // DecodeTextures.
        Assert.Equal(Png(Color.Green), tex.Encoded);
    }

    [Fact]
    public void Large_meshes_keep_indices_past_sixteen_bits()
    {
        var model = new ModelData { Name = "big" };
        // Cut to 16 bits, 69999 would become 4463 and 65536 would become 0. Both are still
        // existing vertices, so only comparing the indices reveals the loss.
        var mesh = new ModelMesh { Positions = new Vector3[70000], Indices = [0, 69999, 65536] };
        for (var i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] = new Vector3(i, 0, 0);
        mesh.SubMeshes.Add(new ModelSubMesh(0, 3, -1));
        model.Meshes.Add(mesh);
        model.Nodes.Add(new ModelNode { Name = "n", Mesh = 0 });
        var back = ModelReader.Read(ModelWriter.Write(model));
        Assert.Equal([0, 69999, 65536], back.Meshes[0].Indices);
    }

    [Fact]
    public void Every_cut_short_file_and_every_changed_byte_fails_cleanly()
    {
        var bytes = ModelWriter.Write(Sample());
        // Covers each length from 0 up to one byte short of the whole. Assert.Throws accepts only
        // this exact type, so an out-of-range exception from a missing length check fails the
        // test.
        for (var n = 0; n < bytes.Length; n++)
        {
            var prefix = bytes[..n];
            Assert.Throws<InvalidDataException>(() => ModelReader.Read(prefix, "cut"));
        }

        // One byte changed anywhere: the read succeeds (the byte held a value that is still valid) or fails with
        // a reason, never with another exception.
        foreach (var value in new byte[] { 0x00, 0xFF, 0x7F })
            for (var i = 0; i < bytes.Length; i++)
            {
                // Each pass starts from the good bytes, so one byte at most differs. As the top
                // byte of a little-endian int, 0xFF makes it negative and 0x7F makes it more than
                // 2.1 billion, which exercises sign and size checks.
                var copy = (byte[])bytes.Clone();
                copy[i] = value;
                // Only InvalidDataException is swallowed; anything else escapes and fails the
                // test.
                try
                {
                    ModelReader.Read(copy, "changed");
                }
                catch (InvalidDataException)
                {
                }
            }
    }

    /// <summary>Offset of the first record of a section, and the whole stored file.</summary>
    private static (byte[] Bytes, int Offset) Section(ModelData model, uint tag)
    {
        var bytes = ModelWriter.Write(model);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        for (var i = 0; i < count; i++)
        {
            var e = bytes.AsSpan(ModelFormat.HeaderSize + i * ModelFormat.SectionEntrySize);
            // The offset is stored 4 bytes after the tag and counts from the start of the file, so
            // callers can index the returned bytes with it directly.
            if (BinaryPrimitives.ReadUInt32LittleEndian(e) == tag) return (bytes, BinaryPrimitives.ReadInt32LittleEndian(e[4..]));
        }

        // A missing section stops the test here, before a patch could land in the wrong place.
        throw new InvalidOperationException("no section");
    }

    /// <summary>
    /// The 4 in front of most offsets skips the section's record count. A mesh record has a header
    /// of 48 bytes, then its sub-meshes of 12 bytes each, so with two of them the positions start
    /// at 48 + 24 = 72.
    /// </summary>
    public static TheoryData<string, int, uint, string> HostileValues => new()
    {
        // section, offset inside it, value written there, what the error says
        { "MESH", 4 + 4, 0x7FFFFFFF, "vertices" },                // vertex count far beyond the bytes
        { "MESH", 4 + 12, 0x40000000, "do not fit" },             // index count far beyond the bytes
        { "MESH", 4 + 20, 0xFFFFFFFF, "sub-meshes" },             // sub-mesh count
        { "MESH", 4 + 48 + 4, 99, "not a run of whole triangles" }, // first sub-mesh's index count
        { "MESH", 4 + 48 + 8, 7, "names material 7" },            // first sub-mesh's material
        { "MESH", 4 + 72, 0x7FC00000, "not a finite number" },    // first position x = NaN
        { "NODE", 4 + 4, 5, "parent must come before" },          // root node's parent
        { "NODE", 4 + 8, 3, "names mesh 3" },                     // root node's mesh
        { "NODE", 4, 1000, "string 1000" },                       // root node's name
        { "NODE", 0, 0x10000000, "do not fit" },                  // node count
        { "MATS", 4 + 32, 4, "names texture 4" },                 // first material's base texture
        { "STRS", 0, 0x7FFFFFFF, "do not fit" },                  // string count
    };

    [Theory]
    [MemberData(nameof(HostileValues))]
    public void Hostile_counts_and_references_are_refused_with_the_reason(string section, int at, uint value, string reason)
    {
        // Packs the four letters with the first in the lowest byte, so that they stand in reading
        // order in the little-endian file: "MESH" becomes 0x4853454D.
        var tag = section[0] | ((uint)section[1] << 8) | ((uint)section[2] << 16) | ((uint)section[3] << 24);
        var (bytes, offset) = Section(Sample(), tag);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset + at), value);
        var e = Assert.Throws<InvalidDataException>(() => ModelReader.Read(bytes, "model/x"));
        Assert.Contains(reason, e.Message);
        // The name handed to Read opens the message, so a log line tells which model was refused.
        Assert.StartsWith("model model/x: ", e.Message);
    }

    [Fact]
    public void Indices_outside_the_vertices_are_refused()
    {
        var (bytes, offset) = Section(Sample(), ModelFormat.MeshesTag);
        // Header (name … bounds) 48 bytes, two sub-meshes, 4 positions, normals, uv, colours, then u16 indices.
        var indices = offset + 4 + 48 + 2 * 12 + 4 * 12 + 4 * 12 + 4 * 8 + 4 * 4;
        // The sum above comes to 220 bytes past the section's start, and 2 more reach the second
        // index. Vertices are numbered 0 to 3, so 4 is the smallest value that must be refused.
        // The indices are 16 bits wide here because the mesh is small.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(indices + 2), 4);
        var e = Assert.Throws<InvalidDataException>(() => ModelReader.Read(bytes));
        Assert.Contains("index 1 is 4, outside its 4 vertices", e.Message);
    }

    [Fact]
    public void A_newer_version_or_unknown_bytes_are_refused_and_unknown_sections_skipped()
    {
        var bytes = ModelWriter.Write(Sample());
        var newer = (byte[])bytes.Clone();
        // Byte 4 is the low byte of the version number.
        newer[4] = 2;
        Assert.Contains("version 2", Assert.Throws<InvalidDataException>(() => ModelReader.Read(newer)).Message);
        Assert.Contains("not a stored model", Assert.Throws<InvalidDataException>(() => ModelReader.Read("{\"asset\":1}"u8)).Message);

        // Renaming the texture section to a tag the reader does not know: it is skipped, and the material
        // that names texture 0 is then refused (the model is checked as a whole).
        var renamed = (byte[])bytes.Clone();
        // Only the tag changes; the entry's offset and the section's bytes stay as they were. The
        // texture entry must be among the first five, or nothing is renamed, the read succeeds and
        // the assertion below fails.
        for (var i = 0; i < 5; i++)
        {
            var e = renamed.AsSpan(ModelFormat.HeaderSize + i * ModelFormat.SectionEntrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(e) == ModelFormat.TexturesTag) BinaryPrimitives.WriteUInt32LittleEndian(e, 0x41525458); // "XTRA"
        }

        Assert.Contains("names texture 0", Assert.Throws<InvalidDataException>(() => ModelReader.Read(renamed)).Message);
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_left_out_with_a_warning()
    {
        var model = ModelReader.Read(ModelWriter.Write(Sample()), "model/test/Sample");
        // Replaced after reading, which leaves the model itself sound and only the picture bad.
        model.Textures[0].Encoded = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];
        ModelReader.DecodeTextures(model);
        // A bad picture costs only itself: Decoded stays null, nothing is thrown, and the warning
        // names both the model and the texture.
        Assert.Null(model.Textures[0].Decoded);
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("model model/test/Sample: texture 'felt' cannot be decoded"));
    }

    [Fact]
    public void A_model_in_a_bundle_becomes_a_template_tree_and_a_broken_one_is_logged()
    {
        var (broken, nodes) = Section(Sample(), ModelFormat.NodesTag);
        // A node record starts with name, parent and mesh, 4 bytes each, so its x lies 12 bytes
        // in. It is patched after writing, so the fault is first met on loading.
        BinaryPrimitives.WriteSingleLittleEndian(broken.AsSpan(nodes + 4 + 12), float.NaN); // the root node's x
        var bundle = ContentBundle.Open(new BundleWriter()
            .Add("model/test/Sample.model", ModelWriter.Write(Sample()))
            .Add("model/test/Broken.model", broken)
            .ToBytes(), "model/test.ab");

        Assert.Equal(AssetKind.Model, bundle.Find("Sample")!.Value.Kind);
        // The loaded object is an extra level named after the asset; the model's own root node is
        // its child, hence the paths that start with "Root".
        var root = Assert.IsType<SceneObject>(bundle.LoadAsset("Sample"));
        Assert.Equal("Sample", root.Name);
        Assert.True(World.Templates.IsTemplate(root));
        var head = root.Transform.Find("Root/BODY_HEAD");
        Assert.NotNull(head);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Find("Root")!.LocalPosition);

        // The node with the mesh draws it: sub-mesh i with material i, shaders found by name, the texture set.
        var filter = head!.SceneObject.GetComponent<MeshFilter>()!;
        Assert.Equal((4, 2, 2), (filter.SharedMesh!.VertexCount, filter.SharedMesh.SubMeshCount, filter.SharedMesh.TriangleCount));
        Assert.Equal([0, 2, 1], filter.SharedMesh.GetTriangles(0));
        // A node without a mesh gets no renderer.
        Assert.Null(root.Transform.Find("Root")!.SceneObject.GetComponent<MeshRenderer>());
        var renderer = head.SceneObject.GetComponent<MeshRenderer>()!;
        var shared = renderer.SharedMaterials;
        Assert.Equal([ModelShaders.Lit, ModelShaders.Blend], shared.Select(m => m!.Shader.Name));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), shared[0]!.GetColor(Material.MainColor));
        var felt = Assert.IsType<Texture2D>(shared[0]!.MainTexture);
        // The engine's texture has one wrap for both directions, so clamping U alone gives Repeat.
        Assert.Equal(("felt", TextureWrap.Repeat), (felt.Name, felt.Wrap)); // clamped in one direction only
        Assert.Equal(Color.Green.ToRgba32(), felt.GetPixel(1, 1).ToRgba32());
        Assert.True(shared[1]!.IsTransparent);

        // Copies share the mesh and the materials; a copy's own material leaves the template's alone.
        var copy = SceneObject.Instantiate(root);
        var copyRenderer = copy.Transform.Find("Root/BODY_HEAD")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(filter.SharedMesh, copy.Transform.Find("Root/BODY_HEAD")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
        // Must be checked before Material is read below, as from then on the copy's renderer has a
        // material of its own.
        Assert.Same(shared[0], copyRenderer.SharedMaterial);
        // Material, unlike SharedMaterial, gives this renderer its own material, so clearing the
        // texture here must not reach the template.
        copyRenderer.Material!.MainTexture = null;
        Assert.Same(felt, renderer.SharedMaterial!.MainTexture);

        // A broken model gives null and a logged error with the reason, not an exception, and the
        // good one in the same bundle still loads.
        Assert.Null(bundle.LoadAsset("Broken"));
        Assert.Contains(Logged, e => e.Kind == LogKind.Error && e.Message.Contains("Broken.model cannot be decoded") && e.Message.Contains("not finite"));
    }
}
