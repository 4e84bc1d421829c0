/*
 * Turns a checked model into one byte array made of a header, a table of sections and the section
 * contents. Each section is filled in its own growing buffer, so its length is known before the
 * table is written. Names and component JSON are not stored in place: a string table shared by all
 * sections hands out ids, and it is serialised only after the other sections are filled. Every
 * section ends on a multiple of four bytes, which keeps the one after it aligned.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine.Content;

/// <summary>Writes a <see cref="ModelData"/> in the stored model format (<see cref="ModelFormat"/>); the same model gives the same bytes.</summary>
public static class ModelWriter
{
    /// <summary>The stored bytes; <see cref="ArgumentException"/> when the model breaks a rule of <see cref="ModelCheck"/>.</summary>
    public static byte[] Write(ModelData model)
    {
        // The check comes before any buffer exists, so a rejected model ends in the exception and
        // never in partial output.
        if (ModelCheck.Problem(model) is { } problem) throw new ArgumentException(problem, nameof(model));
        var strings = new StringTable();
        var textures = new Buf();
        textures.U32((uint)model.Textures.Count);
        foreach (var t in model.Textures)
        {
            textures.U32(strings.Id(t.Name));
            // The format byte is read off the image bytes themselves.
            textures.U8(ModelFormatOf(t.Encoded));
            textures.U8((byte)t.WrapU);
            textures.U8((byte)t.WrapV);
            textures.U8(t.Point ? (byte)1 : (byte)0);
            textures.U32((uint)t.Encoded.Length);
            textures.Bytes(t.Encoded);
            // The stored length leaves out this padding: a 5-byte image is written with length 5
            // and followed by three zeros, so a reader has to round up to find the next texture.
            textures.Align();
        }

        var materials = new Buf();
        materials.U32((uint)model.Materials.Count);
        foreach (var m in model.Materials)
        {
            materials.U32(strings.Id(m.Name));
            materials.U32(strings.Id(m.Shader));
            materials.U8((byte)m.AlphaMode);
            materials.U8(m.DoubleSided ? (byte)1 : (byte)0);
            // Fills the two single-byte fields up to four bytes, so that the floats after them
            // stay aligned.
            materials.U16(0);
            materials.F32(m.AlphaCutoff);
            materials.Color(m.BaseColor);
            materials.I32(m.BaseTexture);
            materials.Color(m.Emissive);
            materials.I32(m.EmissiveTexture);
        }

        var meshes = new Buf();
        meshes.U32((uint)model.Meshes.Count);
        foreach (var m in model.Meshes)
        {
            // 16-bit indices reach 0 to 65535, which covers 65536 vertices; only from 65537 on are
            // four bytes per index needed.
            var wide = m.Positions.Length > ushort.MaxValue + 1;
            meshes.U32(strings.Id(m.Name));
            meshes.U32((uint)m.Positions.Length);
            // The flags are the only sign of which optional arrays follow. Those arrays carry no
            // count of their own, so a reader must take it from the position count and read
            // normals, UVs and colours in exactly the order written below.
            meshes.U32((m.Normals != null ? ModelFormat.HasNormals : 0) | (m.Uv != null ? ModelFormat.HasUv : 0) | (m.Colors != null ? ModelFormat.HasColors : 0));
            meshes.U32((uint)m.Indices.Length);
            meshes.U32(wide ? 4u : 2u);
            meshes.U32((uint)m.SubMeshes.Count);
            meshes.Vec3(m.BoundsMin);
            meshes.Vec3(m.BoundsMax);
            foreach (var s in m.SubMeshes)
            {
                meshes.U32((uint)s.IndexStart);
                meshes.U32((uint)s.IndexCount);
                meshes.I32(s.Material);
            }

            foreach (var p in m.Positions) meshes.Vec3(p);
            if (m.Normals != null) foreach (var n in m.Normals) meshes.Vec3(n);
            if (m.Uv != null)
                foreach (var uv in m.Uv)
                {
                    meshes.F32(uv.X);
                    meshes.F32(uv.Y);
                }

            if (m.Colors != null) foreach (var c in m.Colors) meshes.U32(c);
            foreach (var i in m.Indices)
                if (wide) meshes.U32((uint)i);
                else meshes.U16((ushort)i);
            // Only 16-bit indices can leave the buffer unaligned: three of them take 6 bytes and
            // get 2 bytes of padding.
            meshes.Align();
        }

        var nodes = new Buf();
        nodes.U32((uint)model.Nodes.Count);
        foreach (var n in model.Nodes)
        {
            nodes.U32(strings.Id(n.Name));
            nodes.I32(n.Parent);
            nodes.I32(n.Mesh);
            nodes.Vec3(n.Position);
            nodes.F32(n.Rotation.X);
            nodes.F32(n.Rotation.Y);
            nodes.F32(n.Rotation.Z);
            nodes.F32(n.Rotation.W);
            nodes.Vec3(n.Scale);
        }

        var components = new Buf();
        // The index is taken before filtering, so it stays the position in the full node list: if
        // only nodes 0 and 2 have components, the entries say 0 and 2.
        var withComponents = model.Nodes.Select((n, i) => (n.Components, i)).Where(c => c.Components != null).ToList();
        // The root's components belong to no node; they go first, under index -1.
        if (model.RootComponents != null) withComponents.Insert(0, (model.RootComponents, -1));
        components.U32((uint)withComponents.Count);
        foreach (var (json, node) in withComponents)
        {
            components.I32(node);
            // JSON goes through the string table too, so equal texts are stored once and the
            // table's byte limit applies to them.
            components.U32(strings.Id(json!));
        }

        // Skins and animations add names to the string table, so both must be built before it is
        // serialised in the list below. With none in the model the section is left out altogether,
        // not written empty.
        var skins = model.Skins.Count > 0 ? Skins(model, strings) : null;
        var animations = model.Animations.Count > 0 ? Animations(model, strings) : null;
        var list = new List<(uint Tag, Buf Data)>
        {
            (ModelFormat.Strings, strings.ToBuf()),
            (ModelFormat.TexturesTag, textures),
            (ModelFormat.MaterialsTag, materials),
            (ModelFormat.MeshesTag, meshes),
            (ModelFormat.NodesTag, nodes),
            (ModelFormat.ComponentsTag, components),
        };
        if (skins != null) list.Add((ModelFormat.SkinsTag, skins));
        if (animations != null) list.Add((ModelFormat.AnimationsTag, animations));
        var sections = list.ToArray();

        // Offsets count from the start of the file. The code below writes 16 header bytes and 12
        // per table entry, and the two constants must agree with that; six sections then put the
        // first content at 16 + 72 = 88.
        var offset = ModelFormat.HeaderSize + sections.Length * ModelFormat.SectionEntrySize;
        var total = offset + sections.Sum(s => s.Data.Length);
        var file = new Buf(total);
        file.U32(ModelFormat.Magic);
        file.U16(ModelFormat.Version);
        file.U16(0);
        file.U32((uint)sections.Length);
        file.U32((uint)total);
        foreach (var (tag, data) in sections)
        {
            file.U32(tag);
            file.U32((uint)offset);
            file.U32((uint)data.Length);
            offset += data.Length;
        }

        // Must run in the same order as the table loop, which worked out the offsets by adding up
        // the lengths.
        foreach (var (_, data) in sections) file.Bytes(data.Span);
        return file.Span.ToArray();
    }

    private static Buf Skins(ModelData model, StringTable strings)
    {
        var b = new Buf();
        b.U32((uint)model.Skins.Count);
        foreach (var skin in model.Skins)
        {
            b.U32(strings.Id(skin.Name));
            b.I32(skin.Skeleton);
            b.U32((uint)skin.Joints.Length);
            foreach (var j in skin.Joints) b.I32(j);
            // No matrix count is written; a reader has only the joint count to go by.
            foreach (var m in skin.InverseBindMatrices)
            {
                b.F32(m.M11); b.F32(m.M12); b.F32(m.M13); b.F32(m.M14);
                b.F32(m.M21); b.F32(m.M22); b.F32(m.M23); b.F32(m.M24);
                b.F32(m.M31); b.F32(m.M32); b.F32(m.M33); b.F32(m.M34);
                b.F32(m.M41); b.F32(m.M42); b.F32(m.M43); b.F32(m.M44);
            }
        }

        // Node and skin are stored as pairs here, for nodes with a skin index of zero or more,
        // with the index from the full node list.
        var skinned = model.Nodes.Select((n, i) => (n.Skin, i)).Where(x => x.Skin >= 0).ToList();
        b.U32((uint)skinned.Count);
        foreach (var (skin, node) in skinned)
        {
            b.I32(node);
            b.I32(skin);
        }

        var weighted = model.Meshes.Select((m, i) => (m, i)).Where(x => x.m.Joints != null).ToList();
        b.U32((uint)weighted.Count);
        foreach (var (m, i) in weighted)
        {
            b.I32(i);
            foreach (var j in m.Joints!) b.U16((ushort)j);
            // An odd number of 16-bit joints would otherwise leave the weights unaligned.
            b.Align();
            foreach (var w in m.Weights!) b.F32(w);
        }

        return b;
    }

    private static Buf Animations(ModelData model, StringTable strings)
    {
        var b = new Buf();
        b.U32((uint)model.Animations.Count);
        foreach (var a in model.Animations)
        {
            b.U32(strings.Id(a.Name));
            b.U32((uint)a.Channels.Count);
            foreach (var c in a.Channels)
            {
                b.I32(c.Node);
                b.U8((byte)c.Path);
                b.U8((byte)c.Interpolation);
                b.U16(0);
                b.U32((uint)c.Times.Length);
                foreach (var t in c.Times) b.F32(t);
                // Only the number of times is stored, so the number of values must follow from it
                // together with the path and interpolation.
                foreach (var v in c.Values) b.F32(v);
            }
        }

        return b;
    }

    /// <summary>
    /// Looks for the three bytes a JPEG starts with; anything else, including data shorter than
    /// three bytes, is labelled PNG.
    /// </summary>
    private static byte ModelFormatOf(byte[] encoded) =>
        encoded.Length >= 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 && encoded[2] == 0xFF ? ModelFormat.Jpeg : ModelFormat.Png;

    /// <summary>
    /// An id is the string's position in the list, so the dictionary and the list must grow
    /// together and entries may not be moved or removed.
    /// </summary>
    private sealed class StringTable
    {
        /// <summary>
        /// Ordinal comparison keeps names that differ only in case apart. Id 0 is taken from the
        /// start, so the first new string gets 1.
        /// </summary>
        private readonly Dictionary<string, uint> _ids = new(StringComparer.Ordinal) { [""] = 0 };
        private readonly List<string> _list = [""];

        public uint Id(string s)
        {
            if (_ids.TryGetValue(s, out var id)) return id;
            // Measured in UTF-8 bytes, as stored, not in characters. Strings already in the table
            // passed this before.
            if (Encoding.UTF8.GetByteCount(s) > ModelFormat.MaxStringBytes) throw new ArgumentException($"name longer than {ModelFormat.MaxStringBytes} bytes: '{s[..40]}…'");
            id = (uint)_list.Count;
            _ids[s] = id;
            _list.Add(s);
            return id;
        }

        public Buf ToBuf()
        {
            var b = new Buf();
            b.U32((uint)_list.Count);
            foreach (var s in _list)
            {
                var bytes = Encoding.UTF8.GetBytes(s);
                b.U32((uint)bytes.Length);
                b.Bytes(bytes);
                b.Align();
            }

            return b;
        }
    }

    /// <summary>A growing little-endian byte buffer.</summary>
    private sealed class Buf(int capacity = 256)
    {
        private byte[] _data = new byte[Math.Max(capacity, 16)];

        public int Length { get; private set; }

        public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

        /// <summary>
        /// Reserves the next n bytes for the caller to fill. Growth doubles the array, or goes
        /// straight to the needed size: a full 256 bytes plus 4 gives 512, plus 1000 gives 1256.
        /// Growing replaces the array, so a slice must be filled before the next call.
        /// </summary>
        private Span<byte> Take(int n)
        {
            if (Length + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, Length + n));
            var s = _data.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public void U8(byte v) => Take(1)[0] = v;
        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

        public void Vec3(Vector3 v)
        {
            F32(v.X);
            F32(v.Y);
            F32(v.Z);
        }

        public void Color(Color c)
        {
            F32(c.R);
            F32(c.G);
            F32(c.B);
            F32(c.A);
        }

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        /// <summary>
        /// Pads with zeros to a multiple of four, counted from the start of this buffer: length 5
        /// becomes 8, and 8 stays 8.
        /// </summary>
        public void Align()
        {
            while ((Length & 3) != 0) U8(0);
        }
    }
}
