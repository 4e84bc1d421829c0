/*
 * Checks how glTF models pass through the builder into bundles and come out again as model data,
 * templates and animated meshes. Real models come from the fixtures and the sample content, while
 * broken ones are generated by Triangle, which writes a minimal glTF with one part changed. A test
 * puts its files in the source tree, runs Build, then either reads the packaged bundle with
 * ReadBuilt or looks at the reported problems. Positions and rotations are expected mirrored in x,
 * as the import changes glTF's right-handed space into the engine's.
 */
using System.Numerics;
using System.Text;
using ContentBuilder;
using Engine;
using Engine.Content;
using X;

namespace Tools.Tests.ContentBuilder;

public sealed class ModelImportTests : BuilderTestBase
{
    /// <summary>
    /// Read from beside the test assembly, so the fixtures must be copied to the build output.
    /// </summary>
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "models");

    private string Out => Path.Combine(Root, "out");

    private BuildReport Build() => ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = Out, Version = "1.0.0" });

    /// <summary>
    /// Decodes the stored model bytes without making scene objects, so tests can look at nodes,
    /// meshes and materials as they were written. The bundle is given by its lower-case path and
    /// the asset by its short name; a missing asset fails here, as the entry has no value.
    /// </summary>
    private ModelData ReadBuilt(string bundle, string asset)
    {
        var b = ContentBundle.LoadFromFile(Path.Combine(Out, "packaged", "bundles", bundle));
        var entry = b.Find(asset)!.Value;
        Assert.Equal(AssetKind.Model, entry.Kind);
        return ModelReader.Read(b.ReadBytes(asset), entry.Name);
    }

    [Fact]
    public void A_gltf_with_its_buffer_and_picture_round_trips_through_the_builder_and_the_bundle()
    {
        foreach (var f in Directory.EnumerateFiles(Fixtures)) Source("model/sample/" + Path.GetFileName(f), File.ReadAllBytes(f));
        Source("script/main.lua", Encoding.UTF8.GetBytes("return 1"));
        var report = Build();
        Assert.True(report.Ok, string.Join("\n", report.Problems));

        // The buffer and picture beside the model went into it, not into bundles of their own.
        Assert.Contains("model/sample/sample.ab", report.Bundles.Keys);
        Assert.DoesNotContain(report.Bundles.Keys, b => b.Contains("sample.bin") || b.EndsWith("sample/sample.png.ab"));
        var b = ContentBundle.LoadFromFile(Path.Combine(Out, "packaged", "bundles", "model/sample/sample.ab"));
        Assert.Equal(["model/sample/Sample.model"], b.GetAllAssetNames());

        var model = ReadBuilt("model/sample/sample.ab", "Sample");
        Assert.Equal(["Sample", "Box", "Ball", "Marker"], model.Nodes.Select(n => n.Name));
        // Parents are indices into the same list, with -1 for the root: Box and Ball hang from
        // Sample (0) and Marker from Ball (2).
        Assert.Equal([-1, 0, 0, 2], model.Nodes.Select(n => n.Parent));
        var box = model.Meshes[model.Nodes[1].Mesh];
        var ball = model.Meshes[model.Nodes[2].Mesh];
        // A box needs 4 vertices for each of its 6 faces, as normals differ at the edges, which
        // gives 24; 6 faces of 2 triangles with 3 indices each give 36.
        Assert.Equal((24, 36, 1), (box.VertexCount, box.Indices.Length, box.SubMeshes.Count));
        Assert.Equal((70, 2), (ball.VertexCount, ball.SubMeshes.Count)); // two spheres of 5 x 7 vertices
        Assert.Equal(-1, model.Nodes[3].Mesh);
        Assert.Equal(["Checker", "Plain"], model.Materials.Select(m => m.Name));
        Assert.Equal(ModelShaders.Lit, model.Materials[0].Shader);
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f, 1), model.Materials[1].BaseColor);
        Assert.Equal([1, 0], ball.SubMeshes.Select(s => s.Material)); // the first sub-mesh is plain, the second textured
        var tex = Assert.Single(model.Textures);
        // The picture is carried in its encoded form, byte for byte, and not compressed again.
        Assert.Equal(tex.Encoded, File.ReadAllBytes(Path.Combine(Fixtures, "Sample.png")));

        // glTF's right-handed space is mirrored in x; faces keep facing out (clockwise seen from the front).
        Assert.Equal(new Vector3(-1, 0, 0), model.Nodes[1].Position);
        Assert.Equal(new Vector3(1, 0.5f, 2), model.Nodes[2].Position);
        // Mirroring one axis turns the winding round, so the import must also reorder the indices.
        // The box surrounds its own origin, so the centre of each triangle points outwards, and
        // the cross product of its edges must point the same way: a positive dot product.
        for (var i = 0; i < box.Indices.Length; i += 3)
        {
            var (a, bb, c) = (box.Positions[box.Indices[i]], box.Positions[box.Indices[i + 1]], box.Positions[box.Indices[i + 2]]);
            var face = Vector3.Cross(bb - a, c - a);
            Assert.True(Vector3.Dot(face, (a + bb + c) / 3) > 0, $"triangle {i / 3} faces inwards");
        }

        // The asset manager gives the template tree, kept out of the scene; copies go through the object cache
        // under the "#" name, as chips and models do.
        AppInfo.Configure(DataRoot, Path.Combine(Out, "packaged"));
        PackagedResources.ResetRoot();
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var go = new SceneObject("GameApp");
        var manager = go.AddComponent<AssetManager>();
        var init = go.AddComponent<RoutineOwner>().StartRoutine(manager.Init());
        Assert.True(Pump(() => init.IsDone));
        SceneObject? template = null;
        manager.LoadAssetAsync<SceneObject>("model/sample/Sample", t => template = t);
        Assert.True(Pump(() => template != null));
        Assert.True(Driver.World.Templates.IsTemplate(template!));
        // The model's own root node sits below the template's root object, so paths start with the
        // node name "Sample".
        Assert.NotNull(template!.Transform.Find("Sample/Ball/Marker"));

        var instance = SceneObject.Instantiate(template);
        // The cache finds objects by name, so the name has to be set before the instance is handed
        // over; the lookup below uses the same string.
        instance.Name = "model#sample#Sample";
        var cache = Host.Cache;
        cache.Init(go.Transform);
        cache.CacheResource(CacheType.CACHE_MODEL, instance.Transform);
        var copy = cache.GetCacheResource(CacheType.CACHE_MODEL, "model#sample#Sample");
        Assert.NotNull(copy);
        // The cache hands out another object than the one stored, active and with the node
        // positions kept.
        Assert.NotSame(instance, copy);
        Assert.True(copy!.ActiveInHierarchy);
        Assert.Equal(new Vector3(-1, 0, 0), copy.Transform.Find("Sample/Box")!.LocalPosition);
    }

    [Fact]
    public void The_sample_content_models_build_with_their_anchor_nodes()
    {
        // Climbs five folders from the test binaries (framework, configuration, bin, project,
        // tests) to the repository root, so it depends on the standard output layout.
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/model"));
        foreach (var f in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
            Source("model/" + Path.GetRelativePath(content, f).Replace('\\', '/'), File.ReadAllBytes(f));
        var report = Build();
        Assert.True(report.Ok, string.Join("\n", report.Problems));

        var figure = ReadBuilt("model/figure/figure.ab", "Figure");
        string[] anchors =
        [
            "BODY_HEAD", "BODY_LEFT_HAND", "BODY_RIGHT_HAND", "BODY_CENTER", "BODY_LEFT_FOOT", "BODY_RIGHT_FOOT", "BODY_LEFT_LEG",
            "BODY_RIGHT_LEG", "BODY_FREE_BOTTOM", "BODY_FREE_CENTER", "BODY_FREE_TOP", "BODY_FREE_BIND_BOTTOM", "ShootPoint",
            "ShootPoint_01", "ShootPoint_02",
        ];
        foreach (var a in anchors) Assert.NotNull(figure.FindNode(a));

        // The chip: faces (the picture slot) first, then the edge; 0.05 thick.
        var chip = ReadBuilt("model/clips/clips.ab", "Clips");
        var mesh = Assert.Single(chip.Meshes);
        // A sub-mesh refers to its material by index, so the order of the names shows the order of
        // the sub-meshes, which is what code filling the picture slot relies on.
        Assert.Equal(["ChipFace", "ChipEdge"], mesh.SubMeshes.Select(s => chip.Materials[s.Material].Name));
        Assert.Equal(0.05f, mesh.BoundsMax.Y - mesh.BoundsMin.Y, 4);
        Assert.Equal(2, chip.Textures.Count);

        var table = ReadBuilt("model/table/pokertable.ab", "PokerTable");
        Assert.Equal(0f, table.FindNode("Pot")!.Position.Y);
        Assert.Equal(9, table.Nodes.Count(n => n.Name.StartsWith("Seat")));
        Assert.Equal(["Felt", "Rail", "Wood"], table.Materials.Select(m => m.Name));
        Assert.NotNull(ReadBuilt("model/clips/clipplane.ab", "ClipPlane"));

        // The walking figure: one skinned mesh on a skeleton of eleven joints, and its three clips.
        var walker = ReadBuilt("model/figure/walker.ab", "Walker");
        var skin = Assert.Single(walker.Skins);
        Assert.Equal(11, skin.Joints.Length);
        // Skeleton is an index into the model's nodes, not into the skin's joints.
        Assert.Equal("Hips", walker.Nodes[skin.Skeleton].Name);
        var body = walker.FindNode("WalkerBody")!;
        Assert.Equal(0, body.Skin);
        // Each vertex has four weights, so the flat array is four times as long as the vertex
        // list.
        Assert.Equal(walker.Meshes[body.Mesh].VertexCount * 4, walker.Meshes[body.Mesh].Weights!.Length);
        Assert.Equal(["Walk", "Idle", "Wave"], walker.Animations.Select(a => a.Name));
        // The walker carries only part of the anchors: leaving out the LEG, BIND and ShootPoint
        // names, nine of the fifteen remain.
        foreach (var a in anchors.Where(a => a.StartsWith("BODY_") && !a.Contains("LEG") && !a.Contains("BIND"))) Assert.NotNull(walker.FindNode(a));
    }

    [Theory]
    [InlineData(0.25f, -28f)] // a quarter stride: the left leg furthest forward (key 4 of 16)
    [InlineData(0.75f, 28f)]
    [InlineData(1.25f, -28f)] // the walk loops
    public void The_walking_figures_joint_is_where_its_key_puts_it_and_the_mesh_bends_with_it(float seconds, float degrees)
    {
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/model/figure/Walker.glb"));
        Source("model/figure/Walker.glb", File.ReadAllBytes(content));
        Assert.True(Build().Ok);
        var model = ReadBuilt("model/figure/walker.ab", "Walker");
        var root = ModelTemplates.Instantiate(model, Driver.World, null);
        var player = root.GetComponent<SkeletonPlayer>()!;
        var renderer = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        renderer.Bake();
        // Copied into an array because the mesh is baked again below, and the resting pose must
        // survive that for comparison.
        var before = renderer.SkinnedMesh!.VertexData.ToArray();

        player.Play(0, "Walk", loop: true);
        // Moves the clip on by the whole time in one step, without running frames, so the pose
        // depends on the given seconds alone.
        player.Update(seconds);
        var leg = root.Transform.Find("Walker/Hips/LegLeft")!;
        // glTF's turn about x (x, 0, 0, w) stays (x, 0, 0, w) when mirrored in x.
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored. Above 0.9999 the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(want, leg.LocalRotation)) > 0.9999f, $"{leg.LocalRotation} against {want}");

        // The foot below the swinging leg moved forward or back (+z is the figure's front), the head stayed up.
        renderer.Bake();
        var after = renderer.SkinnedMesh!.VertexData;
        var foot = leg.Find("ShinLeft")!.TransformPoint(new Vector3(0, -0.44f, 0));
        // Turning a leg that hangs down (-y) about x by -28 degrees moves its end towards +z,
        // since z becomes -sin(-28°), about 0.47 of its length. The sign of the foot's z is
        // therefore opposite to that of the angle.
        Assert.Equal(MathF.Sign(-degrees), MathF.Sign(foot.Z));
        // Baking keeps the vertex order, so the index found in the resting pose names the same
        // vertex afterwards. This shows that the skin follows the joint, not just that the joint
        // turned.
        var lowest = Enumerable.Range(0, before.Length).OrderBy(i => before[i].Y).First(i => before[i].X < 0); // a sole of the left foot (x mirrored)
        Assert.True(MathF.Abs(after[lowest].Z - before[lowest].Z) > 0.1f);
        Assert.True(renderer.Bounds.Max.Y > 1.7f);
    }

    [Fact]
    public void Animations_that_share_a_name_stop_the_build()
    {
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/model/figure/Walker.glb"));
        var bytes = File.ReadAllBytes(content);
        // ASCII decoding gives one character for each byte, even for binary data, so the position
        // in the string is also the offset in the file. "Idle" and "Walk" are equally long, so the
        // overwrite leaves the lengths stored in the binary file valid. If the name were not
        // found, the index -1 would make the copy throw.
        var at = Encoding.ASCII.GetString(bytes).IndexOf("\"name\":\"Idle\"", StringComparison.Ordinal);
        Encoding.ASCII.GetBytes("\"name\":\"Walk\"").CopyTo(bytes, at);
        Source("model/figure/Walker.glb", bytes);
        var problem = Assert.Single(Build().Problems);
        Assert.Contains("two animations named 'Walk'", problem.Reason);
    }

    // ---- broken models ---------------------------------------------------------------------------

    /// <summary>A one-triangle glTF with its buffer inline; the parts a case breaks are given as JSON text.</summary>
    private static string Triangle(Vector3[]? positions = null, ushort[]? indices = null, string material = "{}", string image = "",
        string extensions = "", string mode = "4", int indexAccessor = 1, string nodeExtras = "", string sceneExtras = "")
    {
        // Without arguments the result is a valid model, so a case needs to pass only what it
        // breaks.
        positions ??= [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        indices ??= [0, 1, 2];
        // The buffer holds the positions at 12 bytes each, then the indices at 2 bytes each, then
        // zeros up to a multiple of 4. The default triangle takes 36 + 6 = 42 bytes, padded to 44.
        var bytes = new List<byte>();
        foreach (var p in positions) bytes.AddRange([.. BitConverter.GetBytes(p.X), .. BitConverter.GetBytes(p.Y), .. BitConverter.GetBytes(p.Z)]);
        // Taken before the indices are added, as it is both the length of the first buffer view
        // and the offset of the second.
        var posLength = bytes.Count;
        foreach (var i in indices) bytes.AddRange(BitConverter.GetBytes(i));
        while (bytes.Count % 4 != 0) bytes.Add(0);
        // glTF requires the bounds of the POSITION accessor, so they must match the data or every
        // generated model would be refused.
        var min = positions.Aggregate(Vector3.Min);
        var max = positions.Aggregate(Vector3.Max);
        // JSON has no NaN or infinity, so such a bound is written as 0 while the bad value itself
        // stays in the buffer, where the import must find it. The invariant culture keeps the
        // decimal sign a point.
        static string F(float v) => float.IsFinite(v) ? v.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "0";
        var images = image.Length > 0
            ? $",\"images\":[{{\"uri\":\"data:image/png;base64,{image}\"}}],\"textures\":[{{\"source\":0}}]"
            : "";
        // Only doubled braces insert values here; single ones are JSON. The inserted fragments
        // bring their own commas: extensions must end with one, nodeExtras and sceneExtras must
        // begin with one.
        return $$"""
            {
              "asset": { "version": "2.0" }, {{extensions}}
              "scene": 0, "scenes": [ { "nodes": [0] {{sceneExtras}} } ],
              "nodes": [ { "name": "Tri", "mesh": 0 {{nodeExtras}} } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": {{indexAccessor}}, "material": 0, "mode": {{mode}} } ] } ],
              "materials": [ {{material}} ]{{images}},
              "buffers": [ { "byteLength": {{bytes.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String([.. bytes])}}" } ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": {{posLength}} }, { "buffer": 0, "byteOffset": {{posLength}}, "byteLength": {{indices.Length * 2}} } ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": {{positions.Length}}, "type": "VEC3", "min": [{{F(min.X)}},{{F(min.Y)}},{{F(min.Z)}}], "max": [{{F(max.X)}},{{F(max.Y)}},{{F(max.Z)}}] },
                { "bufferView": 1, "componentType": 5123, "count": {{indices.Length}}, "type": "SCALAR" }
              ]
            }
            """;
    }

    [Fact]
    public void A_plain_triangle_builds()
    {
        // The baseline for the broken cases: as the unchanged triangle builds, a failure there
        // comes from the changed part.
        Source("model/t/Tri.gltf", Encoding.UTF8.GetBytes(Triangle()));
        var report = Build();
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        var model = ReadBuilt("model/t/tri.ab", "Tri");
        Assert.Equal(3, model.Meshes[0].VertexCount);
    }

    [Fact]
    public void Components_in_the_extras_of_the_scene_and_nodes_are_made_on_their_objects()
    {
        // Extras of the scene go to the template's root object and extras of a node to that node's
        // object, so each collider is looked for in its own place.
        Source("model/t/Tri.gltf", Triangle(
            nodeExtras: """, "extras": { "components": [ { "type": "SphereCollider", "fields": { "radius": 0.25 } } ] }""",
            sceneExtras: """, "extras": { "components": [ { "type": "BoxCollider" } ] }"""));
        var report = Build();
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        var bundle = ContentBundle.LoadFromFile(Path.Combine(Out, "packaged", "bundles", "model/t/tri.ab"));
        // Loading the asset, unlike ReadBuilt, makes the scene objects, which is where the
        // components appear.
        var root = Assert.IsType<SceneObject>(bundle.LoadAsset("Tri"));
        Assert.NotNull(root.GetComponent<Engine.Physics.BoxCollider>());
        var tri = root.Transform.Find("Tri")!.SceneObject;
        Assert.Equal(0.25f, tri.GetComponent<Engine.Physics.SphereCollider>()!.Radius);
        Assert.NotNull(tri.GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// Each row holds a label, the glTF text and a fragment of the expected reason. The two-index
    /// rows differ only in mode: as triangles the count does not fit, as lines it does, but lines
    /// are not supported.
    /// </summary>
    public static TheoryData<string, string, string> BrokenModels => new()
    {
        { "index out of range", Triangle(indices: [0, 1, 7]), "Value[2] is out of bounds 3" },
        { "NaN position", Triangle(positions: [new(0, 0, 0), new(float.NaN, 0, 0), new(0, 1, 0)]), "POSITION[1]: Invalid Position" },
        { "missing accessor", Triangle(indexAccessor: 9), "is not a valid glTF 2.0 file" },
        { "zero triangles", Triangle(indices: [0, 1]), "Mismatch between indices count and PrimitiveType" },
        { "lines only", Triangle(indices: [0, 1], mode: "1"), "only triangles are carried" },
        { "picture that does not decode", Triangle(material: """{ "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } } }""",
            image: Convert.ToBase64String([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4])), "cannot be decoded" },
        { "unknown material extension", Triangle(material: """{ "extensions": { "KHR_materials_clearcoat": { "clearcoatFactor": 1 } } }""",
            extensions: "\"extensionsUsed\": [\"KHR_materials_clearcoat\"],"), "KHR_materials_clearcoat" },
        { "unknown shader", Triangle(material: """{ "extras": { "shader": "Nobody/Knows" } }"""), "Nobody/Knows" },
        { "not glTF at all", "{ \"hello\": 1 }", "is not a valid glTF 2.0 file" },
        { "unknown component", Triangle(nodeExtras: """, "extras": { "components": [ { "type": "Nonesuch" } ] }"""), "node 'Tri': " },
        { "components not a list", Triangle(sceneExtras: """, "extras": { "components": { "type": "SphereCollider" } }"""), "must be an array" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void A_broken_model_stops_the_build_with_the_file_and_the_reason(string what, string gltf, string reason)
    {
        Source("model/t/Broken.gltf", Encoding.UTF8.GetBytes(gltf));
        // A sound script stands beside the broken model, so the check that nothing is packaged
        // also covers content that has no problem of its own.
        Source("script/main.lua", Encoding.UTF8.GetBytes("return 1"));
        var report = Build();
        var problem = Assert.Single(report.Problems);
        Assert.Equal("model/t/Broken.gltf", problem.File);
        // The label serves only to tell in a failure message which case it was.
        Assert.True(problem.Reason.Contains(reason, StringComparison.Ordinal), $"{what}: {problem.Reason}");
        Assert.False(Directory.Exists(Path.Combine(Out, "packaged")), "nothing is written");
    }

    [Fact]
    public void A_buffer_file_that_is_missing_or_outside_the_content_is_named()
    {
        var gltf = File.ReadAllText(Path.Combine(Fixtures, "Sample.gltf"));
        Source("model/a/A.gltf", Encoding.UTF8.GetBytes(gltf)); // without Sample.bin beside it
        // From model/b, two steps up reach the content root and the third leaves it, so this must
        // be refused for its place and not merely as a missing file.
        Source("model/b/B.gltf", Encoding.UTF8.GetBytes(gltf.Replace("\"Sample.bin\"", "\"../../../secret.bin\"")));
        var report = Build();
        // Both models are reported in one run, so the first problem does not end the check of the
        // others.
        Assert.Equal(2, report.Problems.Count);
        Assert.Contains(report.Problems, p => p.File == "model/a/A.gltf" && p.Reason.Contains("'Sample.bin', which is not in the content"));
        Assert.Contains(report.Problems, p => p.File == "model/b/B.gltf" && p.Reason.Contains("outside the content folder"));
    }
}
