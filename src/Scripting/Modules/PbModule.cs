using System.Globalization;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting.Modules;

/// <summary>
/// The "pb" module, kept to the minimum the host needs (it is opened, the shell does not use it):
/// <list type="bullet">
/// <item><c>pb.version</c>: the string "1".</item>
/// <item><c>pb.encode_varint(n)</c>: the protocol-buffer base-128 varint of an integer, as a string. Negative
/// numbers are encoded as their 64-bit two's complement (ten bytes), like int64 fields; decimal strings
/// are accepted for values beyond 2^53.</item>
/// <item><c>pb.decode_varint(s [, pos])</c>: reads a varint at 1-based <c>pos</c> (default 1); returns the
/// value (as an unsigned 64-bit number; beyond 2^53 as a decimal string) and the position after it.</item>
/// <item><c>pb.load</c>, <c>pb.loadfile</c>, <c>pb.encode</c>, <c>pb.decode</c>: raise "message schemas are not supported".</item>
/// </list>
/// </summary>
public static class PbModule
{
    internal static void Open(LuaState s)
    {
        var L = s.Enter();
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 6);
            lua_newtable(L);
            var t = lua_gettop(L);
            PushString(L, "version");
            PushString(L, "1");
            lua_rawset(L, t);
            PushString(L, "encode_varint");
            s.PushRawFunction(L, "pb.encode_varint", EncodeVarint, 1);
            lua_rawset(L, t);
            PushString(L, "decode_varint");
            s.PushRawFunction(L, "pb.decode_varint", DecodeVarint, 2);
            lua_rawset(L, t);
            foreach (var name in new[] { "load", "loadfile", "encode", "decode" })
            {
                PushString(L, name);
                s.PushRawFunction(L, "pb." + name, _ => throw new LuaArgumentException("message schemas are not supported"), 0);
                lua_rawset(L, t);
            }

            LuaState.SetLoaded(L, "pb", t);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static int EncodeVarint(IntPtr L)
    {
        ulong v;
        if (lua_type(L, 1) == LUA_TSTRING && ulong.TryParse(ReadString(L, 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var u)) v = u;
        else v = (ulong)LuaMarshal.ToInt64(L, 1, 1);
        Span<byte> buf = stackalloc byte[10];
        var n = 0;
        do
        {
            var b = (byte)(v & 0x7F);
            v >>= 7;
            buf[n++] = v != 0 ? (byte)(b | 0x80) : b;
        }
        while (v != 0);

        PushBytes(L, buf[..n]);
        return 1;
    }

    private static int DecodeVarint(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaMarshal.BadArg(1, "string", L, 1);
        var pos = lua_type(L, 2) > LUA_TNIL ? LuaMarshal.ToInt32(L, 2, 2) : 1;
        var data = StringSpan(L, 1);
        if (pos < 1) throw new LuaArgumentException("bad argument #2 (position must be 1 or greater)");
        ulong v = 0;
        var i = pos - 1;
        for (var shift = 0; ; shift += 7)
        {
            if (i >= data.Length) throw new LuaArgumentException("truncated varint");
            if (shift >= 64) throw new LuaArgumentException("varint longer than 10 bytes");
            var b = data[i++];
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }

        LuaValues.PushUInt64(L, v);
        lua_pushnumber(L, i + 1);
        return 2;
    }
}
