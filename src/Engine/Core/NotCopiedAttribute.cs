namespace Engine;

/// <summary>Marks a component field that instantiated copies do not take over (they get the default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
