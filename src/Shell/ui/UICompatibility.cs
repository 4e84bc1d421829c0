using Engine;

/// <summary>Holds the touch-gesture UI-compatibility switch (for events bound in the templates); the desktop has no gesture package, so it is only kept.</summary>
public sealed class UICompatibility : Component
{
    /// <summary>The switch as last set.</summary>
    public bool Compatibility { get; private set; }

    public void SetCompatibility(bool value) => Compatibility = value;
}
