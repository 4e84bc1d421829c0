namespace Engine.UI;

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
    private static readonly HashSet<string> EngineNames;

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
        Register<MeshFilter>();
        Register<MeshRenderer>();
        Register<Light>();
        Register<Bloom>();
        Register<ParticleSystem>();
        Register<ParticleSystemRenderer>();
        Register<LineRenderer>();
        Register<TrailRenderer>();
        Register<Animation>();
        Register<Animator>();
        Register<SkeletonPlayer>();
        Register<Physics.BoxCollider>();
        Register<Physics.SphereCollider>();
        Register<Physics.CylinderCollider>();
        Register<Physics.CapsuleCollider>();
        Register<Physics.MeshCollider>();
        Register<Physics.Rigidbody>();
        EngineNames = [.. ByName.Keys];
    }

    /// <summary>True for the kinds the engine itself registers (the UI, drawing, effect and physics components).</summary>
    public static bool IsEngineKind(string name) => EngineNames.Contains(name);

    /// <summary>Registers a component type under a name (its type name by default). Registering a name again replaces it.</summary>
    public static ComponentKind Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static ComponentKind Register(Type type, string? name = null)
    {
        var kind = Describe(type, name);
        lock (Gate)
        {
            ByName[kind.Name] = kind;
            ByType[type] = kind;
        }

        return kind;
    }

    /// <summary>
    /// A kind for a component type without registering it: what a tool uses to check templates against the
    /// kinds of a layer it does not load (<see cref="ViewTemplate.Validate"/>).
    /// </summary>
    public static ComponentKind Describe(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} is not a component type with a public parameterless constructor", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("transforms are given by a template's rect, not as components", nameof(type));
        name ??= type.Name;
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a component kind needs a name", nameof(name));
        return new ComponentKind(name, type);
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
