using System.Reflection;

namespace Engine.UI;

/// <summary>A settable member of a component kind, as templates name it.</summary>
public sealed class KindField
{
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    internal KindField(PropertyInfo p)
    {
        _property = p;
        Name = p.Name;
        Type = p.PropertyType;
    }

    internal KindField(FieldInfo f)
    {
        _field = f;
        Name = f.Name;
        Type = f.FieldType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>The property or field behind the name.</summary>
    public MemberInfo Member => (MemberInfo?)_property ?? _field!;

    /// <summary>
    /// An exception thrown inside a property setter arrives wrapped in a TargetInvocationException.
    /// </summary>
    public void Set(Component target, object? value)
    {
        if (_property != null) _property.SetValue(target, value);
        else _field!.SetValue(target, value);
    }

    public object? Get(Component target) => _property != null ? _property.GetValue(target) : _field!.GetValue(target);
}
