using Engine;

/// <summary>Marks a light that casts no shadows on the phone: when created, it switches off the shadows of the light on its object.</summary>
public sealed class AndroidLight : Component
{
    protected override void OnCreated()
    {
        if (GetComponent<Light>() is { } light) light.Shadows = LightShadows.None;
    }
}
