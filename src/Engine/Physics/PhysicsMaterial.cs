namespace Engine.Physics;

/// <summary>
/// How a collider's surface touches others: friction (0 slides freely) and bounciness (0 stops dead, 1 bounces
/// back fully). One material may be shared by many colliders; a change reaches their bodies at the next step.
/// A body takes the material of its first collider that has one, else its world's default.
/// </summary>
public sealed class PhysicsMaterial
{
    private float _friction = 0.6f;
    private float _bounciness;

    public PhysicsMaterial()
    {
    }

    public PhysicsMaterial(string name, float friction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; } = "";

    /// <summary>0 or more; a negative or non-finite value is refused with a warning.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Warning($"physics material '{Name}': friction {value} is not a number of 0 or more; it stays {_friction}");
                return;
            }

            _friction = value;
            Version++;
        }
    }

    /// <summary>0..1; values outside are clamped, a non-finite one is refused, each with a warning.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"physics material '{Name}': bounciness {value} is not a number; it stays {_bounciness}");
                return;
            }

            if (value is < 0 or > 1) Log.Warning($"physics material '{Name}': bounciness {value} is outside 0..1 and is clamped");
            _bounciness = Math.Clamp(value, 0f, 1f);
            Version++;
        }
    }

    /// <summary>Goes up on every change, so bodies can tell they need the new values.</summary>
    internal int Version { get; private set; }

    public override string ToString() => $"{Name} (friction {_friction}, bounciness {_bounciness})";
}
