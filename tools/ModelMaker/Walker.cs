/*
 * Builds a skinned, animated figure in memory and returns it for the caller to save. Make works in
 * a fixed order: bones first, then the boxes placed around them, then the skin that binds the two,
 * and last the animations, which turn the same bone nodes. The bones list ties these steps
 * together, since a bone's position in it is the joint index stored in the vertices. Walk, Idle
 * and Wave describe motion as functions of a phase from 0 to 1, which Loop samples into keyframes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace ModelMaker;

/// <summary>
/// The walking figure: a skeleton (hips, spine, head, arms with forearms, legs with shins), one skinned mesh of
/// boxes bound to it (each box follows its bone; the boxes at a joint overlap), and the looping animations
/// "Walk", "Idle" and "Wave". 1.8 high, facing +z, with the anchor nodes effects attach to under its bones.
/// </summary>
public static class Walker
{
    /// <summary>
    /// World is the bone's bind-pose position in the figure's space. A plain sum of offsets is
    /// enough for it because the bones are created with offsets only, without rotation.
    /// </summary>
    private sealed class Bone(string name, Node node, Vector3 world)
    {
        public readonly string Name = name;
        public readonly Node Node = node;
        public readonly Vector3 World = world;
    }

    public static GltfFile Make()
    {
        var file = new GltfFile("Walker");
        var root = file.Node("Walker", null, Vector3.Zero);
        var bones = new List<Bone>();

        // A parent has to be added before its children, as its World is the start of theirs: Head
        // ends at 0.95 + 0.12 + 0.5 = 1.57. A bone without a parent hangs under the root node. The
        // order of the calls fixes the joint indices.
        Bone Add(string name, Bone? parent, Vector3 offset)
        {
            var node = file.Node(name, parent?.Node ?? root, offset);
            var b = new Bone(name, node, (parent?.World ?? Vector3.Zero) + offset);
            bones.Add(b);
            return b;
        }

        var hips = Add("Hips", null, new Vector3(0, 0.95f, 0));
        var spine = Add("Spine", hips, new Vector3(0, 0.12f, 0));
        var head = Add("Head", spine, new Vector3(0, 0.5f, 0));
        var armL = Add("ArmLeft", spine, new Vector3(0.24f, 0.42f, 0));
        var foreL = Add("ForearmLeft", armL, new Vector3(0, -0.28f, 0));
        var armR = Add("ArmRight", spine, new Vector3(-0.24f, 0.42f, 0));
        var foreR = Add("ForearmRight", armR, new Vector3(0, -0.28f, 0));
        var legL = Add("LegLeft", hips, new Vector3(0.1f, -0.04f, 0));
        var shinL = Add("ShinLeft", legL, new Vector3(0, -0.44f, 0));
        var legR = Add("LegRight", hips, new Vector3(-0.1f, -0.04f, 0));
        var shinR = Add("ShinRight", legR, new Vector3(0, -0.44f, 0));

        // The anchors are made with file.Node and not Add, so they stay out of the bones list and
        // are no joints, yet they move with the bone above them.
        file.Node("BODY_CENTER", spine.Node, new Vector3(0, 0.2f, 0));
        file.Node("BODY_HEAD", head.Node, new Vector3(0, 0.15f, 0));
        file.Node("BODY_LEFT_HAND", foreL.Node, new Vector3(0, -0.26f, 0));
        file.Node("BODY_RIGHT_HAND", foreR.Node, new Vector3(0, -0.26f, 0));
        file.Node("BODY_LEFT_FOOT", shinL.Node, new Vector3(0, -0.44f, 0.05f));
        file.Node("BODY_RIGHT_FOOT", shinR.Node, new Vector3(0, -0.44f, 0.05f));
        // These three hang under the root, which no animation here moves, so they stay put while
        // the body sways.
        file.Node("BODY_FREE_BOTTOM", root, Vector3.Zero);
        file.Node("BODY_FREE_CENTER", root, new Vector3(0, 0.95f, 0));
        file.Node("BODY_FREE_TOP", root, new Vector3(0, 1.85f, 0));

        // One box per bone, in the bind pose: (bone, centre relative to the bone, size).
        var skinMat = file.Material("Skin", new Vector4(0.9f, 0.72f, 0.58f, 1));
        var shirt = file.Material("Shirt", new Vector4(0.85f, 0.25f, 0.2f, 1));
        var trousers = file.Material("Trousers", new Vector4(0.18f, 0.2f, 0.3f, 1));
        var parts = new (Bone Bone, Vector3 Centre, Vector3 Size, Material Material)[]
        {
            (hips, new(0, 0.02f, 0), new(0.34f, 0.18f, 0.2f), trousers),
            (spine, new(0, 0.22f, 0), new(0.4f, 0.46f, 0.22f), shirt),
            (head, new(0, 0.12f, 0), new(0.22f, 0.26f, 0.22f), skinMat),
            (armL, new(0, -0.14f, 0), new(0.1f, 0.32f, 0.1f), shirt),
            (foreL, new(0, -0.14f, 0), new(0.09f, 0.3f, 0.09f), skinMat),
            (armR, new(0, -0.14f, 0), new(0.1f, 0.32f, 0.1f), shirt),
            (foreR, new(0, -0.14f, 0), new(0.09f, 0.3f, 0.09f), skinMat),
            (legL, new(0, -0.22f, 0), new(0.14f, 0.48f, 0.15f), trousers),
            (shinL, new(0, -0.22f, 0.02f), new(0.12f, 0.46f, 0.14f), trousers),
            (legR, new(0, -0.22f, 0), new(0.14f, 0.48f, 0.15f), trousers),
            (shinR, new(0, -0.22f, 0.02f), new(0.12f, 0.46f, 0.14f), trousers),
        };

        var mesh = file.Root.CreateMesh("WalkerBody");
        // A glTF primitive has one material, so the boxes are grouped by it. The three lists start
        // afresh per group because their vertex counts must agree within a primitive.
        foreach (var group in parts.GroupBy(p => p.Material))
        {
            var mp = new MeshParts();
            var joints = new List<ushort>();
            var weights = new List<Vector4>();
            foreach (var (bone, centre, size, _) in group)
            {
                var before = mp.Positions.Count;
                // Vertices are stored in the figure's space, not the bone's. The left forearm box
                // is centred at 1.21 - 0.14 = 1.07 and reaches up to 1.22, while the upper arm's
                // box reaches down to 1.19, so the elbow shows no gap.
                mp.Box(bone.World + centre, size);
                var j = (ushort)bones.IndexOf(bone);
                // Covers just the vertices the box has added, however many that is, which keeps
                // joints and weights in step with the positions.
                for (var v = before; v < mp.Positions.Count; v++)
                {
                    // A vertex has four joint slots. Only the first carries weight, so each box
                    // follows its bone rigidly.
                    joints.AddRange([j, 0, 0, 0]);
                    weights.Add(new Vector4(1, 0, 0, 0));
                }
            }

            var prim = file.Primitive(mesh, mp, group.Key);
            // The joints list is flat, four numbers to a vertex, hence the division by 4; the
            // weights list already holds one Vector4 per vertex.
            prim.SetVertexAccessor("JOINTS_0", Accessor(file, joints, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, joints.Count / 4));
            prim.SetVertexAccessor("WEIGHTS_0", Accessor(file, weights, DimensionType.VEC4, EncodingType.FLOAT, weights.Count));
        }

        var body = file.Node("WalkerBody", root, Vector3.Zero, mesh);
        var skin = file.Root.CreateSkin("WalkerSkin");
        // The joints must be given in the order of the bones list, or the stored indices would
        // point at other bones. The identity matrix fits because the mesh node sits at the origin
        // under the root.
        skin.BindJoints(Matrix4x4.Identity, [.. bones.Select(b => b.Node)]);
        skin.Skeleton = hips.Node;
        body.Skin = skin;

        Walk(file.Root.CreateAnimation("Walk"), hips, legL, shinL, legR, shinR, armL, foreL, armR, foreR, spine);
        Idle(file.Root.CreateAnimation("Idle"), spine, armL, armR, head);
        Wave(file.Root.CreateAnimation("Wave"), armR, foreR, head);
        return file;
    }

    /// <summary>
    /// Copies the list's memory into a tightly packed buffer. The count is in vertices, not list
    /// items, and the final false keeps the joint numbers as plain integers instead of scaling them
    /// to 0..1.
    /// </summary>
    private static Accessor Accessor<T>(GltfFile file, List<T> values, DimensionType dims, EncodingType encoding, int count) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = file.Root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = file.Root.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dims, encoding, false));
        return accessor;
    }

    private static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>Keys at <paramref name="steps"/> even times over <paramref name="length"/> seconds, the last equal to the first (a seamless loop).</summary>
    private static Dictionary<float, T> Loop<T>(float length, int steps, Func<float, T> at)
    {
        var keys = new Dictionary<float, T>();
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            // With length 1 and 16 steps this gives 17 keys, 0.0625 apart. The last one calls
            // at(0) instead of at(1), so rounding in the sine cannot make the ends differ.
            keys[t * length] = at(i == steps ? 0f : t);
        }

        return keys;
    }

    /// <summary>
    /// One loop is one stride, with left and right half a cycle apart. The hips' translation keys
    /// replace the node's own offset, so hips.World is added back in; that works because the hips
    /// hang directly under the root.
    /// </summary>
    private static void Walk(Animation a, Bone hips, Bone legL, Bone shinL, Bone legR, Bone shinR, Bone armL, Bone foreL, Bone armR, Bone foreR, Bone spine)
    {
        const float length = 1f;
        const int steps = 16;
        float S(float t) => MathF.Sin(t * MathF.Tau);
        // A leg swings forward (towards +z) by turning about -x; the shin bends back on the way up.
        a.CreateRotationChannel(legL.Node, Loop(length, steps, t => X(-28 * S(t))));
        // At t = 0.25 the left leg is 28 degrees forward and this one 28 degrees back.
        a.CreateRotationChannel(legR.Node, Loop(length, steps, t => X(28 * S(t))));
        // Max keeps the knee from bending the wrong way. The shift of 0.1 starts the bend early:
        // the left shin is bent from t = 0.4 to 0.9, most at 0.65.
        a.CreateRotationChannel(shinL.Node, Loop(length, steps, t => X(30 * MathF.Max(0, -S(t + 0.1f)))));
        a.CreateRotationChannel(shinR.Node, Loop(length, steps, t => X(30 * MathF.Max(0, S(t + 0.1f)))));
        // Each arm swings against the leg on its own side.
        a.CreateRotationChannel(armL.Node, Loop(length, steps, t => X(24 * S(t))));
        a.CreateRotationChannel(armR.Node, Loop(length, steps, t => X(-24 * S(t))));
        a.CreateRotationChannel(foreL.Node, Loop(length, steps, t => X(-15 - 10 * MathF.Max(0, S(t)))));
        a.CreateRotationChannel(foreR.Node, Loop(length, steps, t => X(-15 - 10 * MathF.Max(0, -S(t)))));
        a.CreateRotationChannel(spine.Node, Loop(length, steps, t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 6 * S(t) * MathF.PI / 180f)));
        // The hips bob twice a stride.
        a.CreateTranslationChannel(hips.Node, Loop(length, steps, t => hips.World + new Vector3(0, 0.035f * MathF.Cos(2 * t * MathF.Tau), 0)));
    }

    private static void Idle(Animation a, Bone spine, Bone armL, Bone armR, Bone head)
    {
        const float length = 2f;
        const int steps = 8;
        float S(float t) => MathF.Sin(t * MathF.Tau);
        a.CreateRotationChannel(spine.Node, Loop(length, steps, t => X(2 * S(t))));
        a.CreateRotationChannel(armL.Node, Loop(length, steps, t => Z(4 + 2 * S(t))));
        a.CreateRotationChannel(armR.Node, Loop(length, steps, t => Z(-4 - 2 * S(t))));
        // Half a sine wave per loop: the head turns to one side, reaches 8 degrees after one
        // second and is back at 0 by the end, so the loop still closes.
        a.CreateRotationChannel(head.Node, Loop(length, steps, t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 8 * S(t * 0.5f) * MathF.PI / 180f)));
    }

    private static void Wave(Animation a, Bone armR, Bone foreR, Bone head)
    {
        const float length = 1f;
        const int steps = 8;
        // Arms hang down at rest, so -160 degrees about z holds this one up and slightly outwards
        // while the forearm sways 25 degrees either way.
        a.CreateRotationChannel(armR.Node, Loop(length, steps, _ => Z(-160)));
        a.CreateRotationChannel(foreR.Node, Loop(length, steps, t => Z(25 * MathF.Sin(t * MathF.Tau))));
        a.CreateRotationChannel(head.Node, Loop(length, steps, _ => Z(-6)));
    }
}
