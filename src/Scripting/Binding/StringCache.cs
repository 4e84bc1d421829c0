using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Recently read short Lua strings and their .NET strings, so that scripts passing the same text
/// again and again (names, paths, event keys) do not decode and allocate each time. An entry is keyed
/// by the Lua string's address and used only when the bytes are still the same.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Size = 512;
    private const int MaxBytes = 64;
    private readonly IntPtr[] _ptr = new IntPtr[Size];
    private readonly byte[]?[] _bytes = new byte[Size][];
    private readonly string?[] _text = new string[Size];

    /// <summary>The string at idx, which must be of type string.</summary>
    public string Read(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring_str(L, idx, &len);
        if (len == 0) return "";
        var n = checked((int)len);
        if (n > MaxBytes) return System.Text.Encoding.UTF8.GetString(p, n);
        var slot = (int)(((ulong)p >> 3) % Size);
        var span = new ReadOnlySpan<byte>(p, n);
        if (_ptr[slot] == (IntPtr)p && _bytes[slot] is { } b && span.SequenceEqual(b)) return _text[slot]!;
        var s = System.Text.Encoding.UTF8.GetString(span);
        _ptr[slot] = (IntPtr)p;
        _bytes[slot] = span.ToArray();
        _text[slot] = s;
        return s;
    }
}
