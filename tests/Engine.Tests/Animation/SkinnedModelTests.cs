/*
 * Checks skins and animations from the stored bytes up to the bent vertices. One small arm model,
 * built afresh for each use, is written, read back and instantiated, and the results are compared
 * with values that follow by hand from its keys. The playing tests put clips on numbered tracks of
 * the SkeletonPlayer, step it with Update or with frames, and then read the transforms; vertices
 * are read after a Bake. Faults are tried on both sides: in the model object, which the writer
 * refuses with ArgumentException, and in the stored bytes, which the reader refuses with
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Content;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>Skins and animations in the stored model format, the skinned renderer's bending and the track player that plays them.</summary>
public sealed class SkinnedModelTests : CoreTestBase
{
    /// <summary>
    /// An arm of two joints: "Arm" at the origin with "Hand" 1 above it, and "Skin" drawing a thin triangle
    /// from the shoulder (weighted to the arm) up to the hand (weighted to the hand). "Bend" turns the arm
    /// 90 degrees about z over one second; "Reach" moves the hand up by 1 in steps.
    /// </summary>
    private static ModelData Arm()
    {
        var model = new ModelData { Name = "model/test/Arm" };
        model.Materials.Add(new ModelMaterial { Name = "Skin", Shader = ModelShaders.Lit });
        // Joints and Weights hold four entries per vertex, so entry 4 is the first influence of
        // vertex 1. The joint numbers count within the skin's own joint list, not the model's
        // nodes; here the two happen to agree. The third vertex has a total weight of only 0.5 on
        // purpose, to show that weights need not add up to 1 when stored.
        var mesh = new ModelMesh
        {
            Name = "ArmMesh",
            Positions = [new(0, 0, 0), new(0, 1, 0), new(0.1f, 1, 0)],
            Indices = [0, 1, 2],
            Joints = [0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0],
            Weights = [1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0, 0, 0],
        };
        mesh.SubMeshes.Add(new ModelSubMesh(0, 3, 0));
        mesh.RecalculateBounds();
        model.Meshes.Add(mesh);
        model.Nodes.Add(new ModelNode { Name = "Arm" });
        model.Nodes.Add(new ModelNode { Name = "Hand", Parent = 0, Position = new Vector3(0, 1, 0) });
        model.Nodes.Add(new ModelNode { Name = "Skin", Mesh = 0, Skin = 0 });
        // The hand rests at (0, 1, 0), so its inverse bind matrix moves by -1 in y: it takes a
        // vertex from model space into the joint's space, and vertex 1 lands on the joint's
        // origin.
        model.Skins.Add(new ModelSkin
        {
            Name = "ArmSkin", Joints = [0, 1], Skeleton = 0,
            InverseBindMatrices = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        });
        var bend = new ModelAnimation { Name = "Bend" };
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // A rotation key takes four values, x, y, z, w: from no turn (0, 0, 0, 1) to q, about (0,
        // 0, 0.707, 0.707).
        bend.Channels.Add(new ModelChannel
        {
            Node = 0, Path = ModelChannelPath.Rotation, Interpolation = ModelInterpolation.Linear, Times = [0, 1],
            Values = [0, 0, 0, 1, q.X, q.Y, q.Z, q.W],
        });
        model.Animations.Add(bend);
        var reach = new ModelAnimation { Name = "Reach" };
        // A translation key takes three values. With Step the hand stays at y 1 until 0.5 s and
        // then jumps to y 2, with nothing in between.
        reach.Channels.Add(new ModelChannel
        {
            Node = 1, Path = ModelChannelPath.Translation, Interpolation = ModelInterpolation.Step, Times = [0, 0.5f],
            Values = [0, 1, 0, 0, 2, 0],
        });
        model.Animations.Add(reach);
        return model;
    }

    /// <summary>
    /// Goes through the writer and the reader, so the playing tests run on what the stored form
    /// gives back and not on the object built in code.
    /// </summary>
    private SceneObject Instance(ModelData model) => ModelTemplates.Instantiate(ModelReader.Read(ModelWriter.Write(model), model.Name), World, null);

    [Fact]
    public void Skins_and_animations_read_back_as_written_and_models_without_them_keep_their_bytes()
    {
        var back = ModelReader.Read(ModelWriter.Write(Arm()), "model/test/Arm");
        var skin = Assert.Single(back.Skins);
        Assert.Equal([0, 1], skin.Joints);
        Assert.Equal(0, skin.Skeleton);
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), skin.InverseBindMatrices[1]);
        // -1 marks a node without a skin; only the third node draws with skin 0.
        Assert.Equal([-1, -1, 0], back.Nodes.Select(n => n.Skin));
        Assert.Equal(Arm().Meshes[0].Joints, back.Meshes[0].Joints);
        // The weights come back unscaled, the lone 0.5 included: storing does not make them add up
        // to 1, that happens later on the way to the skinned vertices.
        Assert.Equal(Arm().Meshes[0].Weights, back.Meshes[0].Weights);
        Assert.Equal(["Bend", "Reach"], back.Animations.Select(a => a.Name));
        var c = back.Animations[1].Channels[0];
        Assert.Equal((1, ModelChannelPath.Translation, ModelInterpolation.Step), (c.Node, c.Path, c.Interpolation));
        Assert.Equal([0, 0.5f], c.Times);
        Assert.Equal([0, 1, 0, 0, 2, 0], c.Values);

        // A model without skins and animations writes neither section.
        var plain = Arm();
        plain.Skins.Clear();
        plain.Animations.Clear();
        // The node's skin number and the mesh's joints and weights go as well, so nothing is left
        // that refers to the cleared skin.
        plain.Nodes[2].Skin = -1;
        plain.Meshes[0].Joints = null;
        plain.Meshes[0].Weights = null;
        var bytes = ModelWriter.Write(plain);
        // The int at byte 8 is the number of sections. Even an empty skin or animation section
        // would raise it above 6.
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)));
    }

    [Theory]
    [InlineData(0.5f, 45f, true)]
    [InlineData(1f, 90f, false)] // the last key
    [InlineData(1.5f, 45f, true)] // looping: 0.5 s into the second pass
    [InlineData(1.5f, 90f, false)] // once: held at the last key
    public void A_skinned_models_joint_and_its_vertices_follow_the_animation_at_a_key_time(float seconds, float degrees, bool loop)
    {
        var root = Instance(Arm());
        var player = root.GetComponent<SkeletonPlayer>()!;
        Assert.Equal(["Bend", "Reach"], player.Clips.Select(c => c.Name));
        var renderer = root.Transform.Find("Skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(["Arm", "Hand"], renderer.Bones.Select(b => b.Name));
        Assert.Equal("Arm", renderer.RootBone!.Name);

        var track = player.Play(0, "Bend", loop)!;
        player.Update(seconds);
        // The track's time runs on without wrapping: after 1.5 s it is 1.5 even when the looping
        // clip shows its pose at 0.5 s.
        Assert.Equal(seconds, track.Time, 4);
        var a = degrees * MathF.PI / 180f;
        var hand = root.Transform.Find("Arm/Hand")!;
        // The hand rests at (0, 1, 0) and is carried round the origin by the arm: at 90 degrees it
        // is at (-1, 0, 0).
        var expected = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        Assert.True(Vector3.Distance(expected, hand.Position) < 1e-4f, $"hand at {hand.Position}, expected {expected}");

        // Bake has to follow Update, as the vertices read below must come from the pose just set.
        renderer.Bake();
        var v = renderer.SkinnedMesh!.VertexData;
        Assert.True(v[0].Length() < 1e-5f); // the shoulder stays
        Assert.True(Vector3.Distance(expected, v[1]) < 1e-4f); // the vertex on the hand goes with it
        // The third vertex's weights (0.5 on the hand) were made to add up to 1: it follows the hand too.
        var tip = Vector3.Transform(new Vector3(0.1f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a)) + expected;
        // The tip is the vertex's rest offset from the hand, turned and added to the hand's place:
        // at 90 degrees (-1, 0.1, 0). Applying the weight of 0.5 as it stands would bring it only
        // about halfway.
        Assert.True(Vector3.Distance(tip, v[2]) < 1e-4f);
        // At 90 degrees the hand is at x -1, outside the rest mesh, whose x runs from 0 to 0.1, so
        // bounds kept from the rest pose would fail here.
        Assert.True(renderer.Bounds.Contains(expected));
    }

    [Fact]
    public void Tracks_lie_over_each_other_a_new_clip_blends_in_and_the_time_scale_applies_to_all()
    {
        var root = Instance(Arm());
        var player = root.GetComponent<SkeletonPlayer>()!;
        var hand = root.Transform.Find("Arm/Hand")!;
        // Without a mix time the clips count in full from their start, so exact values can be
        // checked.
        player.MixDuration = 0;
        player.Play(0, "Bend", loop: false);
        player.Play(1, "Reach", loop: false);
        player.Update(0.6f);
        Assert.Equal(2f, hand.LocalPosition.Y, 4); // the stepped key at 0.5 s
        Assert.NotEqual(Quaternion.Identity, root.Transform.Find("Arm")!.LocalRotation);

        player.TimeScale = 0.5f;
        player.Update(0.8f); // 0.4 s more: 1 s of bend, complete
        // 0.6 s and 0.8 * 0.5 = 0.4 s make 1 s, the time of Bend's last key.
        Assert.True(player.Track(0)!.IsComplete);
        Assert.False(player.Track(1)!.Loop);

        Assert.Null(player.Play(0, "Dance", loop: true));
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("no clip 'Dance'"));

        // Frames drive it too; a queued clip follows the one before it.
        player.TimeScale = 1f;
        player.MixDuration = 0.2f;
        player.Play(0, "Reach", loop: false);
        player.Queue(0, "Bend", loop: true);
        Frames(40);
        // Reach ends at its last key at 0.5 s, which is 30 frames, so after 40 frames the queued
        // Bend has taken over the track.
        Assert.Equal("Bend", player.Track(0)!.ClipName);
    }

    /// <summary>
    /// The first string selects the case in the test's switch, the second is text that the refusal
    /// must contain. "values" is handled by the default case, so a new fault needs a case of its
    /// own or it silently tests that one.
    /// </summary>
    public static TheoryData<string, string> BrokenSkins => new()
    {
        { "joint node", "joint 1 is node 9" },
        { "matrices", "1 bind matrices for 2 joints" },
        { "weight", "not a number of 0 or more" },
        { "vertex joint", "names joint 5, but its skin has 2" },
        { "no weights", "has no joint weights" },
        { "channel node", "moves node 7" },
        { "key order", "key 1 comes before key 0" },
        { "values", "4 values for 2 keys" },
    };

    [Theory]
    [MemberData(nameof(BrokenSkins))]
    public void Broken_skins_and_animations_are_refused_with_the_reason(string fault, string reason)
    {
        var m = Arm();
        switch (fault)
        {
            case "joint node": m.Skins[0].Joints[1] = 9; break;
            case "matrices": m.Skins[0].InverseBindMatrices = [Matrix4x4.Identity]; break;
            // NaN is the awkward case: it compares false with everything, so a check for weights
            // below 0 alone would let it pass.
            case "weight": m.Meshes[0].Weights![4] = float.NaN; break;
            case "vertex joint": m.Meshes[0].Joints![4] = 5; break;
            case "no weights":
                m.Meshes[0].Joints = null;
                m.Meshes[0].Weights = null;
                break;
            case "channel node": m.Animations[0].Channels[0].Node = 7; break;
            case "key order": m.Animations[0].Channels[0].Times = [1, 0]; break;
            // Two translation keys need six values; four are given.
            default: m.Animations[1].Channels[0].Values = [0, 1, 0, 0]; break;
        }

        // ModelCheck returns the reason as text, while the writer throws for the same model, so a
        // broken model never becomes bytes.
        Assert.Contains(reason, ModelCheck.Problem(m));
        Assert.Throws<ArgumentException>(() => ModelWriter.Write(m));
    }

    [Fact]
    public void Hostile_counts_in_the_skin_and_animation_sections_fail_before_allocating()
    {
        var bytes = ModelWriter.Write(Arm());
        // Walks the section table: entries of a fixed size after the header, each with its tag
        // first and the section's offset in the file 4 bytes later.
        int Offset(uint tag)
        {
            for (var i = 0; i < BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)); i++)
            {
                var e = bytes.AsSpan(ModelFormat.HeaderSize + i * ModelFormat.SectionEntrySize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(e) == tag) return BinaryPrimitives.ReadInt32LittleEndian(e[4..]);
            }

            return -1;
        }

        // Offsets count from the section's start: 0 is its record count and 4 the first record. A
        // skin has its joint count 8 bytes in. An animation has its channel count 4 bytes in and
        // its first channel at 8, with the part it moves at 4 and its key count at 8 inside the
        // channel.
        foreach (var (tag, at, value, reason) in new[]
                 {
                     (ModelFormat.SkinsTag, 0, 0x40000000u, "do not fit"),
                     (ModelFormat.SkinsTag, 4 + 8, 0x00100000u, "joints"),
                     (ModelFormat.AnimationsTag, 0, 0x40000000u, "do not fit"),
                     (ModelFormat.AnimationsTag, 4 + 4, 0x40000000u, "do not fit"),
                     (ModelFormat.AnimationsTag, 4 + 8 + 4, 0x00000009u, "unknown part"),
                     (ModelFormat.AnimationsTag, 4 + 8 + 8, 0x7FFFFFFFu, "keys"),
                 })
        {
            var copy = (byte[])bytes.Clone();
            var o = Offset(tag);
            // The part is a single byte. Writing four would also change the fields after it, and
            // the refusal could then come from one of those.
            if (tag == ModelFormat.AnimationsTag && at == 4 + 8 + 4) copy[o + at] = (byte)value;
            else BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(o + at), value);
            var e = Assert.Throws<InvalidDataException>(() => ModelReader.Read(copy, "model/x"));
            Assert.Contains(reason, e.Message);
        }

        // Tries the lengths 0, 7, 14 and so on, all shorter than the file.
        for (var n = 0; n < bytes.Length; n += 7) Assert.Throws<InvalidDataException>(() => ModelReader.Read(bytes[..n]));
    }
}
