/*
 * Decides which collection types a Lua table can become and builds them by reflection, converting
 * each entry through the state's Values. Callers ask IsSupported first, because FromTable takes a
 * type that is neither an array nor has a single type argument for a dictionary. The stack is left
 * as it was found when a conversion succeeds.
 */
using System.Collections;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>Builds C# arrays, lists and dictionaries from Lua tables passed as arguments.</summary>
internal static class Collections
{
    public static bool IsSupported(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1;
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) ||
               def == typeof(ICollection<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>) ||
               def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>);
    }

    public static object FromTable(LuaState s, IntPtr L, int idx, Type t, int argNo)
    {
        // Made absolute because the pushes below move the top: with 5 values on the stack, -1
        // becomes 5 and stays right.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        if (t.IsArray)
        {
            var elem = t.GetElementType()!;
            var n = (int)lua_objlen_raw(L, idx);
            var arr = Array.CreateInstance(elem, n);
            for (var i = 0; i < n; i++) arr.SetValue(Element(s, L, idx, i + 1, elem, argNo), i);
            return arr;
        }

        var args = t.GetGenericArguments();
        if (args.Length == 1)
        {
            var n = (int)lua_objlen_raw(L, idx);
            // The interfaces with one type argument get a List as well, which implements them.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]), n)!;
            for (var i = 1; i <= n; i++) list.Add(Element(s, L, idx, i, args[0], argNo));
            return list;
        }

        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
        // Room for the key, its value and the key's copy, with one slot to spare.
        lua_checkstack(L, 4);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Convert a copy of the key: conversions must not touch the key lua_next continues from.
            lua_pushvalue(L, -2);
            var k = s.Values.ToClr(L, -1, args[0], argNo);
            var v = s.Values.ToClr(L, -2, args[1], argNo);
            // Drops the key's copy and the value, leaving the key that lua_next needs.
            lua_pop(L, 2);
            if (k != null) dict[k] = v;
        }

        return dict;
    }

    private static object? Element(LuaState s, IntPtr L, int table, int i, Type elem, int argNo)
    {
        lua_rawgeti(L, table, i);
        try
        {
            return s.Values.ToClr(L, -1, elem, argNo);
        }
        finally
        {
            // Runs even if the conversion throws, so a bad element leaves nothing behind.
            lua_pop(L, 1);
        }
    }
}
