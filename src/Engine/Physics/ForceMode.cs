namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (mass matters).</summary>
    Force = 0,

    /// <summary>An acceleration over the next step (mass does not matter).</summary>
    Acceleration = 5,

    /// <summary>A change of momentum at once (mass matters).</summary>
    Impulse = 1,

    /// <summary>A change of velocity at once (mass does not matter).</summary>
    VelocityChange = 2,
}
