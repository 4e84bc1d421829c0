namespace Engine.UI;

/// <summary>A field's value as read from a template; assets and references are resolved when the tree is built.</summary>
internal abstract record TemplateValue
{
    /// <summary>A value known when reading (number, string, vector, colour, enumeration member, null).</summary>
    public sealed record ConstantValue(object? Item) : TemplateValue;

    /// <summary>A sprite, texture or font by name.</summary>
    public sealed record AssetValue(Type Type, string Name) : TemplateValue;

    /// <summary>An object of the template, or one of its components; a null target stands for null.</summary>
    public sealed record ReferenceValue(Type FieldType, Type? ComponentType) : TemplateValue
    {
        public TemplateNode? Target { get; set; }
    }

    /// <summary>An array or list field.</summary>
    public sealed record ListValue(Type ListType, Type ElementType, List<TemplateValue> Items) : TemplateValue;
}
