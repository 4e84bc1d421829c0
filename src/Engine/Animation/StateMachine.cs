namespace Engine;

/// <summary>The kinds of values an <see cref="Animator"/>'s transitions test.</summary>
public enum StateParameterType
{
    Float = 0,
    Int = 1,
    Bool = 2,

    /// <summary>A flag that a transition using it clears when it fires.</summary>
    Trigger = 3,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 0,

    /// <summary>The bool is not set.</summary>
    IfNot = 1,
    Greater = 2,
    Less = 3,
    Equals = 4,
    NotEqual = 5,
}

/// <summary>A named value of a state machine, with its starting value (1 for a set bool).</summary>
public sealed record StateParameter(string Name, StateParameterType Type, float Default = 0);

/// <summary>One test of a transition.</summary>
public sealed record TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A state of a layer: the clip it plays, its speed (times a float parameter when named) and whether it loops.</summary>
public sealed record MachineState
{
    public required string Name { get; init; }

    public AnimationClip? Clip { get; init; }

    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter that multiplies the speed, or null.</summary>
    public string? SpeedParameter { get; init; }

    /// <summary>Whether the clip repeats in this state (null: as the clip says).</summary>
    public bool? Loop { get; init; }

    public string Tag { get; init; } = "";

    public bool Loops => Loop ?? Clip?.IsLooping ?? false;
}

/// <summary>
/// A way from one state (or from any state, <see cref="From"/> null) to another: when all its conditions hold
/// and, with an exit time, once the state has played that far (as a part of its length), it blends into the
/// target over <see cref="Duration"/> seconds, the target starting at <see cref="Offset"/> of its length.
/// </summary>
public sealed record StateTransition
{
    public string? From { get; init; }

    public required string To { get; init; }

    public TransitionCondition[] Conditions { get; init; } = [];

    public bool HasExitTime { get; init; }

    public float ExitTime { get; init; } = 1f;

    public float Duration { get; init; } = 0.1f;

    public float Offset { get; init; }
}

/// <summary>One layer of a state machine: its states, the one it starts in, its transitions, and its weight over the layers before it.</summary>
public sealed record StateMachineLayer
{
    public required string Name { get; init; }

    public float Weight { get; init; } = 1f;

    /// <summary>The state the layer starts in (null: the first).</summary>
    public string? DefaultState { get; init; }

    public MachineState[] States { get; init; } = [];

    public StateTransition[] Transitions { get; init; } = [];
}

/// <summary>
/// Layers of named states with clips and the transitions between them, tested on parameters (triggers, bools,
/// floats, ints) and exit times, that an <see cref="Animator"/> runs. Shared by every animator that uses it.
/// </summary>
public sealed class StateMachine
{
    public StateMachine(string name, IReadOnlyList<StateParameter> parameters, IReadOnlyList<StateMachineLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
    }

    public string Name { get; }

    public IReadOnlyList<StateParameter> Parameters { get; }

    public IReadOnlyList<StateMachineLayer> Layers { get; }

    /// <summary>
    /// What is wrong with it, each as "where: what": no layers, empty or repeated names, a default state or
    /// transition end that is not a state of its layer, a condition on an unknown parameter or one that does
    /// not fit its type, a transition that can never fire, durations or times that are not numbers.
    /// </summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        var parameters = new Dictionary<string, StateParameterType>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (string.IsNullOrWhiteSpace(p.Name)) problems.Add("parameters: a parameter needs a name");
            else if (!parameters.TryAdd(p.Name, p.Type)) problems.Add($"parameters: '{p.Name}' is named twice");
        }

        if (Layers.Count == 0) problems.Add("layers: a state machine needs at least one layer");
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in Layers)
        {
            var where = $"layer '{layer.Name}'";
            if (string.IsNullOrWhiteSpace(layer.Name)) problems.Add("layers: a layer needs a name");
            else if (!layerNames.Add(layer.Name)) problems.Add($"{where}: the name is used twice");
            if (!float.IsFinite(layer.Weight) || layer.Weight < 0 || layer.Weight > 1) problems.Add($"{where}: weight must be from 0 to 1");
            var states = new HashSet<string>(StringComparer.Ordinal);
            if (layer.States.Length == 0) problems.Add($"{where}: a layer needs at least one state");
            foreach (var s in layer.States)
            {
                if (string.IsNullOrWhiteSpace(s.Name)) problems.Add($"{where}: a state needs a name");
                else if (!states.Add(s.Name)) problems.Add($"{where}: state '{s.Name}' is named twice");
                if (!float.IsFinite(s.Speed)) problems.Add($"{where}, state '{s.Name}': speed must be a number");
                if (s.SpeedParameter is { } sp && (!parameters.TryGetValue(sp, out var spt) || spt != StateParameterType.Float))
                    problems.Add($"{where}, state '{s.Name}': speed parameter '{sp}' is not a float parameter");
            }

            if (layer.DefaultState != null && !states.Contains(layer.DefaultState))
                problems.Add($"{where}: the default state '{layer.DefaultState}' is not one of its states");
            var i = 0;
            foreach (var t in layer.Transitions)
            {
                var tw = $"{where}, transition {i++} ({t.From ?? "any state"} -> {t.To})";
                if (t.From != null && !states.Contains(t.From)) problems.Add($"{tw}: '{t.From}' is not a state of the layer");
                if (!states.Contains(t.To)) problems.Add($"{tw}: '{t.To}' is not a state of the layer");
                if (!float.IsFinite(t.Duration) || t.Duration < 0) problems.Add($"{tw}: duration must be 0 or more seconds");
                if (!float.IsFinite(t.ExitTime) || t.ExitTime < 0) problems.Add($"{tw}: exit time must be 0 or more");
                if (!float.IsFinite(t.Offset) || t.Offset < 0 || t.Offset > 1) problems.Add($"{tw}: offset must be from 0 to 1");
                if (!t.HasExitTime && t.Conditions.Length == 0) problems.Add($"{tw}: without conditions or an exit time it would fire at once, always");
                foreach (var c in t.Conditions)
                {
                    if (!parameters.TryGetValue(c.Parameter, out var type))
                    {
                        problems.Add($"{tw}: no parameter '{c.Parameter}'");
                        continue;
                    }

                    var fits = type switch
                    {
                        StateParameterType.Trigger => c.Mode == ConditionMode.If,
                        StateParameterType.Bool => c.Mode is ConditionMode.If or ConditionMode.IfNot,
                        StateParameterType.Float => c.Mode is ConditionMode.Greater or ConditionMode.Less,
                        _ => c.Mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
                    };
                    if (!fits) problems.Add($"{tw}: a {type.ToString().ToLowerInvariant()} parameter ('{c.Parameter}') cannot be tested with {c.Mode}");
                    if (!float.IsFinite(c.Threshold)) problems.Add($"{tw}: the threshold must be a number");
                }
            }
        }

        return problems;
    }

    public override string ToString() => $"state machine {Name} ({Layers.Count} layers)";
}
