/*
 * Turns reflected C# methods, constructors, properties and fields into delegates with the LuaThunk
 * shape. The public entry points look in Cache under a string key made of a kind letter, flags and
 * runtime handles, and build an expression tree on a miss. The builders take arguments through
 * ReadArg and hand back results through PushValue, both of which map a static type to a LuaMarshal
 * helper, and each tree ends in the number of results it pushed. Where a choice among overloads is
 * needed, an OverloadSet scores its Candidates against the live stack on each call and runs the
 * winner's thunk. With hasSelf set, stack slot 1 is the object or class table and the real
 * arguments start at slot 2.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Scripting.Native;
using static System.Linq.Expressions.Expression;

namespace Scripting.Binding;

/// <summary>
/// Builds the per-member thunks: compiled expression trees that read the Lua arguments with typed
/// readers, call the member directly and push the results. A thunk does not depend on the state
/// (the state is its first parameter), so each member is compiled once per process, on first use.
/// </summary>
internal static class ThunkCompiler
{
    /// <summary>
    /// Keys start with a letter for the kind of thunk (G group, M method, R read, W write, D
    /// default struct), so a read and a write of the same property cannot collide. A racing first
    /// use may run a factory twice, but GetOrAdd hands all callers the one stored delegate.
    /// </summary>
    private static readonly ConcurrentDictionary<string, LuaThunk> Cache = new();

    /// <summary>
    /// Expression trees match parameters by reference, not by name, so each body and its Lambda
    /// call must use these same two instances.
    /// </summary>
    private static readonly ParameterExpression StateParam = Parameter(typeof(LuaState), "state");
    private static readonly ParameterExpression LParam = Parameter(typeof(IntPtr), "L");

    /// <summary>
    /// Looks a helper up by name alone, so each helper named below must be public, static and not
    /// overloaded: GetMethod throws on an ambiguous name. These lookups run in the static
    /// initialiser, so one missing helper makes the whole class unusable at first use.
    /// </summary>
    private static MethodInfo M(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaMarshal), name);

    private static readonly MethodInfo ToDoubleM = M(nameof(LuaMarshal.ToDouble));
    private static readonly MethodInfo ToInt32M = M(nameof(LuaMarshal.ToInt32));
    private static readonly MethodInfo ToIntegralM = M(nameof(LuaMarshal.ToIntegral));
    private static readonly MethodInfo ToInt64M = M(nameof(LuaMarshal.ToInt64));
    private static readonly MethodInfo ToUInt64M = M(nameof(LuaMarshal.ToUInt64));
    private static readonly MethodInfo ToBooleanM = M(nameof(LuaMarshal.ToBoolean));
    private static readonly MethodInfo ToCharM = M(nameof(LuaMarshal.ToChar));
    private static readonly MethodInfo ToStringM = M(nameof(LuaMarshal.ToStringArg));
    private static readonly MethodInfo ToBytesM = M(nameof(LuaMarshal.ToBytes));
    private static readonly MethodInfo ToTableM = M(nameof(LuaMarshal.ToTable));
    private static readonly MethodInfo ToFunctionM = M(nameof(LuaMarshal.ToFunction));
    private static readonly MethodInfo ToDelegateM = M(nameof(LuaMarshal.ToDelegate));
    private static readonly MethodInfo ToEnumM = M(nameof(LuaMarshal.ToEnumValue));
    private static readonly MethodInfo ToInstanceM = M(nameof(LuaMarshal.ToInstance));
    private static readonly MethodInfo ToTypeM = M(nameof(LuaMarshal.ToType));
    private static readonly MethodInfo ToStructM = M(nameof(LuaMarshal.ToStruct));
    private static readonly MethodInfo SelfRefM = M(nameof(LuaMarshal.SelfRef));
    private static readonly MethodInfo SelfBoxM = M(nameof(LuaMarshal.SelfBox));
    private static readonly MethodInfo ToAnyM = M(nameof(LuaMarshal.ToAny));
    private static readonly MethodInfo ToClrM = M(nameof(LuaMarshal.ToClr));
    private static readonly MethodInfo ToParamsM = M(nameof(LuaMarshal.ToParams));
    private static readonly MethodInfo PresentM = M(nameof(LuaMarshal.Present));
    private static readonly MethodInfo CheckArgCountM = M(nameof(LuaMarshal.CheckArgCount));
    private static readonly MethodInfo GetTopM = M(nameof(LuaMarshal.GetTop));
    private static readonly MethodInfo PushNumberM = M(nameof(LuaMarshal.PushNumber));
    private static readonly MethodInfo PushBoolM = M(nameof(LuaMarshal.PushBool));
    private static readonly MethodInfo PushInt64M = M(nameof(LuaMarshal.PushInt64));
    private static readonly MethodInfo PushUInt64M = M(nameof(LuaMarshal.PushUInt64));
    private static readonly MethodInfo PushStringM = M(nameof(LuaMarshal.PushStringOrNil));
    private static readonly MethodInfo PushCharM = M(nameof(LuaMarshal.PushChar));
    private static readonly MethodInfo PushBytesM = M(nameof(LuaMarshal.PushBytesOrNil));
    private static readonly MethodInfo PushAnyM = M(nameof(LuaMarshal.PushAny));

    // ---------------------------------------------------------------- public entry points

    /// <summary>A method group (or constructors): one overload is called directly, several are chosen by the Lua argument types.</summary>
    /// <param name="group">The overloads.</param>
    /// <param name="hasSelf">Instance members: the object is argument 1.</param>
    /// <param name="lenient">Ignore extra arguments (metamethods get more than the operator needs).</param>
    /// <param name="nilIfNoMatch">Return nil when no overload fits (indexer reads).</param>
    public static LuaThunk Methods(MethodBase[] group, bool hasSelf, bool lenient, bool nilIfNoMatch = false)
    {
        // A lone overload skips scoring and lets its own readers report a bad argument. With
        // nilIfNoMatch it still goes through OverloadSet, because a directly compiled thunk has no
        // way to answer "no match" with nil.
        if (group.Length == 1 && !nilIfNoMatch) return Compile(group[0], hasSelf, !lenient);
        // The member keys are joined in group order, and that order matters: when two overloads
        // score the same, the earlier one wins.
        var key = "G" + (hasSelf ? "s" : "") + (lenient ? "l" : "") + (nilIfNoMatch ? "n" : "") + string.Join(",", group.Select(Key));
        return Cache.GetOrAdd(key, _ => new OverloadSet(group, hasSelf, nilIfNoMatch).Invoke);
    }

    /// <summary>
    /// checkArity belongs in the key because one method may be compiled both ways: with the count
    /// check when called directly, and without it as a Candidate, whose Score has already judged
    /// the count.
    /// </summary>
    public static LuaThunk Compile(MethodBase m, bool hasSelf, bool checkArity)
    {
        var key = "M" + (hasSelf ? "s" : "") + (checkArity ? "c" : "") + Key(m);
        return Cache.GetOrAdd(key, _ => BuildMethod(m, hasSelf, checkArity));
    }

    /// <summary>Reads a property or field; static members ignore their arguments.</summary>
    public static LuaThunk Getter(MemberInfo member)
    {
        return Cache.GetOrAdd("R" + Key(member), _ =>
        {
            var isStatic = IsStatic(member);
            var vars = new List<ParameterExpression>();
            var body = new List<Expression>();
            var self = isStatic ? null : Self(member.DeclaringType!, vars, body);
            // A const field has no storage to load at run time, so its value is built into the
            // tree. That arm has to precede the general field arm, which would match it too.
            Expression value = member switch
            {
                FieldInfo { IsLiteral: true } f => Constant(f.GetRawConstantValue(), f.FieldType),
                FieldInfo f => Field(self, f),
                PropertyInfo p => Property(self, p),
                _ => throw new NotSupportedException(member.ToString()),
            };
            body.Add(PushValue(value));
            body.Add(Constant(1));
            return Lambda<LuaThunk>(Block(vars, body), StateParam, LParam).Compile();
        });
    }

    /// <summary>Writes a property or field from argument 2 (after the object or class table).</summary>
    public static LuaThunk Setter(MemberInfo member)
    {
        return Cache.GetOrAdd("W" + Key(member), _ =>
        {
            var isStatic = IsStatic(member);
            var vars = new List<ParameterExpression>();
            var body = new List<Expression>();
            var self = isStatic ? null : Self(member.DeclaringType!, vars, body);
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var target = member is FieldInfo fi ? Field(self, fi) : (Expression)Property(self, (PropertyInfo)member);
            // The value sits in stack slot 2 but is reported as argument 1, since slot 1 is the
            // object or class table. For a struct, the target goes through the unboxed reference
            // from Self, so the write lands in the box that Lua holds.
            body.Add(Assign(target, ReadArg(type, 2, 1)));
            body.Add(Constant(0));
            return Lambda<LuaThunk>(Block(vars, body), StateParam, LParam).Compile();
        });
    }

    // ---------------------------------------------------------------- method bodies

    private static LuaThunk BuildMethod(MethodBase m, bool hasSelf, bool checkArity)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var ps = m.GetParameters();
        // Stack slot of the first real argument. A constructor called with hasSelf skips slot 1
        // without reading it, as self is built for MethodInfo only.
        var first = hasSelf ? 2 : 1;

        var top = Variable(typeof(int), "top");
        vars.Add(top);
        // The stack top serves the count check and the presence tests of optional and by-reference
        // parameters. A method with none of these saves the call and leaves the variable unused.
        var needsTop = checkArity || ps.Any(p => p.IsOptional || p.HasDefaultValue || p.ParameterType.IsByRef);
        if (needsTop) body.Add(Assign(top, Call(GetTopM, LParam)));

        Expression? self = null;
        if (hasSelf && m is MethodInfo) self = Self(m.DeclaringType!, vars, body);

        var args = new Expression[ps.Length];
        var outs = new List<(ParameterExpression Var, Type Type)>();
        // idx is the next stack slot to read and moves on only for parameters that consume a Lua
        // argument. For an instance method (int a, out int b, string c), a reads slot 2, b reads
        // nothing and c reads slot 3 as argument 2, leaving idx at 4.
        var idx = first;
        var hasParams = false;
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // Argument number handed to the readers; it leaves out self, so it starts at 1 whether
            // or not slot 1 is taken.
            var argNo = idx - first + 1;
            if (p.ParameterType.IsByRef)
            {
                // By-reference parameters need a local variable whose address can be passed to the
                // call; the callee's writes are then read back from it.
                var elem = p.ParameterType.GetElementType()!;
                var v = Variable(elem, p.Name);
                vars.Add(v);
                // A pure out parameter takes no Lua argument, so idx stays put and the following
                // parameters close the gap. A ref or in parameter reads one, falling back to the
                // type's default when the argument is not present.
                if (!p.IsOut)
                {
                    body.Add(Assign(v, Condition(Call(PresentM, LParam, Constant(idx), top), ReadArg(elem, idx, argNo), Default(elem))));
                    idx++;
                }

                // An in parameter is read-only for the callee, so it is not returned; ref and out
                // values are.
                if (!p.IsIn) outs.Add((v, elem));
                args[i] = v;
                continue;
            }

            if (IsParamArray(p, i, ps.Length))
            {
                hasParams = true;
                // Receives the first slot of the tail rather than a single value. IsParamArray
                // accepts only the last parameter, so no later parameter needs a slot after this
                // one.
                args[i] = Call(ToParamsM.MakeGenericMethod(p.ParameterType.GetElementType()!), StateParam, LParam, Constant(idx), Constant(argNo));
                idx++;
                continue;
            }

            // The reader sits inside the conditional's true branch, so it runs, and can raise a
            // type error, only when the argument is present.
            var read = ReadArg(p.ParameterType, idx, argNo);
            if (p.IsOptional || p.HasDefaultValue)
                read = Condition(Call(PresentM, LParam, Constant(idx), top), read, DefaultOf(p));
            args[i] = read;
            idx++;
        }

        // Index 1 is right after the assignment of top, which checkArity guarantees at index 0,
        // and ahead of any self unboxing, so a wrong count is reported first. In the example of
        // (int a, out int b, string c) on an instance, it passes highest slot 3 and argument count
        // 2. A params method has no upper limit and skips this.
        if (checkArity && !hasParams)
            body.Insert(1, Call(CheckArgCountM, LParam, top, Constant(idx - 1), Constant(idx - first)));
        if (body.Count == 0) body.Add(Empty());

        var results = 0;
        if (m is ConstructorInfo ci)
        {
            body.Add(PushValue(New(ci, args)));
            results = 1;
        }
        else
        {
            var mi = (MethodInfo)m;
            var call = Call(mi.IsStatic ? null : self, mi, args);
            if (mi.ReturnType == typeof(void)) body.Add(call);
            else
            {
                body.Add(PushValue(call));
                results = 1;
            }
        }

        // The return value is pushed first, then ref and out values in parameter order: bool
        // TryGet(string k, out int v) gives Lua two results, the bool and then v. ResultCount must
        // follow the same rule.
        foreach (var (v, t) in outs)
        {
            body.Add(PushValue(v));
            results++;
        }

        body.Add(Constant(results));
        return Lambda<LuaThunk>(Block(vars, body), StateParam, LParam).Compile();
    }

    /// <summary>Creates a struct with its default value (structs have no parameterless constructor in metadata).</summary>
    public static LuaThunk DefaultStruct(Type t) =>
        Cache.GetOrAdd("D" + t.TypeHandle.Value, _ =>
            Lambda<LuaThunk>(Block(PushValue(New(t)), Constant(1)), StateParam, LParam).Compile());

    /// <summary>The instance expression: a typed reference, or for structs the boxed value itself (so setters change it in place).</summary>
    private static Expression Self(Type declaring, List<ParameterExpression> vars, List<Expression> body)
    {
        // The class case returns an expression evaluated where it is used, while the struct case
        // adds a statement to body. Call this before adding the statement that uses the result, or
        // the box would still be unassigned there.
        if (!declaring.IsValueType) return Call(SelfRefM.MakeGenericMethod(declaring), StateParam, LParam);
        var box = Variable(typeof(object), "box");
        vars.Add(box);
        body.Add(Assign(box, Call(SelfBoxM, StateParam, LParam, Constant(declaring, typeof(Type)))));
        return Unbox(box, declaring);
    }

    /// <summary>
    /// Compilation, scoring and FixedArity share this test, so they agree on which parameter
    /// collects the tail.
    /// </summary>
    internal static bool IsParamArray(ParameterInfo p, int i, int count) =>
        i == count - 1 && p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>
    /// Builds the constant for an omitted argument. Reflection reports a missing default as null,
    /// DBNull or Missing, and all of these become default(T). Otherwise the value is brought to the
    /// exact underlying type, since Constant rejects a mismatch, and then converted to the
    /// parameter type: for int? x = 5, an int constant 5 is lifted to int?.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        var v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v == null || v is DBNull || v == Missing.Value) return Default(t);
        var underlying = Nullable.GetUnderlyingType(t) ?? t;
        if (underlying.IsEnum) v = Enum.ToObject(underlying, v);
        else if (v.GetType() != underlying) v = System.Convert.ChangeType(v, underlying, System.Globalization.CultureInfo.InvariantCulture);
        return Convert(Constant(v, underlying), t);
    }

    // ---------------------------------------------------------------- conversions

    /// <summary>Expression reading Lua argument <paramref name="idx"/> as <paramref name="t"/>.</summary>
    internal static Expression ReadArg(Type t, int idx, int argNo)
    {
        // The tests below depend on their order. Nullable is peeled off first, and enums are
        // handled before the type code switch because GetTypeCode reports an enum as its
        // underlying integer type.
        Expression I = Constant(idx), N = Constant(argNo);
        var nullable = Nullable.GetUnderlyingType(t);
        // Asks for the stack top itself rather than using BuildMethod's top variable, because
        // setter trees read arguments here too and declare no such variable.
        if (nullable != null)
            return Condition(Call(PresentM, LParam, I, Call(GetTopM, LParam)), Convert(ReadArg(nullable, idx, argNo), t), Default(t));
        if (t.IsEnum)
            return Convert(Convert(Call(ToEnumM, LParam, I, N, Constant(t, typeof(Type))), Enum.GetUnderlyingType(t)), t);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return Call(ToDoubleM, LParam, I, N);
            case TypeCode.Single: return Convert(Call(ToDoubleM, LParam, I, N), t);
            // The value passes through a double, so a decimal gets no more precision than that,
            // and the conversion throws when the number is outside decimal's range.
            case TypeCode.Decimal: return Convert(Call(ToDoubleM, LParam, I, N), t);
            case TypeCode.Int32: return Call(ToInt32M, LParam, I, N);
            case TypeCode.Int64: return Call(ToInt64M, LParam, I, N);
            case TypeCode.UInt64: return Call(ToUInt64M, LParam, I, N);
            // The bounds travel as long, which holds every limit used here, including
            // uint.MaxValue. The limit of ulong would not fit, so UInt64 has a reader of its own.
            case TypeCode.UInt32: return Integral(t, uint.MinValue, uint.MaxValue);
            case TypeCode.Int16: return Integral(t, short.MinValue, short.MaxValue);
            case TypeCode.UInt16: return Integral(t, ushort.MinValue, ushort.MaxValue);
            case TypeCode.Byte: return Integral(t, byte.MinValue, byte.MaxValue);
            case TypeCode.SByte: return Integral(t, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.Boolean: return Call(ToBooleanM, LParam, I, N);
            case TypeCode.Char: return Call(ToCharM, LParam, I, N);
            case TypeCode.String: return Call(ToStringM, StateParam, LParam, I, N);
        }

        // Special reference types come before the generic ToInstance at the end, which would
        // otherwise take them as ordinary objects.
        if (t == typeof(object)) return Call(ToAnyM, StateParam, LParam, I);
        if (t == typeof(byte[])) return Call(ToBytesM, StateParam, LParam, I, N);
        if (t == typeof(LuaTable)) return Call(ToTableM, StateParam, LParam, I, N);
        if (t == typeof(LuaFunction)) return Call(ToFunctionM, StateParam, LParam, I, N);
        // Delegate and MulticastDelegate are abstract and have no signature to adapt a Lua
        // function to, so they fall through to ToInstance.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Convert(Call(ToDelegateM, StateParam, LParam, I, N, Constant(t, typeof(Type))), t);
        // Built-in numbers, enums and nullables have returned by now, so this is left for other
        // structs; the helper's object result is unboxed to the exact type.
        if (t.IsValueType) return Unbox(Call(ToStructM, StateParam, LParam, I, N, Constant(t, typeof(Type))), t);
        if (t == typeof(LuaReference) || t == typeof(LuaOpaqueValue))
            return Convert(Call(ToClrM, StateParam, LParam, I, Constant(t, typeof(Type)), N), t);
        if (t == typeof(Type)) return Call(ToTypeM, StateParam, LParam, I, N);
        return Call(ToInstanceM.MakeGenericMethod(t), StateParam, LParam, I, N);

        // Convert does not check for overflow, so the limits are handed to ToIntegral instead of
        // relying on the narrowing cast.
        Expression Integral(Type type, long min, long max) =>
            Convert(Call(ToIntegralM, LParam, I, N, Constant(min), Constant(max)), type);
    }

    /// <summary>Expression pushing a value of the expression's static type.</summary>
    internal static Expression PushValue(Expression v)
    {
        // The choice follows the expression's static type, not the run-time one: a string returned
        // as object takes the PushAny path at the end.
        var t = v.Type;
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            // Enums are pushed as their underlying integer. Those based on ulong go separately,
            // because values above long.MaxValue would turn negative as long.
            return u == typeof(ulong) ? Call(PushUInt64M, LParam, Convert(v, typeof(ulong))) : Call(PushInt64M, LParam, Convert(Convert(v, u), typeof(long)));
        }

        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return Call(PushNumberM, LParam, v);
            case TypeCode.Single:
            case TypeCode.Decimal:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Byte:
            case TypeCode.SByte:
                // Types of up to 32 bits fit a double exactly, while decimal may be rounded. The
                // 64-bit integers can exceed the 2^53 range in which a double holds every integer,
                // so they have their own helpers.
                return Call(PushNumberM, LParam, Convert(v, typeof(double)));
            case TypeCode.Int64: return Call(PushInt64M, LParam, v);
            case TypeCode.UInt64: return Call(PushUInt64M, LParam, v);
            case TypeCode.Boolean: return Call(PushBoolM, LParam, v);
            case TypeCode.Char: return Call(PushCharM, LParam, v);
            case TypeCode.String: return Call(PushStringM, LParam, v);
        }

        if (t == typeof(byte[])) return Call(PushBytesM, LParam, v);
        // Boxing a nullable gives either null or the plain inner value, so int? needs no case of
        // its own here.
        return Call(PushAnyM, StateParam, LParam, Convert(v, typeof(object)));
    }

    // ---------------------------------------------------------------- keys

    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase b => b.IsStatic,
        _ => false,
    };

    /// <summary>
    /// The declaring type's handle is part of the key because closed forms of one generic type can
    /// share method or field handles. A property borrows the handle of its getter, or of its setter
    /// when it is write-only.
    /// </summary>
    private static string Key(MemberInfo m) => m switch
    {
        MethodBase b => "m" + b.MethodHandle.Value + "/" + b.DeclaringType?.TypeHandle.Value,
        FieldInfo f => "f" + f.FieldHandle.Value + "/" + f.DeclaringType?.TypeHandle.Value,
        PropertyInfo p => "p" + (p.GetMethod ?? p.SetMethod)!.MethodHandle.Value + "/" + p.Name + "/" + p.DeclaringType?.TypeHandle.Value,
        _ => m.ToString() ?? "",
    };

    /// <summary>
    /// Mirrors what BuildMethod pushes: one for a non-void return or a constructor, plus one for
    /// each ref or out parameter.
    /// </summary>
    internal static int ResultCount(MethodBase m)
    {
        var n = m is MethodInfo mi && mi.ReturnType != typeof(void) || m is ConstructorInfo ? 1 : 0;
        foreach (var p in m.GetParameters())
            if (p.ParameterType.IsByRef && !p.IsIn) n++;
        return n;
    }

    /// <summary>The Lua argument count of a member with exactly one signature (no optional, params or out), else -1.</summary>
    internal static int FixedArity(MethodBase[] group, bool hasSelf)
    {
        // Self is counted, so an instance method (int, string) gives 3 and its static counterpart
        // 2. Any parameter that lets the count vary gives -1.
        if (group.Length != 1) return -1;
        var n = hasSelf ? 1 : 0;
        var ps = group[0].GetParameters();
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.IsOptional || p.HasDefaultValue || p.ParameterType.IsByRef || IsParamArray(p, i, ps.Length)) return -1;
            n++;
        }

        return n;
    }

    // ---------------------------------------------------------------- overloads

    /// <summary>Chooses among overloads by scoring how well each Lua argument fits each parameter.</summary>
    private sealed class OverloadSet
    {
        private readonly Candidate[] _candidates;
        private readonly int _first;
        private readonly bool _nilIfNoMatch;
        private readonly string _signatures;

        public OverloadSet(MethodBase[] group, bool hasSelf, bool nilIfNoMatch)
        {
            _first = hasSelf ? 2 : 1;
            _nilIfNoMatch = nilIfNoMatch;
            _candidates = group.Select(m => new Candidate(m, hasSelf)).ToArray();
            _signatures = string.Join("; ", group.Select(Signature));
        }

        /// <summary>
        /// Scores all candidates on every call, since the argument types may differ from one call
        /// to the next. A rejected candidate scores -1 and so never beats the starting value, while
        /// a fitting one scores 0 or more. The strict comparison keeps the earlier overload on a
        /// tie.
        /// </summary>
        public int Invoke(LuaState s, IntPtr L)
        {
            var top = LuaApi.lua_gettop(L);
            Candidate? best = null;
            var bestScore = -1;
            foreach (var c in _candidates)
            {
                var score = c.Score(s, L, _first, top);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }

            if (best == null)
            {
                if (_nilIfNoMatch)
                {
                    LuaApi.lua_pushnil(L);
                    return 1;
                }

                var got = new List<string>();
                // Starts at _first, so the listed types leave out self, just as the candidate
                // signatures do.
                for (var i = _first; i <= top; i++) got.Add(LuaApi.TypeName(LuaApi.lua_type(L, i)));
                throw new LuaArgumentException($"no overload takes ({string.Join(", ", got)}); candidates: {_signatures}");
            }

            return best.Thunk(s, L);
        }

        private static string Signature(MethodBase m) =>
            "(" + string.Join(", ", m.GetParameters().Select(p => LuaValues.TypeLabel(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))) + ")";
    }

    private sealed class Candidate
    {
        private readonly MethodBase _method;
        private readonly bool _hasSelf;
        private readonly Type[] _types;      // parameters that take a Lua argument
        private readonly bool[] _optional;
        private readonly bool _params;
        /// <summary>
        /// Count of leading arguments up to the last one that is not optional, so an optional
        /// parameter standing before a required one still needs its place filled.
        /// </summary>
        private readonly int _required;
        private LuaThunk? _thunk;

        public Candidate(MethodBase m, bool hasSelf)
        {
            _method = m;
            _hasSelf = hasSelf;
            var ps = m.GetParameters();
            var types = new List<Type>();
            var optional = new List<bool>();
            for (var i = 0; i < ps.Length; i++)
            {
                var p = ps[i];
                if (p.IsOut) continue;
                if (IsParamArray(p, i, ps.Length))
                {
                    _params = true;
                    // Stores the element type, because each tail argument is scored on its own.
                    types.Add(p.ParameterType.GetElementType()!);
                    optional.Add(true);
                    continue;
                }

                types.Add(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
                // A ref parameter may be left out, matching the default that BuildMethod gives it;
                // an in parameter counts as required unless it is declared optional.
                var opt = p.IsOptional || p.HasDefaultValue || p.ParameterType.IsByRef && !p.IsIn;
                optional.Add(opt);
                if (!opt) _required = types.Count;
            }

            _types = types.ToArray();
            _optional = optional.ToArray();
        }

        /// <summary>
        /// Compiled when the overload first wins, so overloads that are never chosen cost no
        /// compilation. Threads racing here get the same delegate from Cache.
        /// </summary>
        public LuaThunk Thunk => _thunk ??= Compile(_method, _hasSelf, false);

        /// <summary>
        /// Returns -1 for no fit, else the argument scores times 4 plus a tie-break of 0 to 3,
        /// which can never outweigh a better argument fit. Called with one whole number, f(int)
        /// gets 3*4+2+1 = 15, f(int, int = 0) gets 12+1 = 13 and f(params int[]) gets 12.
        /// </summary>
        public int Score(LuaState s, IntPtr L, int first, int top)
        {
            var n = top - first + 1;
            if (n < _required) return -1;
            if (n > _types.Length && !_params) return -1;
            var total = 0;
            for (var i = 0; i < n; i++)
            {
                // Arguments beyond the last parameter are scored against the params element type.
                // The index cannot fall below 0: more arguments than types gets this far only with
                // a params entry in the array.
                var t = _types[Math.Min(i, _types.Length - 1)];
                var sc = ArgScore(s, L, first + i, t);
                if (sc == 0)
                {
                    // An explicit nil in an optional position is accepted even for a value type;
                    // it adds nothing to the total.
                    if (LuaApi.lua_type(L, first + i) == LuaApi.LUA_TNIL && i < _optional.Length && _optional[i]) continue;
                    return -1;
                }

                total += sc;
            }

            // Among equal fits prefer the overload whose arity matches exactly.
            return total * 4 + (n == _types.Length && !_params ? 2 : 0) + (_params ? 0 : 1);
        }
    }

    /// <summary>How well the Lua value fits the type: 0 not at all, 1 loosely, 3 exactly.</summary>
    internal static int ArgScore(LuaState s, IntPtr L, int idx, Type t)
    {
        var lt = LuaApi.lua_type(L, idx);
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            // In Lua's numbering "none" is -1 and nil is 0, so this covers both an absent argument
            // and nil.
            if (lt <= LuaApi.LUA_TNIL) return 2;
            t = nullable;
        }

        // The lowest fitting score, so an object overload loses to one that names a closer type.
        if (t == typeof(object)) return 1;
        var code = Type.GetTypeCode(t);
        // The type code range from SByte to Decimal leaves out Boolean and Char, which precede it.
        // Enums report their underlying integer code and have to be excluded by hand.
        var numeric = code is >= TypeCode.SByte and <= TypeCode.Decimal && !t.IsEnum;
        switch (lt)
        {
            case LuaApi.LUA_TNONE:
            case LuaApi.LUA_TNIL:
                if (t == typeof(bool)) return 1;
                return t.IsValueType ? 0 : 1;
            case LuaApi.LUA_TNUMBER:
                if (t.IsEnum) return 2;
                if (code is TypeCode.Double or TypeCode.Single or TypeCode.Decimal) return 3;
                if (numeric)
                {
                    // A whole number fits integer types fully and a fraction only loosely. For
                    // f(int) and f(double), 2.5 scores 1 against 3 and picks double, while 2
                    // scores 3 for both and goes to whichever comes first in the group.
                    var d = LuaApi.lua_tonumber(L, idx);
                    return d == Math.Floor(d) ? 3 : 1;
                }

                return code is TypeCode.String or TypeCode.Char ? 1 : 0;
            case LuaApi.LUA_TSTRING:
                if (code == TypeCode.String) return 3;
                if (t == typeof(Type)) return 2;
                if (t == typeof(byte[])) return 2;
                // The length is in bytes, so a single character that takes several bytes in UTF-8
                // does not count as a char here.
                if (code == TypeCode.Char) return LuaApi.lua_objlen_raw(L, idx) == 1 ? 2 : 0;
                if (t.IsEnum) return 1;
                // Numeric text such as "10" fits a number only loosely, so a string overload (3)
                // wins over a numeric one (1).
                if (numeric) return LuaApi.lua_isnumber(L, idx) != 0 ? 1 : 0;
                return 0;
            case LuaApi.LUA_TBOOLEAN:
                return code == TypeCode.Boolean ? 3 : 0;
            case LuaApi.LUA_TTABLE:
                if (t == typeof(LuaTable)) return 3;
                if (t == typeof(Type)) return s.Types.ClassTableName(L, idx) != null ? 2 : 0;
                return Collections.IsSupported(t) ? 2 : 0;
            case LuaApi.LUA_TFUNCTION:
                if (t == typeof(LuaFunction)) return 3;
                return typeof(Delegate).IsAssignableFrom(t) ? 3 : 0;
            case LuaApi.LUA_TUSERDATA:
                var o = s.Values.ObjectAt(L, idx);
                // Userdata with no C# object behind it can only be passed on as a reference or
                // opaque value.
                if (o == null) return t == typeof(LuaReference) || t == typeof(LuaOpaqueValue) ? 2 : 0;
                // An exact type beats a base class or interface, so the overload for the object's
                // own class is preferred.
                if (o.GetType() == t) return 3;
                return t.IsInstanceOfType(o) ? 2 : 0;
            default:
                return t == typeof(LuaReference) || t == typeof(LuaOpaqueValue) ? 2 : 0;
        }
    }
}
