using System.Numerics;
using Engine.UI;

namespace Engine.Physics;

/// <summary>
/// Shortcuts to the current world's physics (<see cref="PhysicsWorld"/>): ray casts, gravity, the fixed step and
/// the layer collision matrix. Code that holds its own world uses <see cref="PhysicsWorld.For"/> instead.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << RenderLayers.IgnoreRaycast;

    private static PhysicsWorld Current => PhysicsWorld.For(World.Current);

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    public static float FixedTimeStep
    {
        get => Current.FixedTimeStep;
        set => Current.FixedTimeStep = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Whether the ray meets anything (for scripts, which cannot take the hit out).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.RaycastAll(ray, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Current.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Current.GetIgnoreLayerCollision(layer1, layer2);
}
