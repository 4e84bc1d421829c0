namespace Scripting.Binding;

/// <summary>
/// The standard generic collections (lists, dictionaries, sets, queues, their key and value views, their
/// enumerators and key-value pairs) that reach the scripts without being registered: each closed type is
/// bound on first use with its own public members. A run-time type that is none of them but implements a
/// collection interface is bound through that interface.
/// </summary>
internal static class StandardCollections
{
    // Most specific first: a type is bound through the first of these it implements.
    private static readonly Type[] Interfaces =
    [
        typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>), typeof(IList<>), typeof(IReadOnlyList<>),
        typeof(ISet<>), typeof(IReadOnlySet<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>),
        typeof(IEnumerator<>), typeof(IEnumerable<>),
    ];

    /// <summary>The type whose members a value of <paramref name="type"/> is bound with, or null when it is no collection.</summary>
    public static Type? ShapeOf(Type type)
    {
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters) return null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (IsStandard(t)) return t;
        if (type.IsInterface && IsCollectionInterface(type)) return type;

        var implemented = type.GetInterfaces();
        foreach (var def in Interfaces)
            foreach (var i in implemented)
                if (i.IsGenericType && i.GetGenericTypeDefinition() == def)
                    return i;
        return null;
    }

    /// <summary>A closed generic class or struct of the standard collection namespaces, public itself (its type arguments may be anything).</summary>
    private static bool IsStandard(Type t) =>
        t.IsGenericType && !t.IsInterface && IsPublic(t) &&
        t.Namespace is "System.Collections.Generic" or "System.Collections.ObjectModel";

    private static bool IsCollectionInterface(Type t) =>
        t.IsGenericType && Array.IndexOf(Interfaces, t.GetGenericTypeDefinition()) >= 0;

    private static bool IsPublic(Type t)
    {
        for (var d = t; d != null; d = d.DeclaringType)
            if (!(d.IsPublic || d.IsNestedPublic)) return false;
        return true;
    }
}
