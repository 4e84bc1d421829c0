/*
 * Plays a shared state machine definition while keeping the running state here: one float per
 * parameter and, for each layer, the current state, its time and any blend under way. Members
 * reach that data through Ready, which builds it from the controller on first need. Advance moves
 * the clocks and then either carries on a layer's blend or looks for a transition that may fire.
 * Fired transitions and CrossFade both start through Begin, Finish ends a timed blend, and Play
 * switches directly. Blend only reads the result and hands weighted clips to the channels.
 */
namespace Engine;

/// <summary>
/// Runs a <see cref="StateMachine"/> on the objects below it: each layer is in one state playing its clip, and
/// moves to another by the first transition whose conditions hold (triggers, bools, floats, ints) and whose
/// exit time has come, blending the two over the transition's duration. Later layers lie over earlier ones by
/// their weights. <see cref="GetCurrentStateInfo"/> and <see cref="GetNextStateInfo"/> tell where a layer is.
/// Disabling the component stops it where it is.
/// </summary>
public sealed class Animator : ClipPlayer
{
    private StateMachine? _controller;
    [NotCopied] private Layer[] _layers = [];
    /// <summary>
    /// Parameter values in the controller's parameter order, all kept as floats: a bool or trigger
    /// is 1 or 0. The layers share them.
    /// </summary>
    [NotCopied] private float[] _values = [];
    [NotCopied] private Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// The controller the layers and values were built for; while it differs from _controller,
    /// Ready rebuilds.
    /// </summary>
    [NotCopied] private StateMachine? _built;

    /// <summary>
    /// Running state of one layer; times are in seconds and are not wrapped, so a looping state's
    /// time grows past its clip's length.
    /// </summary>
    private sealed class Layer
    {
        public required StateMachineLayer Def;
        public required Dictionary<string, int> StateIndex;
        public int Current;
        public float Time;
        /// <summary>
        /// Index of the state being blended in, or -1 for none. NextTime, Elapsed and Duration mean
        /// something only while this is 0 or more, so ending a blend needs no reset of them.
        /// </summary>
        public int Next = -1;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        public float Weight;
    }

    /// <summary>The state machine run (shared; setting it starts every layer in its default state).</summary>
    public StateMachine? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Cleared even when the same machine is assigned again, so that this too restarts the
            // layers and resets the parameters. The building waits for the next call that needs
            // it.
            _built = null;
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => Ready() ? _layers.Length : 0;

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so one comparison rejects both ends
    /// of the range.
    /// </summary>
    public string GetLayerName(int layer) => Ready() && (uint)layer < (uint)_layers.Length ? _layers[layer].Def.Name : "";

    public int GetLayerIndex(string name)
    {
        if (!Ready()) return -1;
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].Def.Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => Ready() && (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Ready() && (uint)layer < (uint)_layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public bool HasState(int layer, string name) => Ready() && (uint)layer < (uint)_layers.Length && _layers[layer].StateIndex.ContainsKey(name);

    // ---- parameters ----------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(name, 1f, StateParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, StateParameterType.Trigger);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, StateParameterType.Bool);

    public bool GetBool(string name) => Get(name) > 0.5f;

    public void SetFloat(string name, float value) => Set(name, value, StateParameterType.Float);

    public float GetFloat(string name) => Get(name);

    public void SetInteger(string name, int value) => Set(name, value, StateParameterType.Int);

    /// <summary>
    /// Integers live in a float, so values beyond 16,777,216 either way may come back rounded.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);

    /// <summary>
    /// Stores a value if the parameter exists and its type fits; otherwise it logs a warning and
    /// leaves the values alone. Without a controller it does nothing.
    /// </summary>
    private void Set(string name, float value, StateParameterType type)
    {
        if (!Ready() || name == null) return;
        if (!_parameterIndex.TryGetValue(name, out var i))
        {
            Log.Warning($"animator on '{Name}': no parameter '{name}'");
            return;
        }

        var p = _controller!.Parameters[i];
        // Triggers and bools may be set through each other's methods, since both are 0 or 1;
        // floats and ints must match exactly.
        if (p.Type != type && !(p.Type is StateParameterType.Trigger or StateParameterType.Bool && type is StateParameterType.Trigger or StateParameterType.Bool))
        {
            Log.Warning($"animator on '{Name}': parameter '{name}' is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return;
        }

        _values[i] = p.Type == StateParameterType.Int ? MathF.Round(value) : value;
    }

    /// <summary>
    /// Reads without a type check: GetBool on a trigger tells whether it is still pending. An
    /// unknown name gives 0.
    /// </summary>
    private float Get(string name) => Ready() && name != null && _parameterIndex.TryGetValue(name, out var i) ? _values[i] : 0f;

    // ---- states --------------------------------------------------------------------------------

    /// <summary>Puts a layer (every layer that has the state, with -1) into the state at once, at a part of its length.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Ready()) return;
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = _layers[i];
            if (!l.StateIndex.TryGetValue(stateName, out var s))
            {
                if (layer >= 0) Log.Warning($"animator on '{Name}': layer '{l.Def.Name}' has no state '{stateName}'");
                continue;
            }

            l.Current = s;
            l.Time = (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * LengthOf(l.Def.States[s]);
            // Drops a running blend; otherwise its target would take over when it ended.
            l.Next = -1;
        }
    }

    /// <summary>Blends a layer (every layer that has the state, with -1) into the state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1)
    {
        if (!Ready()) return;
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = _layers[i];
            if (!l.StateIndex.TryGetValue(stateName, out var s)) continue;
            Begin(l, s, duration, 0f);
        }
    }

