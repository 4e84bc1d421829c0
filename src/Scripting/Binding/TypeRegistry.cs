using System.Reflection;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// The C# types one state exposes to the scripts: a class table per registered name (static members,
/// constructors, constants, nested types) and a userdata metatable per type (instance members, indexer,
/// operators, the shared __gc, __eq and __tostring), plus the bindings unregistered run-time types fall back
/// to: delegates, arrays, the standard collections (see <see cref="StandardCollections"/>) and an opaque one.
/// Accessors and methods are compiled on their first call.
/// </summary>
internal sealed unsafe class TypeRegistry(LuaState state)
{
    private readonly LuaState _state = state;
    private readonly Dictionary<Type, TypeBinding> _registered = new();
    private readonly List<TypeBinding> _registeredInterfaces = new();
    private readonly Dictionary<Type, TypeBinding> _bindingCache = new();
    private readonly Dictionary<Type, TypeBinding> _collections = new();
    private readonly Dictionary<string, Type> _names = new();
    private readonly Dictionary<string, TypeMembers> _membersByName = new();
    private int _classTablesRef;  // weak-keyed: class table -> its Lua name
    private TypeBinding? _opaque;
    private TypeBinding? _arrays;
    private int _gcRef, _eqRef, _tostringRef;

    /// <summary>Registers <paramref name="type"/> under <paramref name="luaName"/> (see <see cref="LuaState.Register(Type, string?, IReadOnlyCollection{string}?)"/>).</summary>
    public void Register(Type type, string? luaName, IReadOnlyCollection<string>? hiddenMembers)
    {
        ArgumentNullException.ThrowIfNull(type);
        var L = _state.Enter();
        if (type.ContainsGenericParameters) throw new ArgumentException($"open generic type {type} cannot be registered", nameof(type));
        if (type.IsPointer || type.IsByRef || type.IsByRefLike) throw new ArgumentException($"type {type} cannot be registered", nameof(type));
        var name = luaName ?? DefaultName(type);
        if (name.Length == 0 || name.Split('.').Any(p => p.Length == 0)) throw new ArgumentException($"bad Lua name '{name}'", nameof(luaName));
        if (_names.TryGetValue(name, out var existing))
        {
            if (existing == type) return;
            throw new ArgumentException($"the Lua name '{name}' is already used by {existing}", nameof(luaName));
        }

        var members = TypeMembers.Of(type);
        if (hiddenMembers is { Count: > 0 })
        {
            const BindingFlags any = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
            foreach (var m in hiddenMembers)
                if (string.IsNullOrEmpty(m) || type.GetMember(m, any).Length == 0)
                    throw new ArgumentException($"{type} has no public member '{m}' to hide", nameof(hiddenMembers));
            members = members.Without(hiddenMembers);
        }

        var top = lua_gettop(L);
        try
        {
            if (!type.IsEnum && !_registered.ContainsKey(type))
            {
                var binding = new TypeBinding(type, name);
                binding.MetatableRef = BuildMetatable(L, binding, members);
                _registered[type] = binding;
                if (type.IsInterface) _registeredInterfaces.Add(binding);
                _bindingCache.Clear();
            }

            BuildClassTable(L, type, name, members);
            _names[name] = type;
            _membersByName[name] = members;
        }
        finally
        {
            lua_settop(L, top);
        }

        foreach (var nested in members.Nested)
            if (!_registered.ContainsKey(nested) && !_names.ContainsKey(name + "." + nested.Name))
                Register(nested, name + "." + nested.Name, null);
    }

    /// <summary>True when the type was registered (under any name).</summary>
    public bool IsRegistered(Type type) => _names.ContainsValue(type);

    /// <summary>The Lua names registered so far.</summary>
    public IReadOnlyCollection<string> Names => _names.Keys;

    /// <summary>The types registered so far.</summary>
    public IReadOnlyCollection<Type> Types => _names.Values.Distinct().ToArray();

    /// <summary>The type registered under a Lua name, or null.</summary>
    public Type? TypeOf(string luaName) => _names.GetValueOrDefault(luaName);

    /// <summary>The members the scripts reach on the type registered under a Lua name (hidden ones left out).</summary>
    internal TypeMembers? MembersOf(string luaName) => _membersByName.GetValueOrDefault(luaName);

    /// <summary>The binding a registered type's instances use (its own, or a registered base's), or null.</summary>
    internal TypeBinding? RegisteredBindingOf(Type type) => _registered.GetValueOrDefault(type);

