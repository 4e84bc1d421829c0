namespace Engine;

/// <summary>
/// A layer's state as an <see cref="Animator"/> reports it: its name, how far it has played (the normalised time:
/// 1 at the end of its first pass, 2 after a second loop), its clip's length and speed. An empty info
/// (<see cref="IsValid"/> false) stands for "no state", as the next state when no transition runs.
/// </summary>
public readonly struct StateInfo
{
    internal StateInfo(string layer, MachineState state, float normalizedTime, float speed)
    {
        Name = state.Name;
        FullName = layer + "." + state.Name;
        Tag = state.Tag;
        NormalizedTime = normalizedTime;
        Length = state.Clip?.Length ?? 0f;
        Speed = speed;
        Loop = state.Loops;
        IsValid = true;
    }

    public string? Name { get; }

    /// <summary>The layer's name, a dot and the state's name ("Base.Walk").</summary>
    public string? FullName { get; }

    public string? Tag { get; }

    public float NormalizedTime { get; }

    /// <summary>Seconds of the state's clip.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public bool IsValid { get; }

    /// <summary>Whether the state is called <paramref name="name"/>, alone or after its layer's name and a dot.</summary>
    public bool IsName(string name) => IsValid && (name == Name || name == FullName);

    public bool IsTag(string tag) => IsValid && tag == Tag;

    public override string ToString() => IsValid ? $"{FullName} at {NormalizedTime:0.###}" : "no state";
}