    /// <summary>
    /// During a blend this is still the state being left; the target becomes current only in
    /// Finish.
    /// </summary>
    public StateInfo GetCurrentStateInfo(int layer)
    {
        if (!Ready() || (uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        return Info(l, l.Current, l.Time);
    }

    /// <summary>The state a layer is blending into, or an empty info when no transition runs.</summary>
    public StateInfo GetNextStateInfo(int layer)
    {
        if (!Ready() || (uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        return l.Next < 0 ? default : Info(l, l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => Ready() && (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    private StateInfo Info(Layer l, int state, float time)
    {
        var s = l.Def.States[state];
        var length = LengthOf(s);
        // The normalized time keeps counting over loops: 5 s into a 2 s clip gives 2.5. The speed
        // reported leaves out the animator's own Speed.
        return new StateInfo(l.Def.Name, s, length > 0 ? time / length : 0f, StateSpeed(s));
    }

    private static float LengthOf(MachineState s) => s.Clip?.Length ?? 0f;

    /// <summary>
    /// The state's speed times its speed parameter, if that exists: speed 2 with a parameter of 0.5
    /// gives 1. An unknown parameter name leaves the speed as it is.
    /// </summary>
    private float StateSpeed(MachineState s)
    {
        var speed = s.Speed;
        if (s.SpeedParameter != null && _parameterIndex.TryGetValue(s.SpeedParameter, out var i)) speed *= _values[i];
        return speed;
    }

    /// <summary>
    /// Returns false without a controller, and builds the parameters and layers when the controller
    /// has changed since the last build.
    /// </summary>
    private bool Ready()
    {
        if (_controller == null) return false;
        if (ReferenceEquals(_built, _controller)) return true;
        var c = _controller;
        _parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        _values = new float[c.Parameters.Count];
        for (var i = 0; i < c.Parameters.Count; i++)
        {
            // With duplicate names the first one wins, here and for states below.
            _parameterIndex.TryAdd(c.Parameters[i].Name, i);
            // Triggers start unset whatever their default says.
            _values[i] = c.Parameters[i].Type == StateParameterType.Trigger ? 0f : c.Parameters[i].Default;
        }

        _layers = new Layer[c.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            var def = c.Layers[i];
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var s = 0; s < def.States.Length; s++) index.TryAdd(def.States[s].Name, s);
            _layers[i] = new Layer
            {
                Def = def,
                StateIndex = index,
                Current = def.DefaultState != null && index.TryGetValue(def.DefaultState, out var d) ? d : 0,
                Weight = def.Weight,
            };
        }

        // Set before Rebind, so a call to Ready from there returns at once instead of building
        // again.
        _built = c;
        Rebind();
        return true;
    }

    protected override bool HasWork => Ready() && _layers.Length > 0;

    internal override void Advance(float dt)
    {
        if (!Ready()) return;
        // The scaled step also drives Elapsed, so Speed 2 halves the real time a blend takes.
        dt *= Speed;
        foreach (var l in _layers)
        {
            if (l.Def.States.Length == 0) continue;
            var state = l.Def.States[l.Current];
            // Taken before the clock moves, because ExitReached needs both ends of the step to see
            // an exit time being crossed.
            var before = Normalized(state, l.Time);
            l.Time += dt * StateSpeed(state);
            if (l.Next >= 0)
            {
                l.NextTime += dt * StateSpeed(l.Def.States[l.Next]);
                l.Elapsed += dt;
                if (l.Elapsed >= l.Duration) Finish(l);
                // No transition is looked for while a blend runs, nor in the step that finishes
                // it.
                continue;
            }

            Transitions(l, before, Normalized(state, l.Time));
        }
    }

    private static float Normalized(MachineState s, float time)
    {
        var length = LengthOf(s);
        return length > 0 ? time / length : 0f;
    }

    /// <summary>The first transition (from any state, then from the current one) that may fire, fires.</summary>
    private void Transitions(Layer l, float before, float now)
    {
        var transitions = l.Def.Transitions;
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var t in transitions)
            {
                if (pass == 0 ? t.From != null : t.From != l.Def.States[l.Current].Name) continue;
                if (!l.StateIndex.TryGetValue(t.To, out var to)) continue;
                // Keeps an any-state transition from restarting its own target while its
                // conditions still hold. A transition that names the current state as its source
                // may lead back to it.
                if (pass == 0 && to == l.Current) continue;
                if (t.HasExitTime && !ExitReached(l.Def.States[l.Current], t.ExitTime, before, now)) continue;
                if (!Holds(t.Conditions)) continue;
                // Triggers are spent only once a transition fires, so a pending one waits for its
                // exit time. Layers step in order over shared values, so an earlier layer can use
                // up a trigger before a later one sees it.
                Consume(t.Conditions);
                Begin(l, to, t.Duration, t.Offset);
                return;
            }
        }
    }

    /// <summary>A looping state reaches an exit time under 1 once in every pass; otherwise once the time is past it.</summary>
    private static bool ExitReached(MachineState s, float exit, float before, float now)
    {
        // With exit 0.75, a step from 1.7 to 1.8 gives floors 0 and 1 and fires; 1.8 to 1.9 gives
        // 1 and 1 and does not. If the conditions fail at that step, the next chance is a pass
        // later. The check for 0 lets an exit time of 0 fire in the first step.
        if (s.Loops && exit < 1f) return MathF.Floor(now - exit) > MathF.Floor(before - exit) || (before == 0 && now >= exit);
        return now >= exit;
    }

    /// <summary>
    /// All conditions must hold, so an empty list passes; a condition on an unknown parameter
    /// fails.
    /// </summary>
    private bool Holds(TransitionCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            if (!_parameterIndex.TryGetValue(c.Parameter, out var i)) return false;
            var v = _values[i];
            var ok = c.Mode switch
            {
                ConditionMode.If => v > 0.5f,
                ConditionMode.IfNot => v <= 0.5f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }

        return true;
    }

    private void Consume(TransitionCondition[] conditions)
    {
        foreach (var c in conditions)
            if (_parameterIndex.TryGetValue(c.Parameter, out var i) && _controller!.Parameters[i].Type == StateParameterType.Trigger)
                _values[i] = 0f;
    }

    /// <summary>
    /// Starts a blend, or switches at once when the duration is zero, negative or NaN. The offset
    /// is a part of the target's length: 0.25 of a 2 s clip starts at 0.5 s. A blend already
    /// running loses its target, while Current stays the source.
    /// </summary>
    private static void Begin(Layer l, int to, float duration, float offset)
    {
        var start = offset * LengthOf(l.Def.States[to]);
        if (!(duration > 0))
        {
            l.Current = to;
            l.Time = start;
            l.Next = -1;
            return;
        }

        l.Next = to;
        l.NextTime = start;
        l.Elapsed = 0;
        l.Duration = duration;
    }

    private static void Finish(Layer l)
    {
        l.Current = l.Next;
        // The target keeps the time it gained while blending in, so its motion goes on without a
        // jump.
        l.Time = l.NextTime;
        l.Next = -1;
    }

    internal override void Blend(AnimationChannels channels)
    {
        if (!Ready()) return;
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Def.States.Length == 0) continue;
            channels.BeginLayer();
            // Share of the incoming state: 0.1 s into a 0.4 s blend gives 0.25, leaving 0.75 for
            // the current one.
            var w = l.Next >= 0 && l.Duration > 0 ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 0f;
            AddState(channels, l.Def.States[l.Current], l.Time, 1f - w);
            if (l.Next >= 0) AddState(channels, l.Def.States[l.Next], l.NextTime, w);
            // The first layer is the base and goes in at full weight, whatever SetLayerWeight
            // stored for it.
            channels.EndLayer(i == 0 ? 1f : l.Weight);
        }
    }

    private static void AddState(AnimationChannels channels, MachineState s, float time, float weight)
    {
        // A state without a clip adds nothing to the layer.
        if (s.Clip is not { } clip) return;
        var map = channels.Bind(clip);
        channels.Add(clip, map, AnimationClip.Wrap(time, clip.Length, s.Loops ? ClipWrap.Loop : ClipWrap.Clamp), weight);
    }
}
