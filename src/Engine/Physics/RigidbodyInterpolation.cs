namespace Engine.Physics;

/// <summary>How a body's object is placed between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The object shows the pose of the last step.</summary>
    None = 0,

    /// <summary>The object moves smoothly from the pose of the step before the last to the last one.</summary>
    Interpolate = 1,
}
