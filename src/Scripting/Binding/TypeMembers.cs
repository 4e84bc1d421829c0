/*
 * Uses reflection to decide which public members of a type scripts can reach, and under which
 * name. Of returns the cached result of Collect, which gathers methods and operators first, then
 * properties and fields, then constructors, and for an interface merges in the interfaces it
 * extends. Usable drops signatures that cannot be marshalled, and Depth settles which of two
 * members with the same name is the more derived. Cached instances are shared across the process,
 * so they must not be changed after Collect; Without makes a filtered copy instead.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting.Binding;

/// <summary>The public members of a type that the scripts can use, sorted by kind (reflection done once per type).</summary>
internal sealed class TypeMembers
{
    private static readonly ConcurrentDictionary<Type, TypeMembers> Cache = new();

    public readonly Dictionary<string, MethodBase[]> StaticMethods = new();
    public readonly Dictionary<string, MethodBase[]> InstanceMethods = new();
    /// <summary>
    /// Get is null for a write-only member and Set for a read-only one; when both are set they are
    /// the same member.
    /// </summary>
    public readonly Dictionary<string, (MemberInfo? Get, MemberInfo? Set)> StaticValues = new();
    public readonly Dictionary<string, (MemberInfo? Get, MemberInfo? Set)> InstanceValues = new();
    public readonly Dictionary<string, object?> Constants = new();
    public readonly Dictionary<string, MethodBase[]> Operators = new();
    public MethodBase[] Constructors = [];
    /// <summary>
    /// True for a struct without a public parameterless constructor, whose default value has to be
    /// made in another way.
    /// </summary>
    public bool DefaultStruct;
    public MethodBase[] IndexGet = [];
    public MethodBase[] IndexSet = [];
    public PropertyInfo? LengthProperty;
    public Type[] Nested = [];

    /// <summary>
    /// Operators that are not listed are left out altogether. Greater-than needs no entry because
    /// Lua evaluates a &gt; b as b &lt; a.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>
    /// Collect calls back into Of for the interfaces of an interface. That is allowed because
    /// GetOrAdd runs its factory outside any lock, and it ends because interfaces cannot extend
    /// each other in a circle.
    /// </summary>
    public static TypeMembers Of(Type t) => Cache.GetOrAdd(t, Collect);

    /// <summary>
    /// A copy without the members of the given names: methods (every overload), properties, fields,
    /// constants, nested types, and the indexer or length property when named.
    /// </summary>
    public TypeMembers Without(IReadOnlyCollection<string> names)
    {
        if (names.Count == 0) return this;
        // A set passed in by the caller is used with its own comparer; other collections are
        // compared by ordinal, case-sensitive match.
        var set = names as ISet<string> ?? new HashSet<string>(names, StringComparer.Ordinal);
        // The indexers and the length property live outside the dictionaries and need their own
        // filters; without them a removed Count would stay reachable through LengthProperty.
        // Constructors, DefaultStruct and the operators are carried over whatever the names say.
        var r = new TypeMembers
        {
            Constructors = Constructors,
            DefaultStruct = DefaultStruct,
            IndexGet = IndexGet.Where(m => !set.Contains(IndexerName(m))).ToArray(),
            IndexSet = IndexSet.Where(m => !set.Contains(IndexerName(m))).ToArray(),
            LengthProperty = LengthProperty != null && set.Contains(LengthProperty.Name) ? null : LengthProperty,
            Nested = Nested.Where(n => !set.Contains(n.Name)).ToArray(),
        };
        Copy(StaticMethods, r.StaticMethods);
        Copy(InstanceMethods, r.InstanceMethods);
        Copy(StaticValues, r.StaticValues);
        Copy(InstanceValues, r.InstanceValues);
        Copy(Constants, r.Constants);
        foreach (var (k, v) in Operators) r.Operators[k] = v;
        return r;

        void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
        {
            foreach (var (k, v) in from)
                if (!set.Contains(k))
                    to[k] = v;
        }

        // An indexer's accessors are get_Name / set_Name of the indexer property.
        static string IndexerName(MethodBase m) => m.Name.Length > 4 ? m.Name[4..] : m.Name;
    }

    /// <summary>
    /// Strips one by-ref level, so ref int is judged as int. By-ref-like types such as
    /// Span&lt;T&gt; cannot be boxed, and open generic types have no concrete type to convert to.
    /// </summary>
    private static bool Usable(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && t != typeof(TypedReference) && !t.IsFunctionPointer;
    }

    /// <summary>
    /// Refuses the whole method if one parameter is unusable. Generic methods such as T
    /// Get&lt;T&gt;() fail the first test, and methods that return by reference fail the last.
    /// </summary>
    private static bool Usable(MethodBase m) =>
        !m.ContainsGenericParameters &&
        m.GetParameters().All(p => Usable(p.ParameterType)) &&
        (m is not MethodInfo mi || mi.ReturnType == typeof(void) || Usable(mi.ReturnType) && !mi.ReturnType.IsByRef);

    private static TypeMembers Collect(Type t)
    {
        var r = new TypeMembers();
        if (t.IsEnum)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                r.Constants[f.Name] = f.GetRawConstantValue();
            return r;
        }

        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        // Public static members of base classes are returned only with FlattenHierarchy; instance
        // members are inherited without it.
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        // Methods: overloads by name; a method hidden by 'new' with the same signature keeps only the most derived one.
        foreach (var (flags, target) in new[] { (inst, r.InstanceMethods), (stat, r.StaticMethods) })
        {
            var groups = new Dictionary<string, List<MethodInfo>>();
            foreach (var m in t.GetMethods(flags))
            {
                // Of the methods declared by object only ToString stays. An override of Equals or
                // GetHashCode has another declaring type and is kept.
                if (m.DeclaringType == typeof(object) && m.Name != nameof(ToString)) continue;
                // Special names cover property and event accessors as well as operators. Accessors
                // are dropped here because properties are collected below, while overloads of one
                // operator gather under one metamethod: Vector * double and Vector * Vector both
                // go to __mul.
                if (m.IsSpecialName)
                {
                    if (m.IsStatic && OperatorNames.TryGetValue(m.Name, out var op) && Usable(m))
                    {
                        r.Operators[op] = r.Operators.TryGetValue(op, out var ex) ? [.. ex, m] : [m];
                    }

                    continue;
                }

                if (!Usable(m)) continue;
                if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = [];
                var sig = m.GetParameters().Select(p => p.ParameterType).ToArray();
                // Reflection returns both a base method and the one that hides it with new. Only
                // parameter types are compared, so a changed return type still counts as hiding.
                var same = list.FindIndex(o => o.GetParameters().Select(p => p.ParameterType).SequenceEqual(sig));
                if (same < 0) list.Add(m);
                else if (Depth(m.DeclaringType) > Depth(list[same].DeclaringType)) list[same] = m;
            }

            foreach (var (name, list) in groups) target[name] = [.. list];
        }

        foreach (var (flags, target) in new[] { (inst, r.InstanceValues), (stat, r.StaticValues) })
        {
            // The most derived properties come first, which is what makes the ContainsKey test
            // below keep the right one.
            foreach (var p in t.GetProperties(flags).OrderByDescending(p => Depth(p.DeclaringType)))
            {
                if (!Usable(p.PropertyType)) continue;
                if (p.GetIndexParameters().Length > 0)
                {
                    // Only indexers with one parameter are supported. Their accessors are stored
                    // as methods, so several key types form an overload group.
                    if (flags == inst && p.GetIndexParameters().Length == 1)
                    {
                        if (p.GetMethod is { IsPublic: true } g && Usable(g)) r.IndexGet = [.. r.IndexGet, g];
                        if (p.SetMethod is { IsPublic: true } s && Usable(s)) r.IndexSet = [.. r.IndexSet, s];
                    }

                    continue;
                }

                if (target.ContainsKey(p.Name)) continue; // hidden by a more derived member
                var get = p.GetMethod is { IsPublic: true } ? p : null;
                var set = p.SetMethod is { IsPublic: true } ? p : null;
                if (get == null && set == null) continue;
                target[p.Name] = (get, set);
            }

            foreach (var f in t.GetFields(flags).OrderByDescending(f => Depth(f.DeclaringType)))
            {
                // Properties are already in the target, so a property wins over a field of the
                // same name.
                if (!Usable(f.FieldType) || target.ContainsKey(f.Name)) continue;
                if (f.IsLiteral)
                {
                    r.Constants[f.Name] = f.GetRawConstantValue();
                    continue;
                }

                // A const decimal is not a literal in metadata but a static readonly field, so it
                // arrives here and becomes read-only.
                target[f.Name] = (f, f.IsInitOnly ? null : f);
            }
        }

        if (!t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t))
        {
            r.Constructors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(Usable).Cast<MethodBase>().ToArray();
            // All is also true for an empty list, so a struct that declares no constructors at all
            // qualifies.
            r.DefaultStruct = t.IsValueType && r.Constructors.All(c => c.GetParameters().Length > 0);
        }

        // An interface's own members leave out those of the interfaces it extends (Count of a read-only list).
        if (t.IsInterface)
            foreach (var i in t.GetInterfaces().OrderBy(i => i.IsGenericType ? 0 : 1))
                r.Inherit(Of(i));

        // Has to follow the merge of the interfaces: IReadOnlyList<T> gets its Count only from
        // IReadOnlyCollection<T>. Count is preferred, and Length is tried if Count is missing or
        // is not an int property.
        if (r.InstanceValues.TryGetValue("Count", out var count) && count.Get is PropertyInfo cp && cp.PropertyType == typeof(int)) r.LengthProperty = cp;
        else if (r.InstanceValues.TryGetValue("Length", out var len) && len.Get is PropertyInfo lp && lp.PropertyType == typeof(int)) r.LengthProperty = lp;

        r.Nested = t.GetNestedTypes(BindingFlags.Public).Where(n => !n.ContainsGenericParameters).ToArray();
        return r;
    }

    /// <summary>Adds an extended interface's instance members that this one does not declare under the same name.</summary>
    private void Inherit(TypeMembers from)
    {
        // The first interface to supply a name wins, which is why Collect passes generic ones
        // first: the typed GetEnumerator of IEnumerable<T> then beats the untyped one. Overloads
        // are not merged; an existing name keeps its whole group. This changes the instance, so it
        // may run only before the instance enters the cache.
        foreach (var (k, v) in from.InstanceMethods) InstanceMethods.TryAdd(k, v);
        foreach (var (k, v) in from.InstanceValues) InstanceValues.TryAdd(k, v);
        if (IndexGet.Length == 0) IndexGet = from.IndexGet;
        if (IndexSet.Length == 0) IndexSet = from.IndexSet;
    }

    /// <summary>
    /// Counts the steps up to the root: 0 for null, 1 for object or an interface, 2 for a class
    /// directly under object.
    /// </summary>
    private static int Depth(Type? t)
    {
        var d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }
}
