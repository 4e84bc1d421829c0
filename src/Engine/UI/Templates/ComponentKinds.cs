using System.Numerics;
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

    public void Set(Component target, object? value)
    {
        if (_property != null) _property.SetValue(target, value);
        else _field!.SetValue(target, value);
    }

    public object? Get(Component target) => _property != null ? _property.GetValue(target) : _field!.GetValue(target);
}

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
            if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(Transform)) continue;
            if (!TemplateValues.IsSupported(p.PropertyType)) continue;
            _fields[p.Name] = new KindField(p);
        }

        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral || !TemplateValues.IsSupported(f.FieldType)) continue;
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

/// <summary>
/// The fixed registry of component kinds: the engine registers its UI components here, other layers
/// add theirs by name at start-up. Templates and scripts name components only through this registry;
/// nothing searches the loaded assemblies for types.
/// </summary>
public static class ComponentKinds
{
    private static readonly Dictionary<string, ComponentKind> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentKind> ByType = [];
    private static readonly object Gate = new();

    static ComponentKinds()
    {
        Register<Canvas>();
        Register<ScreenScaler>();
        Register<CanvasRaycaster>();
        Register<Image>();
        Register<TextureImage>();
        Register<Label>();
        Register<RectClip>();
        Register<SizeHint>();
        Register<HorizontalLayout>();
        Register<VerticalLayout>();
        Register<GridLayout>();
        Register<SizeFitter>();
        Register<Button>();
        Register<Toggle>();
        Register<ToggleGroup>();
        Register<Slider>();
        Register<ScrollBar>();
        Register<ScrollView>();
        Register<TextField>();
        Register<Camera>();
        Register<Physics.BoxCollider>();
        Register<Physics.SphereCollider>();
    }

    /// <summary>Registers a component type under a name (its type name by default). Registering a name again replaces it.</summary>
    public static ComponentKind Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static ComponentKind Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} is not a component type with a public parameterless constructor", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("transforms are given by a template's rect, not as components", nameof(type));
        name ??= type.Name;
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a component kind needs a name", nameof(name));
        var kind = new ComponentKind(name, type);
        lock (Gate)
        {
            ByName[name] = kind;
            ByType[type] = kind;
        }

        return kind;
    }

    public static ComponentKind? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    public static ComponentKind? Find(Type type)
    {
        lock (Gate) return ByType.GetValueOrDefault(type);
    }

    public static IReadOnlyList<ComponentKind> All
    {
        get
        {
            lock (Gate) return [.. ByName.Values];
        }
    }
}

/// <summary>The value types templates can hold.</summary>
internal static class TemplateValues
{
    public static bool IsSupported(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 && IsScalar(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsScalar(t.GetGenericArguments()[0]);
        return IsScalar(t);
    }

    public static bool IsScalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(string) ||
               t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(Rect) ||
               t == typeof(Padding) || t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(Font) || IsReference(t);
    }

    public static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    public static bool IsAsset(Type t) => t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(Font);
}
