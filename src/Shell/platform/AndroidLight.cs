using Engine;

/// <summary>
/// Marks a light that casts no shadows on the phone. The engine's scene has no lights yet, so there is
/// nothing to switch off: the component is here so that templates naming it build and run.
/// </summary>
public sealed class AndroidLight : Component
{
}
