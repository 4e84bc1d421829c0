namespace Engine.UI;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Like <see cref="SolidColor"/> (the engine has no sky).</summary>
    Skybox = 1,

    /// <summary>Its rectangle to the clear colour, and the depth.</summary>
    SolidColor = 2,

    /// <summary>Only the depth: it draws over what the cameras before it drew.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