    /// <summary>The Lua name of the class table at <paramref name="idx"/>, or null when it is no class table.</summary>
    public string? ClassTableName(IntPtr L, int idx)
    {
        if (_classTablesRef == 0 || lua_type(L, idx) != LUA_TTABLE) return null;
        lua_checkstack(L, 3);
        lua_pushvalue(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTablesRef);
        lua_insert(L, -2);
        lua_rawget(L, -2);
        var name = lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : null;
        lua_pop(L, 2);
        return name;
    }

    private void RememberClassTable(IntPtr L, int cls, string name)
    {
        lua_checkstack(L, 4);
        if (_classTablesRef == 0)
        {
            lua_newtable(L);
            lua_newtable(L);
            PushString(L, "__mode");
            PushString(L, "k");
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
            _classTablesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTablesRef);
        lua_pushvalue(L, cls);
        PushString(L, name);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Every registered name with the members the scripts reach through it, by name.</summary>
    public IReadOnlyList<BoundType> Describe()
    {
        var result = new List<BoundType>();
        foreach (var name in _names.Keys.Order(StringComparer.Ordinal))
        {
            var type = _names[name];
            var m = _membersByName[name];
            var members = new List<BoundMember>();
            if (m.Constructors.Length > 0 || m.DefaultStruct)
                members.Add(new BoundMember("New", BoundMemberKind.Constructor, true, m.Constructors, false, false));
            foreach (var (k, v) in m.Constants)
                members.Add(new BoundMember(k, BoundMemberKind.Constant, true, type.GetMember(k, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy), true, false));
            if (!type.IsEnum)
            {
                Values(m.StaticValues, true);
                Methods(m.StaticMethods, true, BoundMemberKind.Method);
                Values(m.InstanceValues, false);
                Methods(m.InstanceMethods, false, BoundMemberKind.Method);
                if (m.IndexGet.Length > 0 || m.IndexSet.Length > 0)
                    members.Add(new BoundMember("[]", BoundMemberKind.Indexer, false, [.. m.IndexGet, .. m.IndexSet], m.IndexGet.Length > 0, m.IndexSet.Length > 0));
                Methods(m.Operators, true, BoundMemberKind.Operator);
            }

            members.Sort((a, b) =>
            {
                var byKind = Order(a).CompareTo(Order(b));
                return byKind != 0 ? byKind : string.CompareOrdinal(a.Name, b.Name);
            });
            result.Add(new BoundType(name, type, members));

            void Values(Dictionary<string, (MemberInfo? Get, MemberInfo? Set)> values, bool isStatic)
            {
                foreach (var (k, (get, set)) in values)
                    members.Add(new BoundMember(k, BoundMemberKind.Value, isStatic, [(get ?? set)!], get != null, set != null));
            }

            void Methods(Dictionary<string, MethodBase[]> groups, bool isStatic, BoundMemberKind kind)
            {
                foreach (var (k, group) in groups)
                    members.Add(new BoundMember(k, kind, isStatic, group, false, false));
            }
        }

        return result;

        static int Order(BoundMember b) => b.Kind switch
        {
            BoundMemberKind.Constructor => 0,
            BoundMemberKind.Constant => 1,
            BoundMemberKind.Value when b.IsStatic => 2,
            BoundMemberKind.Method when b.IsStatic => 3,
            BoundMemberKind.Value => 4,
            BoundMemberKind.Indexer => 5,
            BoundMemberKind.Method => 6,
            _ => 7,
        };
    }

    private static string DefaultName(Type t)
    {
        if (t.IsGenericType) throw new ArgumentException($"generic type {t} needs an explicit Lua name");
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    // ---------------------------------------------------------------- class tables

    private void BuildClassTable(IntPtr L, Type type, string name, TypeMembers m)
    {
        lua_checkstack(L, 12);
        PushClassTable(L, name);
        var cls = lua_gettop(L);

        foreach (var (k, v) in m.Constants)
        {
            PushString(L, k);
            _state.Values.PushValue(L, v);
            lua_rawset(L, cls);
        }

        RememberClassTable(L, cls, name);
        if (type.IsEnum)
        {
            // Only a name the enumeration lacks reaches the metatable.
            lua_newtable(L);
            PushString(L, "__index");
            _state.PushEnumIndexFunction(L, name);
            lua_rawset(L, -3);
            lua_setmetatable(L, cls);
            return;
        }

        foreach (var (k, group) in m.StaticMethods)
        {
            PushString(L, k);
            PushMethodGroup(L, name + "." + k, group, hasSelf: false, lenient: false);
            lua_rawset(L, cls);
        }

        lua_newtable(L);
        var getters = lua_gettop(L);
        lua_newtable(L);
        var setters = lua_gettop(L);
        AddAccessors(L, name, m.StaticValues, getters, setters);

        var ctors = m.Constructors;
        var hasCtor = ctors.Length > 0 || m.DefaultStruct;
        var call = 0;
        if (hasCtor)
        {
            LuaThunk Make()
            {
                if (ctors.Length == 0) return ThunkCompiler.DefaultStruct(type);
                if (m.DefaultStruct)
                {
                    // A struct's implicit parameterless constructor next to declared ones.
                    var declared = ThunkCompiler.Methods(ctors, hasSelf: false, lenient: false);
                    var empty = ThunkCompiler.DefaultStruct(type);
                    return (s, l) => lua_gettop(l) == 0 ? empty(s, l) : declared(s, l);
                }

                return ThunkCompiler.Methods(ctors, hasSelf: false, lenient: false);
            }

            if (!m.StaticMethods.ContainsKey("New") && !m.StaticValues.ContainsKey("New"))
            {
                PushString(L, "New");
                PushLazyClosure(L, name + ".New", Make);
                _state.WrapTop(L, -1, 1, false);
                lua_rawset(L, cls);
            }

            PushLazyClosure(L, name + ".New", Make);
            _state.WrapTop(L, -1, 1, true);
            call = lua_gettop(L);
        }

        PushFailClosure(L, name, "static member");
        var fail = lua_gettop(L);

        lua_newtable(L);
        var cmt = lua_gettop(L);
        PushString(L, "__index");
        _state.PushEmptyTable(L);
        var empty = lua_gettop(L);
        _state.PushIndexFunction(L, getters, empty, 0, name);
        lua_remove(L, empty);
        lua_rawset(L, cmt);
        PushString(L, "__newindex");
        _state.PushNewindexFunction(L, setters, 0, fail, name);
        lua_rawset(L, cmt);
        if (call != 0)
        {
            PushString(L, "__call");
            lua_pushvalue(L, call);
            lua_rawset(L, cmt);
        }

        lua_setmetatable(L, cls);
    }

    /// <summary>Pushes the table at a dotted global path, creating missing tables on the way.</summary>
    private static void PushClassTable(IntPtr L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        var parts = path.Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            PushString(L, parts[i]);
            lua_rawget(L, -2);
            var t = lua_type(L, -1);
            if (t == LUA_TNIL)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            else if (t != LUA_TTABLE)
            {
                throw new ArgumentException($"cannot register '{path}': '{string.Join('.', parts[..(i + 1)])}' is already a {TypeName(t)}");
            }

            lua_remove(L, -2);
        }
    }

    // ---------------------------------------------------------------- instance metatables

    private int BuildMetatable(IntPtr L, TypeBinding b, TypeMembers m)
    {
        lua_checkstack(L, 16);
        var top = lua_gettop(L);
        var name = b.Name;
        lua_newtable(L);
        var getters = lua_gettop(L);
        lua_newtable(L);
        var setters = lua_gettop(L);
        lua_newtable(L);
        var methods = lua_gettop(L);

        AddAccessors(L, name, m.InstanceValues, getters, setters);

        foreach (var (k, group) in m.InstanceMethods)
        {
            PushString(L, k);
            PushMethodGroup(L, name + "." + k, group, hasSelf: true, lenient: false);
            lua_rawset(L, methods);
        }

        var idxget = 0;
        if (m.IndexGet.Length > 0)
        {
            var g = m.IndexGet;
            PushLazyClosure(L, name + "[]", () => ThunkCompiler.Methods(g, hasSelf: true, lenient: false, nilIfNoMatch: true));
            idxget = lua_gettop(L);
        }

        var idxset = 0;
        if (m.IndexSet.Length > 0)
        {
            var s = m.IndexSet;
            PushLazyClosure(L, name + "[]", () => ThunkCompiler.Methods(s, hasSelf: true, lenient: false));
            idxset = lua_gettop(L);
        }

        PushFailClosure(L, name, "member");
        var fail = lua_gettop(L);

        lua_newtable(L);
        var mt = lua_gettop(L);
        PushString(L, "__index");
        var stringKeys = m.IndexGet.Any(g => g.GetParameters()[0].ParameterType is var k && (k == typeof(string) || k == typeof(object)));
        _state.PushIndexFunction(L, getters, methods, idxget, name, stringKeys);
        lua_rawset(L, mt);
        PushString(L, "__newindex");
        _state.PushNewindexFunction(L, setters, idxset, fail, name);
        lua_rawset(L, mt);
        AddCommonMetamethods(L, mt);

        if (m.LengthProperty is { } lenProp)
        {
            PushString(L, "__len");
            PushLazyClosure(L, name + "." + lenProp.Name, () => ThunkCompiler.Getter(lenProp));
            _state.WrapTop(L, -1, 1, false);
            lua_rawset(L, mt);
        }

        foreach (var (op, group) in m.Operators)
        {
            PushString(L, op);
            PushMethodGroup(L, name + "." + op, group, hasSelf: false, lenient: true);
            lua_rawset(L, mt);
        }

        if (typeof(Delegate).IsAssignableFrom(b.Type) && b.Type.GetMethod("Invoke") is { } invoke)
        {
            PushString(L, "__call");
            PushMethodGroup(L, name, [invoke], hasSelf: true, lenient: false, forceVararg: true);
            lua_rawset(L, mt);
        }

        lua_pushvalue(L, mt);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return r;
    }

    private void AddCommonMetamethods(IntPtr L, int mt)
    {
        if (_gcRef == 0)
        {
            _gcRef = SharedClosure(L, "__gc", (s, l) =>
            {
                s.Values.ReleaseUserdata(l, 1);
                return 0;
            });
            _eqRef = SharedClosure(L, "__eq", (s, l) =>
            {
                var a = s.Values.ObjectAt(l, 1);
                var b = s.Values.ObjectAt(l, 2);
                bool eq;
                try
                {
                    eq = a != null && b != null && (ReferenceEquals(a, b) || a.Equals(b));
                }
                catch
                {
                    eq = false;
                }

                lua_pushboolean(l, eq ? 1 : 0);
                return 1;
            });
            _tostringRef = SharedClosure(L, "__tostring", (s, l) =>
            {
                var o = s.Values.ObjectAt(l, 1);
                string text;
                try
                {
                    text = o?.ToString() ?? "null";
                }
                catch
                {
                    text = o?.GetType().Name ?? "null";
                }

                PushString(l, text);
                return 1;
            });
        }

        foreach (var (k, r) in new[] { ("__gc", _gcRef), ("__eq", _eqRef), ("__tostring", _tostringRef) })
        {
            PushString(L, k);
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            lua_rawset(L, mt);
        }
    }

    private int SharedClosure(IntPtr L, string name, LuaThunk thunk)
    {
        _state.PushEntryClosure(L, NativeEntries.Add(_state, name, thunk, unlimited: true));
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a C closure whose thunk is built on its first call.</summary>
    private void PushLazyClosure(IntPtr L, string name, Func<LuaThunk> make)
    {
        var id = NativeEntries.Add(_state, name, null!);
        var entry = NativeEntries.Get(id)!;
        entry.Thunk = (s, l) =>
        {
            var real = make();
            entry.Thunk = real;
            return real(s, l);
        };
        _state.PushEntryClosure(L, id);
    }

    private void PushMethodGroup(IntPtr L, string name, MethodBase[] group, bool hasSelf, bool lenient, bool forceVararg = false)
    {
        var arity = forceVararg || lenient ? -1 : ThunkCompiler.FixedArity(group, hasSelf);
        // A fixed-arity wrapper always passes exactly its parameters: no count check is needed.
        var noCheck = lenient || arity >= 0;
        PushLazyClosure(L, name, () => ThunkCompiler.Methods(group, hasSelf, noCheck));
        var results = group.Max(ThunkCompiler.ResultCount);
        _state.WrapTop(L, arity, results, false);
    }

    /// <summary>Pushes a raw closure that reports "Name: no writable member 'k'" (used by __newindex).</summary>
    private void PushFailClosure(IntPtr L, string name, string what)
    {
        _state.PushEntryClosure(L, NativeEntries.Add(_state, name, (s, l) => FailMember(l, name, what)));
    }

    private static int FailMember(IntPtr L, string name, string what)
    {
        var key = lua_type(L, 2) == LUA_TSTRING ? ReadString(L, 2) : TypeName(lua_type(L, 2));
        throw new LuaArgumentException($"no writable {what} '{key}'");
    }

    // ---------------------------------------------------------------- bindings of run-time types

    /// <summary>The binding of a run-time type: its own, a registered base class's or interface's, or a shared one.</summary>
    public TypeBinding BindingFor(Type type)
    {
        if (_bindingCache.TryGetValue(type, out var b)) return b;
        b = FindBinding(type);
        _bindingCache[type] = b;
        return b;
    }

    private TypeBinding FindBinding(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_registered.TryGetValue(t, out var b)) return b;
        foreach (var i in _registeredInterfaces)
            if (i.Type.IsAssignableFrom(type)) return i;

        var L = _state.CurrentL;
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") != null)
        {
            var db = new TypeBinding(type, LuaMarshal.NiceName(type));
            db.MetatableRef = BuildMetatable(L, db, new TypeMembers());
            _registered[type] = db;
            return db;
        }

        if (type.IsArray && type.GetArrayRank() == 1) return _arrays ??= BuildArrayBinding(L);
        if (StandardCollections.ShapeOf(type) is { } shape) return CollectionBinding(L, shape);
        return _opaque ??= BuildOpaqueBinding(L);
    }

    /// <summary>The binding of a standard collection type, its enumerator or a collection interface, made on first use.</summary>
    private TypeBinding CollectionBinding(IntPtr L, Type shape)
    {
        if (_collections.TryGetValue(shape, out var b)) return b;
        b = new TypeBinding(shape, LuaMarshal.NiceName(shape));
        b.MetatableRef = BuildMetatable(L, b, TypeMembers.Of(shape));
        _collections[shape] = b;
        return b;
    }

    /// <summary>Fills the getter and setter tables (at the given stack slots) with lazily compiled accessors.</summary>
    private void AddAccessors(IntPtr L, string name, Dictionary<string, (MemberInfo? Get, MemberInfo? Set)> values, int getters, int setters)
    {
        foreach (var (k, (get, set)) in values)
        {
            if (get != null)
            {
                PushString(L, k);
                PushLazyClosure(L, name + "." + k, () => ThunkCompiler.Getter(get));
                lua_rawset(L, getters);
            }

            if (set != null)
            {
                PushString(L, k);
                PushLazyClosure(L, name + "." + k, () => ThunkCompiler.Setter(set));
                lua_rawset(L, setters);
            }
        }
    }

    private TypeBinding BuildOpaqueBinding(IntPtr L)
    {
        var b = new TypeBinding(typeof(object), "object");
        var top = lua_gettop(L);
        lua_checkstack(L, 6);
        lua_newtable(L);
        AddCommonMetamethods(L, lua_gettop(L));
        b.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return b;
    }

    /// <summary>Arrays of unregistered types: 0-based indexing as in C#, Length and #.</summary>
    private TypeBinding BuildArrayBinding(IntPtr L)
    {
        var b = new TypeBinding(typeof(Array), "Array");
        var top = lua_gettop(L);
        lua_checkstack(L, 10);
        lua_newtable(L);
        var mt = lua_gettop(L);
        AddCommonMetamethods(L, mt);
        PushString(L, "__index");
        _state.PushRawFunction(L, "Array", l =>
        {
            var arr = (Array)_state.Values.ObjectAt(l, 1)!;
            if (lua_type(l, 2) == LUA_TSTRING && ReadString(l, 2) == "Length")
            {
                lua_pushnumber(l, arr.Length);
                return 1;
            }

            var i = LuaMarshal.ToInt32(l, 2, 1);
            if (i < 0 || i >= arr.Length) throw new LuaArgumentException($"index {i} out of range (length {arr.Length})");
            _state.Values.PushValue(l, arr.GetValue(i));
            return 1;
        }, 1, 2);
        lua_rawset(L, mt);
        PushString(L, "__newindex");
        _state.PushRawFunction(L, "Array", l =>
        {
            var arr = (Array)_state.Values.ObjectAt(l, 1)!;
            var i = LuaMarshal.ToInt32(l, 2, 1);
            if (i < 0 || i >= arr.Length) throw new LuaArgumentException($"index {i} out of range (length {arr.Length})");
            arr.SetValue(_state.Values.ToClr(l, 3, arr.GetType().GetElementType()!, 2), i);
            return 0;
        }, 0, 3);
        lua_rawset(L, mt);
        PushString(L, "__len");
        _state.PushRawFunction(L, "Array", l =>
        {
            lua_pushnumber(l, ((Array)_state.Values.ObjectAt(l, 1)!).Length);
            return 1;
        }, 1, 2);
        lua_rawset(L, mt);
        b.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return b;
    }
}
