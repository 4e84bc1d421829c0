namespace Engine.Content;

/// <summary>
/// The stored model format, little-endian throughout:
/// <code>
/// header   "PKMD", u16 version, u16 flags (0), u32 section count, u32 total length
/// table    per section: u32 tag, u32 offset, u32 length (offsets 4-aligned, inside the file)
/// STRS     u32 count; per string: u32 byte length, UTF-8 bytes, padding to 4. String 0 is "".
/// TEXS     u32 count; per texture: u32 name, u8 encoding (1 PNG, 2 JPEG), u8 wrap u, u8 wrap v, u8 point,
///          u32 byte length, the encoded picture, padding to 4
/// MATS     u32 count; per material: u32 name, u32 shader, u8 alpha mode, u8 double-sided, u16 0,
///          f32 cutoff, f32 x4 base colour, i32 base texture, f32 x4 emissive, i32 emissive texture
/// MESH     u32 count; per mesh: u32 name, u32 vertex count, u32 attributes (1 normals, 2 uv, 4 colours),
///          u32 index count, u32 index width (2 or 4), u32 sub-mesh count, f32 x3 bounds min, f32 x3 max,
///          per sub-mesh u32 start, u32 count, i32 material; then positions (f32 x3), normals (f32 x3),
///          uv (f32 x2), colours (u32 RGBA), indices (u16 or u32, padding to 4)
/// NODE     u32 count; per node: u32 name, i32 parent, i32 mesh, f32 x3 position, f32 x4 rotation (x y z w),
///          f32 x3 scale
/// COMP     u32 count; per entry: i32 node (-1 for the root object), u32 string: a JSON array of components in
///          the view templates' form (optional section)
/// SKIN     u32 skin count; per skin: u32 name, i32 skeleton node, u32 joint count, i32 node per joint, f32 x16
///          inverse bind matrix per joint; u32 count of skinned nodes, per node i32 node, i32 skin; u32 count of
///          weighted meshes, per mesh i32 mesh, u16 x4 joints per vertex (padding to 4), f32 x4 weights per
///          vertex (optional section)
/// ANIM     u32 count; per animation: u32 name, u32 channel count; per channel: i32 node, u8 path (0 translation,
///          1 rotation, 2 scale), u8 interpolation (0 step, 1 linear, 2 cubic), u16 0, u32 key count, f32 per key
///          time, then the values (3 or 4 numbers, times 3 for cubic) (optional section)
/// </code>
/// Models without skins or animations are written without those sections, so they keep the bytes they had.
/// A reader skips sections whose tag it does not know, so later versions can add skins and animations as
/// sections of their own; a new version number means the known sections changed.
/// </summary>
public static class ModelFormat
{
    public const uint Magic = 'P' | ('K' << 8) | ('M' << 16) | ('D' << 24);
    public const ushort Version = 1;
    public const int HeaderSize = 16;
    public const int SectionEntrySize = 12;

    public const uint Strings = 'S' | ('T' << 8) | ('R' << 16) | ('S' << 24);
    public const uint TexturesTag = 'T' | ('E' << 8) | ('X' << 16) | ('S' << 24);
    public const uint MaterialsTag = 'M' | ('A' << 8) | ('T' << 16) | ('S' << 24);
    public const uint MeshesTag = 'M' | ('E' << 8) | ('S' << 16) | ('H' << 24);
    public const uint NodesTag = 'N' | ('O' << 8) | ('D' << 16) | ('E' << 24);
    public const uint ComponentsTag = 'C' | ('O' << 8) | ('M' << 16) | ('P' << 24);
    public const uint SkinsTag = 'S' | ('K' << 8) | ('I' << 16) | ('N' << 24);
    public const uint AnimationsTag = 'A' | ('N' << 8) | ('I' << 16) | ('M' << 24);

    public const uint HasNormals = 1;
    public const uint HasUv = 2;
    public const uint HasColors = 4;

    public const byte Png = 1;
    public const byte Jpeg = 2;

    /// <summary>Upper bounds a stored model may reach; larger counts are refused before anything is allocated.</summary>
    public const int MaxNodes = 1 << 16;
    public const int MaxVertices = 1 << 24;
    public const int MaxSubMeshes = 1 << 12;
    public const int MaxStringBytes = 1 << 16;
    public const int MaxJoints = 1 << 10;
    public const int MaxKeys = 1 << 20;

    /// <summary>Sizes of the fixed records.</summary>
    internal const int MaterialRecordSize = 4 + 4 + 4 + 4 + 16 + 4 + 16 + 4;
    internal const int MeshHeaderSize = 6 * 4 + 24;
    internal const int SubMeshRecordSize = 12;
    internal const int NodeRecordSize = 12 + 12 + 16 + 12;

    /// <summary>"PKMD" at the start: the bytes look like a stored model.</summary>
    public static bool LooksLikeModel(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic;

    internal static string TagName(uint tag) =>
        new([(char)(tag & 0xFF), (char)((tag >> 8) & 0xFF), (char)((tag >> 16) & 0xFF), (char)(tag >> 24)]);
}
