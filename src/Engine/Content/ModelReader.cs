/*
 * Turns the bytes of a stored model into a ModelData. Read wraps ReadCore, which checks the
 * header, collects the section table and then runs one reader per section, each on its own Cursor
 * limited to that section's bytes. The order of those calls matters: strings come first because
 * later sections refer to them by index, and meshes and nodes come before the components and skins
 * that are written onto them. Pictures stay encoded after reading; DecodeTextures is a separate
 * call that fills in the decoded form.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Content;

/// <summary>
/// Reads the stored model format (<see cref="ModelFormat"/>) in one pass over the bytes. Every count is
/// checked against the bytes that remain before anything is allocated, and the result is checked by
/// <see cref="ModelCheck"/>, so a broken or hostile file ends in an <see cref="InvalidDataException"/> that
/// says what is wrong, never in a crash or a huge allocation.
/// </summary>
public static class ModelReader
{
    /// <summary>
    /// The name is used for the model's Name and as the prefix of error messages. Arrays in the
    /// result are copies, so the caller may reuse the buffer behind the bytes afterwards.
    /// </summary>
    public static ModelData Read(ReadOnlySpan<byte> bytes, string name = "")
    {
        try
        {
            return ReadCore(bytes, name);
        }
        catch (OverflowException)
        {
            // Arithmetic overflow, as the checked product in ReadAnimations would raise, is
            // reported as the same exception type as other bad input, so callers have one type to
            // catch.
            throw Bad(name, "a count is too large");
        }
    }

    private static ModelData ReadCore(ReadOnlySpan<byte> bytes, string name)
    {
        // The length test comes first, so the fixed reads at offsets 4, 8 and 12 below stay inside
        // the span.
        if (bytes.Length < ModelFormat.HeaderSize || !ModelFormat.LooksLikeModel(bytes)) throw Bad(name, "not a stored model");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != ModelFormat.Version) throw Bad(name, $"model format version {version} is not known (this build reads {ModelFormat.Version})");
        var sectionCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        var total = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        // The total must match exactly, so a file cut short or with bytes appended is refused
        // here, before its sections are looked at.
        if (total != bytes.Length) throw Bad(name, $"the header says {total} bytes, the file has {bytes.Length}");
        // The limit of 64 is tested first, which keeps the unsigned product from wrapping (64 * 12
        // = 768) and the stack allocation below small. Seven sections, for example, need 16 + 84 =
        // 100 bytes.
        if (sectionCount > 64 || ModelFormat.HeaderSize + sectionCount * ModelFormat.SectionEntrySize > bytes.Length)
            throw Bad(name, $"the section table ({sectionCount} sections) does not fit");

        Span<(uint Tag, int Offset, int Length)> table = stackalloc (uint, int, int)[(int)sectionCount];
        for (var i = 0; i < table.Length; i++)
        {
            var e = bytes.Slice(ModelFormat.HeaderSize + i * ModelFormat.SectionEntrySize, ModelFormat.SectionEntrySize);
            var tag = BinaryPrimitives.ReadUInt32LittleEndian(e);
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(e[4..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            // The offset is tested before it is subtracted, and the length is compared with what
            // is left instead of adding the two, since a uint sum could wrap. In a 100-byte file,
            // offset 96 with length 8 fails because only 4 bytes remain. Passing also means that
            // both values fit the int casts below.
            if ((offset & 3) != 0 || offset > bytes.Length || length > bytes.Length - offset)
                throw Bad(name, $"section {ModelFormat.TagName(tag)} lies outside the file");
            // Lookup takes the first match, so a repeated tag would leave later data silently
            // unread. Unknown tags are entered too, but nothing asks for them.
            for (var j = 0; j < i; j++)
                if (table[j].Tag == tag)
                    throw Bad(name, $"section {ModelFormat.TagName(tag)} appears twice");
            table[i] = (tag, (int)offset, (int)length);
        }

        // Finds a section by tag. A missing optional section comes back as an empty span, which
        // its reader sees through IsEmpty and returns at once, leaving the model's lists as they
        // are.
        ReadOnlySpan<byte> Section(Span<(uint Tag, int Offset, int Length)> t, ReadOnlySpan<byte> all, uint tag, bool required)
        {
            foreach (var (tg, off, len) in t)
                if (tg == tag)
                    return all.Slice(off, len);
            if (required) throw Bad(name, $"section {ModelFormat.TagName(tag)} is missing");
            return default;
        }

        var model = new ModelData { Name = name };
        var strings = ReadStrings(new Cursor(Section(table, bytes, ModelFormat.Strings, true), name, "STRS"));
        ReadTextures(new Cursor(Section(table, bytes, ModelFormat.TexturesTag, false), name, "TEXS"), strings, model);
        ReadMaterials(new Cursor(Section(table, bytes, ModelFormat.MaterialsTag, false), name, "MATS"), strings, model);
        ReadMeshes(new Cursor(Section(table, bytes, ModelFormat.MeshesTag, false), name, "MESH"), strings, model);
        ReadNodes(new Cursor(Section(table, bytes, ModelFormat.NodesTag, true), name, "NODE"), strings, model);
        ReadComponents(new Cursor(Section(table, bytes, ModelFormat.ComponentsTag, false), name, "COMP"), strings, model);
        ReadSkins(new Cursor(Section(table, bytes, ModelFormat.SkinsTag, false), name, "SKIN"), strings, model);
        ReadAnimations(new Cursor(Section(table, bytes, ModelFormat.AnimationsTag, false), name, "ANIM"), strings, model);
        // Runs last because it needs the whole model: values such as a material's texture index or
        // a node's parent are stored above just as read. A non-null result is the text of the
        // problem.
        if (ModelCheck.Problem(model) is { } problem) throw Bad(name, problem);
        return model;
    }

    /// <summary>
    /// Decodes the model's pictures into <see cref="ModelTexture.Decoded"/>. A picture that cannot be decoded
    /// is logged as a warning and left out: its materials draw without it.
    /// </summary>
    public static void DecodeTextures(ModelData model)
    {
        foreach (var t in model.Textures)
        {
            // Pictures already decoded are skipped, so a repeated call only tries those still
            // without a result.
            if (t.Decoded != null) continue;
            try
            {
                t.Decoded = AssetDecoders.DecodeTexture(t.Encoded, t.Name);
            }
            catch (Exception e)
            {
                // The catch sits inside the loop, so one bad picture does not stop the others.
                // Decoded stays null, and ModelTemplates then sets no texture for it.
                Log.Warning($"model {model.Name}: texture '{t.Name}' cannot be decoded ({e.Message}); its materials are drawn without it");
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write "throw" themselves and the
    /// compiler knows that control ends there.
    /// </summary>
    private static InvalidDataException Bad(string name, string reason) =>
        new(name.Length > 0 ? $"model {name}: {reason}" : "model: " + reason);

    private static string[] ReadStrings(Cursor c)
    {
        // Each string takes at least its 4-byte length, so a claimed count of 1000 needs 4000
        // bytes left before the array is allocated.
        var count = c.Count(4);
        if (count == 0) throw c.Fail("the string table is empty");
        var list = new string[count];
        for (var i = 0; i < count; i++)
        {
            var len = c.U32();
            if (len > ModelFormat.MaxStringBytes) throw c.Fail($"string {i} is {len} bytes long");
            list[i] = c.Utf8((int)len);
            c.Align();
        }

        if (list[0].Length != 0) throw c.Fail("string 0 must be empty");
        return list;
    }

    /// <summary>
    /// The cursor is a struct and must be passed by ref; a copy would advance alone and the caller
    /// would read the same four bytes again. The id is compared unsigned, so a huge value cannot
    /// turn into a negative index.
    /// </summary>
    private static string Str(ref Cursor c, string[] strings)
    {
        var id = c.U32();
        if (id >= strings.Length) throw c.Fail($"string {id} is not in the table of {strings.Length}");
        return strings[id];
    }

    private static void ReadTextures(Cursor c, string[] strings, ModelData model)
    {
        if (c.IsEmpty) return;
        // The smallest texture record is 12 bytes: name, four single-byte fields and the picture's
        // length.
        var count = c.Count(12);
        for (var i = 0; i < count; i++)
        {
            var t = new ModelTexture { Name = Str(ref c, strings) };
            var encoding = c.U8();
            if (encoding is not (ModelFormat.Png or ModelFormat.Jpeg)) throw c.Fail($"texture {i} has unknown encoding {encoding}");
            t.WrapU = Wrap(ref c, i);
            t.WrapV = Wrap(ref c, i);
            t.Point = c.U8() != 0;
            var len = c.U32();
            t.Encoded = c.Bytes(len).ToArray();
            c.Align();
            model.Textures.Add(t);
        }
    }

    private static ModelTextureWrap Wrap(ref Cursor c, int texture)
    {
        var w = (ModelTextureWrap)c.U8();
        return Enum.IsDefined(w) ? w : throw c.Fail($"texture {texture} has unknown wrap mode {(int)w}");
    }

    private static void ReadMaterials(Cursor c, string[] strings, ModelData model)
    {
        if (c.IsEmpty) return;
        var count = c.Count(ModelFormat.MaterialRecordSize);
        for (var i = 0; i < count; i++)
        {
            // Initializers run in the order written, and each one moves the cursor, so their order
            // here must follow the byte order of the record. The same holds for the other records
            // read this way.
            var m = new ModelMaterial { Name = Str(ref c, strings), Shader = Str(ref c, strings) };
            m.AlphaMode = (ModelAlphaMode)c.U8();
            m.DoubleSided = c.U8() != 0;
            // Steps over the two padding bytes so that the cut-off is read from the right place.
            c.U16();
            m.AlphaCutoff = c.F32();
            m.BaseColor = c.Color();
            m.BaseTexture = c.I32();
            m.Emissive = c.Color();
            m.EmissiveTexture = c.I32();
            model.Materials.Add(m);
        }
    }

    private static void ReadMeshes(Cursor c, string[] strings, ModelData model)
    {
        if (c.IsEmpty) return;
        // This is only a lower bound of 48 bytes per mesh; the sub-meshes and vertex arrays are
        // checked as they are reached.
        var count = c.Count(ModelFormat.MeshHeaderSize);
        for (var i = 0; i < count; i++)
        {
            var m = new ModelMesh { Name = Str(ref c, strings) };
            var vertices = c.U32();
            var attributes = c.U32();
            var indexCount = c.U32();
            var width = c.U32();
            var subCount = c.U32();
            if (vertices == 0 || vertices > ModelFormat.MaxVertices) throw c.Fail($"mesh {i} has {vertices} vertices");
            // Each attribute bit adds an array to the data, so an unknown bit would leave the
            // position of the indices unknown. A value of 5 means normals and colours; 8 is
            // refused.
            if ((attributes & ~(ModelFormat.HasNormals | ModelFormat.HasUv | ModelFormat.HasColors)) != 0) throw c.Fail($"mesh {i} has unknown attributes {attributes:x}");
            if (width is not (2 or 4)) throw c.Fail($"mesh {i} has index width {width}");
            if (subCount > ModelFormat.MaxSubMeshes) throw c.Fail($"mesh {i} has {subCount} sub-meshes");
            m.BoundsMin = c.Vec3();
            m.BoundsMax = c.Vec3();
            c.Need(subCount, ModelFormat.SubMeshRecordSize);
            for (var s = 0; s < subCount; s++)
            {
                var start = c.U32();
                var n = c.U32();
                var material = c.I32();
                // Keeps the casts below from turning large values negative.
                if (start > int.MaxValue || n > int.MaxValue) throw c.Fail($"mesh {i}: sub-mesh {s} is out of range");
                m.SubMeshes.Add(new ModelSubMesh((int)start, (int)n, material));
            }

            // The arrays follow each other without sizes of their own, so they must be read in
            // this order and only when their bit is set.
            m.Positions = c.Array<Vector3>(vertices);
            if ((attributes & ModelFormat.HasNormals) != 0) m.Normals = c.Array<Vector3>(vertices);
            if ((attributes & ModelFormat.HasUv) != 0) m.Uv = c.Array<Vector2>(vertices);
            if ((attributes & ModelFormat.HasColors) != 0) m.Colors = c.Array<uint>(vertices);
            m.Indices = c.Indices(indexCount, width);
            // An odd number of 2-byte indices leaves the position off a 4-byte boundary: three
            // take 6 bytes, and 2 more are skipped before the next mesh.
            c.Align();
            model.Meshes.Add(m);
        }
    }

    private static void ReadNodes(Cursor c, string[] strings, ModelData model)
    {
        // There is no early return for an empty section here, since nodes are required; a section
        // of zero bytes fails on reading the count.
        var count = c.Count(ModelFormat.NodeRecordSize);
        if (count > ModelFormat.MaxNodes) throw c.Fail($"{count} nodes");
        for (var i = 0; i < count; i++)
        {
            var n = new ModelNode { Name = Str(ref c, strings), Parent = c.I32(), Mesh = c.I32(), Position = c.Vec3() };
            n.Rotation = new Quaternion(c.F32(), c.F32(), c.F32(), c.F32());
            n.Scale = c.Vec3();
            model.Nodes.Add(n);
        }
    }

    private static void ReadComponents(Cursor c, string[] strings, ModelData model)
    {
        if (c.IsEmpty) return;
        var count = c.Count(8);
        for (var i = 0; i < count; i++)
        {
            var node = c.I32();
            var json = Str(ref c, strings);
            // The node is used as an index right away, so it is checked here. -1 selects the root
            // object, and a later entry for the same node replaces the earlier one.
            if (node < -1 || node >= model.Nodes.Count) throw c.Fail($"components of node {node}, but there are {model.Nodes.Count}");
            if (node < 0) model.RootComponents = json;
            else model.Nodes[node].Components = json;
        }
    }

    private static void ReadSkins(Cursor c, string[] strings, ModelData model)
    {
        if (c.IsEmpty) return;
        var count = c.Count(12);
        for (var i = 0; i < count; i++)
        {
            var skin = new ModelSkin { Name = Str(ref c, strings), Skeleton = c.I32() };
            var joints = c.U32();
            if (joints == 0 || joints > ModelFormat.MaxJoints) throw c.Fail($"skin {i} has {joints} joints");
            // Checks a 4-byte node index and a 64-byte matrix per joint together, before either
            // array is allocated: two joints need 136 bytes.
            c.Need(joints, 4 + 64);
            skin.Joints = new int[joints];
            for (var j = 0; j < joints; j++) skin.Joints[j] = c.I32();
            skin.InverseBindMatrices = c.Array<Matrix4x4>(joints);
            model.Skins.Add(skin);
        }

        // A second list follows the skins and assigns them to nodes. If a node is listed twice,
        // the last entry holds.
        var nodes = c.Count(8);
        for (var i = 0; i < nodes; i++)
        {
            var node = c.I32();
            var skin = c.I32();
            if (node < 0 || node >= model.Nodes.Count) throw c.Fail($"a skin for node {node}, but there are {model.Nodes.Count}");
            model.Nodes[node].Skin = skin;
        }

        var meshes = c.Count(4);
        for (var i = 0; i < meshes; i++)
        {
            var mesh = c.I32();
            if (mesh < 0 || mesh >= model.Meshes.Count) throw c.Fail($"weights for mesh {mesh}, but there are {model.Meshes.Count}");
            var m = model.Meshes[mesh];
            // The weight block stores no vertex count, so the sizes come from the mesh read
            // earlier. With 100 vertices, n is 400: 800 bytes of joint numbers, then 1600 bytes of
            // weights.
            var n = (uint)m.VertexCount * 4;
            var joints = c.Array<ushort>(n);
            c.Align();
            m.Joints = new int[n];
            for (var k = 0; k < n; k++) m.Joints[k] = joints[k];
            m.Weights = c.Array<float>(n);
        }
    }

    private static void ReadAnimations(Cursor c, string[] strings, ModelData model)
    {
        if (c.IsEmpty) return;
        var count = c.Count(8);
        for (var i = 0; i < count; i++)
        {
            var a = new ModelAnimation { Name = Str(ref c, strings) };
            var channels = c.Count(12);
            for (var k = 0; k < channels; k++)
            {
                var ch = new ModelChannel { Node = c.I32() };
                var path = (ModelChannelPath)c.U8();
                var interpolation = (ModelInterpolation)c.U8();
                c.U16();
                // Both bytes are checked before use because Width and PerKey, and with them the
                // size of the values, depend on them.
                if (!Enum.IsDefined(path)) throw c.Fail($"animation {i}, channel {k} moves an unknown part {(int)path}");
                if (!Enum.IsDefined(interpolation)) throw c.Fail($"animation {i}, channel {k} has an unknown interpolation {(int)interpolation}");
                ch.Path = path;
                ch.Interpolation = interpolation;
                var keys = c.U32();
                if (keys == 0 || keys > ModelFormat.MaxKeys) throw c.Fail($"animation {i}, channel {k} has {keys} keys");
                ch.Times = c.Array<float>(keys);
                // Path and Interpolation must be set by now. Ten keys of a cubic rotation give 10
                // * 4 * 3 = 120 numbers; ten of a linear translation give 30.
                ch.Values = c.Array<float>(checked(keys * (uint)(ch.Width * ch.PerKey)));
                a.Channels.Add(ch);
            }

            model.Animations.Add(a);
        }
    }

    /// <summary>A read position inside one section; reading past its end fails with the section's name.</summary>
    private ref struct Cursor(ReadOnlySpan<byte> data, string model, string section)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private readonly string _model = model;
        private readonly string _section = section;
        /// <summary>
        /// Stays between 0 and the section's length, since Take and Align are the only places that
        /// move it; the subtractions below rely on that.
        /// </summary>
        private int _at;

        public readonly bool IsEmpty => _data.IsEmpty;

        public readonly InvalidDataException Fail(string reason) => Bad(_model, $"section {_section}: {reason}");

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the bytes left avoids the overflow that adding n to the position
            // could cause. On failure the position does not move.
            if (n < 0 || n > _data.Length - _at) throw Fail($"ends early (wanted {n} bytes at offset {_at} of {_data.Length})");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        /// <summary>Fails unless <paramref name="count"/> records of <paramref name="size"/> bytes fit in what remains.</summary>
        public readonly void Need(uint count, int size)
        {
            // Multiplies as long, so a count near the uint limit cannot wrap to a small size.
            // Passing also proves that the byte total fits an int, which later casts depend on. It
            // does not advance the position.
            if ((long)count * size > _data.Length - _at) throw Fail($"{count} records of {size} bytes do not fit in the {_data.Length - _at} bytes left");
        }

        /// <summary>A record count, checked against the bytes left for records of at least <paramref name="minSize"/> bytes.</summary>
        public int Count(int minSize)
        {
            var n = U32();
            Need(n, minSize);
            return (int)n;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public Vector3 Vec3() => new(F32(), F32(), F32());
        public Color Color() => new(F32(), F32(), F32(), F32());

        public ReadOnlySpan<byte> Bytes(uint n)
        {
            // Without this the cast could give a negative length and a misleading message.
            if (n > int.MaxValue) throw Fail($"{n} bytes");
            return Take((int)n);
        }

        /// <summary>
        /// Invalid UTF-8 does not throw here; the decoder puts replacement characters in its place.
        /// </summary>
        public string Utf8(int n) => Encoding.UTF8.GetString(Take(n));

        /// <summary>
        /// Rounds up to a multiple of 4, so 17 becomes 20 and 20 stays. The cap lets a last record
        /// without its padding still be read and keeps the position inside the section.
        /// </summary>
        public void Align() => _at = Math.Min(_data.Length, (_at + 3) & ~3);

        public T[] Array<T>(uint count) where T : unmanaged
        {
            var size = Unsafe.SizeOf<T>();
            Need(count, size);
            var raw = Take((int)count * size);
            // On a little-endian machine the stored bytes already have the memory layout of T, so
            // one reinterpreting copy is enough.
            if (BitConverter.IsLittleEndian) return MemoryMarshal.Cast<byte, T>(raw).ToArray();
            var words = new uint[raw.Length / 4];
            for (var i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(raw[(i * 4)..]);
            return MemoryMarshal.Cast<uint, T>(words).ToArray();
        }

        public int[] Indices(uint count, uint width)
        {
            Need(count, (int)width);
            // Need has just bounded the product, so neither the uint multiplication nor the cast
            // can overflow.
            var raw = Take((int)(count * width));
            var list = new int[count];
            if (width == 2)
                for (var i = 0; i < list.Length; i++) list[i] = BinaryPrimitives.ReadUInt16LittleEndian(raw[(i * 2)..]);
            else
                for (var i = 0; i < list.Length; i++)
                {
                    var v = BinaryPrimitives.ReadUInt32LittleEndian(raw[(i * 4)..]);
                    // An index beyond the int range becomes -1, a value no vertex can have, and no
                    // error is raised at this point.
                    list[i] = v > int.MaxValue ? -1 : (int)v;
                }

            return list;
        }
    }
}
