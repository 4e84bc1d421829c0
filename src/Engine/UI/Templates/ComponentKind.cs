/*
 * Builds by reflection the table of members that templates may set on one component type, and adds
 * that component to objects. The constructor scans properties before fields, and the table stays
 * unchanged afterwards.
 */
using System.Reflection;

namespace Engine.UI;

/// <summary>A component type known by name to templates and scripts.</summary>
public sealed class ComponentKind
{
    private readonly Dictionary<string, KindField> _fields;

    internal ComponentKind(string name, Type type)
    {
        Name = name;
        Type = type;
        _fields = new Dictionary<string, KindField>(StringComparer.OrdinalIgnoreCase);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
            // Leaves out what Component and Transform declare themselves; members inherited from
            // classes between them and this type are kept.
            if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(Transform)) continue;
            if (!TemplateValues.IsSupported(p.PropertyType)) continue;
            _fields[p.Name] = new KindField(p);
        }

        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral || !TemplateValues.IsSupported(f.FieldType)) continue;
            // TryAdd lets a property win over a field of the same name, letter case ignored.
            _fields.TryAdd(f.Name, new KindField(f));
        }
    }

    /// <summary>The name templates and scripts use.</summary>
    public string Name { get; }

    public Type Type { get; }

    /// <summary>Members a template may set, by name (letter case ignored).</summary>
    public IReadOnlyDictionary<string, KindField> Fields => _fields;

    public KindField? Field(string name) => _fields.GetValueOrDefault(name);

    public Component AddTo(SceneObject obj) => obj.AddComponent(Type);
}
