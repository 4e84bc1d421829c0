using System.Numerics;
using Engine;

/// <summary>
/// How to play one effect (<see cref="EffectPlayMgr.PlayEffect"/>): its template, where it goes (a world position,
/// or an anchor of the owner with a local offset, or only the anchor's position with <see cref="IsFree"/>), its
/// yaw and scale and its lifetime in seconds (-1 or less: until removed). The manager fills in <see cref="UId"/>
/// and <see cref="RoleId"/>; the item it makes keeps a copy. Scripts make one with <c>EffectConfig()</c> and set
/// the fields, or with <see cref="At"/>.
/// </summary>
public sealed class EffectConfig
{
    /// <summary>Kept for the caller; the manager does not read it.</summary>
    public Transform? Parent;

    /// <summary>Yaw in radians about the up axis.</summary>
    public float Rotation;

    public Vector3 Position;
    public Vector3 Scale = Vector3.One;

    /// <summary>Kept for the caller; the manager does not read it.</summary>
    public bool IsFront;

    public string EffectPath = "";

    /// <summary>Lifetime in seconds; -1 or less keeps the effect until it is removed.</summary>
    public float LastTime = -1f;

    public long UId;
    public long RoleId;
    public EffectAnchor Anchor = EffectAnchor.NONE;
    public bool IsFree;

    /// <summary>Kept for the caller; the manager does not read them.</summary>
    public Transform? Target, Start;

    /// <summary>A configuration for the template at <paramref name="path"/> at a world position, for <paramref name="lastTime"/> seconds.</summary>
    public static EffectConfig At(string path, Vector3 position, float lastTime) => new() { EffectPath = path, Position = position, LastTime = lastTime };

    public EffectConfig Copy() => (EffectConfig)MemberwiseClone();
}
