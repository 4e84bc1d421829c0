using System.Numerics;
using Engine;
using Engine.Content;

namespace X;

/// <summary>
/// An area of a level that gameplay can react to: a point, a rectangle (<see cref="Length"/> along local x,
/// <see cref="Width"/> along local z) or a circle of <see cref="Radius"/>, at its object's position and yaw,
/// with an optional decoration object from the packaged resources.
/// </summary>
public sealed class Region : Component
{
    public Color RegionColor = new(0.32941177f, 0.7882353f, 0.9843137f, 1f);
    public bool IsTrigger;
    public RegionType Type = RegionType.Point;
    public int RegionID;
    public float Length = 1f;
    public float Width = 1f;
    public float Radius = 1f;
    public string PrefabPath = "";
    public RegionTrigger regionTrigger = new();
    public SceneObject? TargetObject;

    /// <summary>Replaces the decoration by a copy of the packaged template at <paramref name="path"/>; an empty path only removes it.</summary>
    public void AppendObject(string? path)
    {
        if (TargetObject is { IsDestroyed: false } earlier)
        {
            earlier.Transform.SetParent(null);
            SceneObject.Destroy(earlier);
        }

        TargetObject = null;
        if (string.IsNullOrEmpty(path)) return;
        if (AssetConvert.ToEngineObject(PackagedResources.Load(path)) is not SceneObject { IsDestroyed: false } template)
        {
            Log.Error("没有找到该预设 " + path);
            return;
        }

        var copy = SceneObject.Instantiate(template, Transform);
        // Each load makes its own template; only the copy is kept.
        SceneObject.Destroy(template);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        copy.SetActive(true);
        TargetObject = copy;
        PrefabPath = path;
    }
}
