namespace Engine;

public enum LightType
{
    /// <summary>Light from one direction everywhere (the sun): the object's forward axis.</summary>
    Directional = 0,

    /// <summary>Light from the object's position in every direction, fading out at its range.</summary>
    Point = 1,
}
