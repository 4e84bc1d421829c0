/*
 * Turns JSON text into AnimationClip and StateMachine objects, collecting problems in a list
 * instead of stopping at the first. ReadClip and ReadStateMachine both go through Parse and
 * Header, then hand elements down to one reader per kind of object, each given the position to put
 * before its messages. A clip written inside a state is read by the same ReadClipObject as a clip
 * file. The readers share the caller's list and judge success by its count, so it must be empty on
 * entry: one entry left from before makes the result null.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The content files of clips (".clip") and state machines (".states"), read with every problem named by
/// where it is. A clip:
/// <code>
/// { "format": "clip", "version": 1, "frameRate": 30, "wrap": "loop", "length": 1.0,
///   "curves": [ { "path": "Glow", "property": "scale.x", "keys": [[0, 1], [0.5, 1.3], [1, 1]], "mode": "smooth" } ] }
/// </code>
/// Properties: position.x|y|z, rotation.x|y|z|w, euler.x|y|z, scale.x|y|z, color.r|g|b|a, alpha, active. A state
/// machine:
/// <code>
/// { "format": "states", "version": 1,
///   "parameters": [ { "name": "Win", "type": "trigger" }, { "name": "Speed", "type": "float", "default": 0 } ],
///   "layers": [ { "name": "Base", "default": "Idle", "weight": 1,
///     "states": [ { "name": "Idle", "clip": "misc/animation/Idle", "speed": 1, "loop": true, "tag": "" },
///                 { "name": "Pop", "clip": { ...a clip written inline... } } ],
///     "transitions": [ { "from": "Idle", "to": "Pop", "conditions": [ { "parameter": "Win" } ], "duration": 0.1 },
///                      { "from": "Pop", "to": "Idle", "exitTime": 1, "duration": 0.2 },
///                      { "from": "any", "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "less", "threshold": 0.1 } ] } ] } ] }
/// </code>
/// A condition's mode is if, ifNot, greater, less, equals or notEqual (triggers and bools: if when left out).
/// </summary>
public static class AnimationJson
{
    public const string ClipFormat = "clip";
    public const string StatesFormat = "states";
    /// <summary>
    /// The only version Header accepts in a file that states one.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Names are matched with their exact case, unlike the wrap, type and mode words, which are
    /// parsed ignoring case. A new ClipProperty needs an entry here before a file can use it; the
    /// keys also make up the list in the error message for a bad property.
    /// </summary>
    private static readonly Dictionary<string, ClipProperty> Properties = new(StringComparer.Ordinal)
    {
        ["position.x"] = ClipProperty.PositionX, ["position.y"] = ClipProperty.PositionY, ["position.z"] = ClipProperty.PositionZ,
        ["rotation.x"] = ClipProperty.RotationX, ["rotation.y"] = ClipProperty.RotationY, ["rotation.z"] = ClipProperty.RotationZ,
        ["rotation.w"] = ClipProperty.RotationW,
        ["euler.x"] = ClipProperty.EulerX, ["euler.y"] = ClipProperty.EulerY, ["euler.z"] = ClipProperty.EulerZ,
        ["scale.x"] = ClipProperty.ScaleX, ["scale.y"] = ClipProperty.ScaleY, ["scale.z"] = ClipProperty.ScaleZ,
        ["color.r"] = ClipProperty.ColorR, ["color.g"] = ClipProperty.ColorG, ["color.b"] = ClipProperty.ColorB, ["color.a"] = ClipProperty.ColorA,
        ["alpha"] = ClipProperty.Alpha, ["active"] = ClipProperty.Active,
    };

    /// <summary>
    /// Lets content files carry comments and trailing commas, both of which the JSON parser rejects
    /// by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A clip from its file; null with the problems when it is broken.</summary>
    public static AnimationClip? ReadClip(string json, string name, List<string> problems)
    {
        // The elements read below belong to this document and are unusable once it is disposed, so
        // the readers copy out strings and numbers and keep no JsonElement in the result.
        using var doc = Parse(json, problems);
        if (doc == null) return null;
        var top = doc.RootElement;
        if (!Header(top, ClipFormat, problems)) return null;
        var clip = ReadClipObject(top, name, "", problems, allowHeader: true);
        // A clip may have been built in spite of problems, with the broken members left at their
        // defaults; it is dropped here so that no half-read clip gets out.
        return problems.Count == 0 ? clip : null;
    }

    /// <summary>
    /// A state machine from its file; null with the problems when it is broken. <paramref name="findClip"/> gives
    /// the clip a state names by its asset path (null when there is none).
    /// </summary>
    public static StateMachine? ReadStateMachine(string json, string name, Func<string, AnimationClip?> findClip, List<string> problems)
    {
        using var doc = Parse(json, problems);
        if (doc == null) return null;
        var top = doc.RootElement;
        if (!Header(top, StatesFormat, problems)) return null;
        // Misspelt members are reported instead of ignored, since a file with "layer" for "layers"
        // would otherwise be hard to find out.
        foreach (var p in top.EnumerateObject())
            if (p.Name is not ("format" or "version" or "parameters" or "layers"))
                problems.Add($"{p.Name}: unknown member (format, version, parameters, layers)");

        var parameters = new List<StateParameter>();
        // The list of parameters may be left out, while the layers below are required, though an
        // empty list of them passes this reader.
        if (top.TryGetProperty("parameters", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Array) problems.Add("parameters: expected a list");
            else
            {
                var i = 0;
                // The index counts every entry, also those that turn out broken, so the position
                // in a message is the entry's place in the file, from 0.
                foreach (var p in ps.EnumerateArray()) ReadParameter(p, $"parameters[{i++}]", parameters, problems);
            }
        }

        var layers = new List<StateMachineLayer>();
        if (!top.TryGetProperty("layers", out var ls) || ls.ValueKind != JsonValueKind.Array) problems.Add("layers: expected a list of layers");
        else
        {
            var i = 0;
            foreach (var l in ls.EnumerateArray())
                if (ReadLayer(l, $"layers[{i++}]", name, findClip, problems) is { } layer) layers.Add(layer);
        }

        // The machine is built only when every element was read without a problem. What its own
        // Problems method reports is added after that and makes the result null as well.
        if (problems.Count > 0) return null;
        var machine = new StateMachine(name, parameters, layers);
        problems.AddRange(machine.Problems());
        return problems.Count == 0 ? machine : null;
    }

    private static JsonDocument? Parse(string json, List<string> problems)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            problems.Add($"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: not valid JSON");
            return null;
        }
    }

    private static bool Header(JsonElement top, string format, List<string> problems)
    {
        if (top.ValueKind != JsonValueKind.Object)
        {
            problems.Add("the file is a JSON object");
            return false;
        }

        // Both header members may be left out; they are checked only when present. A wrong format
        // does not end the check, so a wrong version is reported along with it.
        if (top.TryGetProperty("format", out var f) && (f.ValueKind != JsonValueKind.String || f.GetString() != format))
            problems.Add($"format: must be \"{format}\"");
        if (top.TryGetProperty("version", out var v) && (!v.TryGetInt32(out var n) || n != Version))
            problems.Add($"version: {v} is not supported (this reader knows {Version})");
        return problems.Count == 0;
    }

    /// <summary>
    /// Reads a clip file's top object or a clip inside a state. It gives null only when the element
    /// is no object; after other problems it still returns the clip, and the callers tell by the
    /// problem list whether it counts.
    /// </summary>
    private static AnimationClip? ReadClipObject(JsonElement e, string name, string where, List<string> problems, bool allowHeader)
    {
        // Keeps messages free of a leading slash for a clip file, as in "curves[0]/keys"; inside a
        // state machine the same place reads "layers[0]/states[1]/clip/curves[0]/keys".
        var at = where.Length > 0 ? where + "/" : "";
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where}: a clip is an object");
            return null;
        }

        // The name made from the file or state is only the start; a "name" member below replaces
        // it.
        var clip = new AnimationClip(ContentNames(name));
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // Inside a state these two fall through to the default case and are reported as
                // unknown, as only a file has a header.
                case "format" or "version" when allowHeader:
                    break;
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String) clip.Name = p.Value.GetString()!;
                    else problems.Add($"{at}name: expected a string");
                    break;
                case "frameRate":
                    // A number too large for a float, such as 1e999, is read as infinity rather
                    // than refused, so the finite check is what turns it away.
                    if (p.Value.TryGetSingle(out var fr) && float.IsFinite(fr) && fr > 0) clip.FrameRate = fr;
                    else problems.Add($"{at}frameRate: expected a number above 0");
                    break;
                case "length":
                    // When no length is given, the clip's length follows the last key of its
                    // curves.
                    if (p.Value.TryGetSingle(out var len) && float.IsFinite(len) && len > 0) clip.Length = len;
                    else problems.Add($"{at}length: expected a number of seconds above 0");
                    break;
                case "wrap":
                    // Enum parsing also takes digits, even "9", which no member has; IsDefined
                    // turns those away. Default is refused because it would leave the choice open
                    // at the clip, where it has to be made.
                    if (p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<ClipWrap>(p.Value.GetString(), true, out var w) && Enum.IsDefined(w) && w != ClipWrap.Default)
                        clip.WrapMode = w;
                    else problems.Add($"{at}wrap: expected once, loop, pingPong or clamp");
                    break;
                case "curves":
                    ReadCurves(p.Value, at + "curves", clip, problems);
                    break;
                default:
                    problems.Add($"{at}{p.Name}: unknown member of a clip (name, frameRate, length, wrap, curves)");
                    break;
            }
        }

        // Reported only when nothing else is wrong so far, since curves that failed to read would
        // also leave the clip empty and a second message would mislead.
        if (clip.Curves.Count == 0 && problems.Count == 0) problems.Add($"{at}curves: a clip needs at least one curve");
        return clip;
    }

    /// <summary>
    /// Cuts a content path down to the bare name: "misc/animation/Idle.clip" becomes "Idle". A dot
    /// in first place is no extension, so ".clip" stays as it is, and a name without slash or dot
    /// is unchanged.
    /// </summary>
    private static string ContentNames(string name)
    {
        var slash = name.LastIndexOf('/');
        var file = slash >= 0 ? name[(slash + 1)..] : name;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static void ReadCurves(JsonElement e, string where, AnimationClip clip, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{where}: expected a list of curves");
            return;
        }

        var i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var w = $"{where}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{w}: a curve is an object with path, property and keys");
                continue;
            }

            // Without a path the curve drives the player's own object, the same as an empty
            // string.
            var path = "";
            ClipProperty? property = null;
            // Keys and mode are only noted here and read after the loop, because the members can
            // come in any order and the two have to be read together.
            JsonElement? keys = null;
            JsonElement? mode = null;
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "path":
                        if (p.Value.ValueKind == JsonValueKind.String) path = p.Value.GetString()!;
                        else problems.Add($"{w}/path: expected a string (\"\" for the player's own object)");
                        break;
                    case "property":
                        if (p.Value.ValueKind == JsonValueKind.String && Properties.TryGetValue(p.Value.GetString()!, out var prop)) property = prop;
                        else problems.Add($"{w}/property: expected one of {string.Join(", ", Properties.Keys)}");
                        break;
                    case "keys":
                        keys = p.Value;
                        break;
                    case "mode":
                        mode = p.Value;
                        break;
                    default:
                        problems.Add($"{w}/{p.Name}: unknown member of a curve (path, property, keys, mode)");
                        break;
                }
            }

            // A property that was present but wrong has been reported in the loop already, so only
            // a missing one gets a message here.
            if (property == null)
            {
                if (!c.TryGetProperty("property", out _)) problems.Add($"{w}: a curve needs a property");
                continue;
            }

            if (keys == null)
            {
                problems.Add($"{w}: a curve needs keys");
                continue;
            }

            Curve? curve;
            string why;
            if (mode is { } m)
            {
                // The curve reader takes either bare keys or one object with keys and mode, so the
                // two members are joined into such an object. The curve is read before this small
                // document is disposed at the end of the block.
                using var wrapped = JsonDocument.Parse($"{{\"keys\":{keys.Value.GetRawText()},\"mode\":{m.GetRawText()}}}");
                if (!CurveJson.TryReadCurve(wrapped.RootElement, out curve, out why)) problems.Add($"{w}: {why}");
            }
            else if (!CurveJson.TryReadCurve(keys.Value, out curve, out why))
            {
                problems.Add($"{w}/keys: {why}");
            }

            // Two curves for the same path and property do not add up; SetCurve replaces the
            // earlier one, so the last in the file counts.
            if (curve != null) clip.SetCurve(path, property.Value, curve);
        }
    }

    private static void ReadParameter(JsonElement e, string where, List<StateParameter> into, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{where}: a parameter is {{\"name\": ..., \"type\": \"trigger\" | \"bool\" | \"float\" | \"int\"}}");
            return;
        }

        var type = StateParameterType.Float;
        // The type has no default in the file format: leaving it out is a problem, and the Float
        // above is only a starting value for the out argument.
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || !Enum.TryParse(t.GetString(), true, out type) || !Enum.IsDefined(type))
        {
            problems.Add($"{where}: type must be trigger, bool, float or int");
            return;
        }

        var value = 0f;
        if (e.TryGetProperty("default", out var d))
        {
            // All parameter types share one float, so true is stored as 1 and false as 0; without
            // a default the value is 0.
            if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) value = d.GetBoolean() ? 1 : 0;
            else if (!d.TryGetSingle(out value) || !float.IsFinite(value)) problems.Add($"{where}/default: expected a number or true/false");
        }

        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("name" or "type" or "default"))
                problems.Add($"{where}/{p.Name}: unknown member of a parameter (name, type, default)");
        // Added even after a bad default or an unknown member, because the problem already keeps
        // the machine from being built.
        into.Add(new StateParameter(n.GetString()!, type, value));
    }

    /// <summary>
    /// Gives null only after adding a problem, as do the readers for states, transitions and
    /// conditions. The callers can therefore leave out a null entry without a machine ever coming
    /// out with a part missing.
    /// </summary>
    private static StateMachineLayer? ReadLayer(JsonElement e, string where, string file, Func<string, AnimationClip?> findClip, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where}: a layer is an object");
            return null;
        }

        string? name = null, defaultState = null;
        var weight = 1f;
        var states = new List<MachineState>();
        var transitions = new List<StateTransition>();
        foreach (var p in e.EnumerateObject())
        {
            // Goes in front of each message about this member, and with an index added it becomes
            // the position handed to the readers below, as in "layers[0]/states[1]".
            var w = $"{where}/{p.Name}";
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString();
                    else problems.Add($"{w}: expected a string");
                    break;
                case "default":
                    if (p.Value.ValueKind == JsonValueKind.String) defaultState = p.Value.GetString();
                    else problems.Add($"{w}: expected a state's name");
                    break;
                case "weight":
                    if (!p.Value.TryGetSingle(out weight) || !float.IsFinite(weight)) problems.Add($"{w}: expected a number from 0 to 1");
                    break;
                case "states":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add($"{w}: expected a list of states");
                        break;
                    }

                    var i = 0;
                    foreach (var s in p.Value.EnumerateArray())
                        if (ReadState(s, $"{w}[{i++}]", file, findClip, problems) is { } state) states.Add(state);
                    break;
                case "transitions":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add($"{w}: expected a list of transitions");
                        break;
                    }

                    var k = 0;
                    foreach (var t in p.Value.EnumerateArray())
                        if (ReadTransition(t, $"{w}[{k++}]", problems) is { } transition) transitions.Add(transition);
                    break;
                default:
                    problems.Add($"{w}: unknown member of a layer (name, default, weight, states, transitions)");
                    break;
            }
        }

        // Only the name is required. A layer without "default" passes a null DefaultState on, and
        // its weight stays 1 when not given.
        if (name == null)
        {
            problems.Add($"{where}: a layer needs a name");
            return null;
        }

        return new StateMachineLayer { Name = name, DefaultState = defaultState, Weight = weight, States = [.. states], Transitions = [.. transitions] };
    }

    /// <summary>
    /// The name is checked before the loop because an inline clip takes it as its own name,
    /// wherever "name" stands among the members.
    /// </summary>
    private static MachineState? ReadState(JsonElement e, string where, string file, Func<string, AnimationClip?> findClip, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{where}: a state is an object with a name");
            return null;
        }

        AnimationClip? clip = null;
        float speed = 1;
        string? speedParameter = null, tag = null;
        // Stays null when the file does not say, which keeps "not given" apart from an explicit
        // false.
        bool? loop = null;
        foreach (var p in e.EnumerateObject())
        {
            var w = $"{where}/{p.Name}";
            switch (p.Name)
            {
                case "name":
                    break;
                // A string is a path for findClip; anything else goes to the case below, where
                // ReadClipObject reports whatever is no object. This guarded case must stand
                // first, or strings would be taken for inline clips.
                case "clip" when p.Value.ValueKind == JsonValueKind.String:
                    var path = p.Value.GetString()!;
                    clip = findClip(path);
                    if (clip == null) problems.Add($"{w}: no clip '{path}' in the content");
                    break;
                case "clip":
                    clip = ReadClipObject(p.Value, n.GetString()!, w, problems, allowHeader: false);
                    break;
                case "speed":
                    if (!p.Value.TryGetSingle(out speed) || !float.IsFinite(speed)) problems.Add($"{w}: expected a number");
                    break;
                case "speedParameter":
                    if (p.Value.ValueKind == JsonValueKind.String) speedParameter = p.Value.GetString();
                    else problems.Add($"{w}: expected a parameter's name");
                    break;
                case "loop":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = p.Value.GetBoolean();
                    else problems.Add($"{w}: expected true or false");
                    break;
                case "tag":
                    if (p.Value.ValueKind == JsonValueKind.String) tag = p.Value.GetString();
                    else problems.Add($"{w}: expected a string");
                    break;
                default:
                    problems.Add($"{w}: unknown member of a state (name, clip, speed, speedParameter, loop, tag)");
                    break;
            }
        }

        // A state without a "clip" member is accepted and has a null Clip.
        return new MachineState { Name = n.GetString()!, Clip = clip, Speed = speed, SpeedParameter = speedParameter, Loop = loop, Tag = tag ?? "" };
    }

    private static StateTransition? ReadTransition(JsonElement e, string where, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("to", out var to) || to.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{where}: a transition is an object with \"to\" (and \"from\", a state or \"any\")");
            return null;
        }

        // Null stands for any state, so a transition that leaves "from" out means the same as one
        // with "any". A state that is itself named "any" cannot be named as a source.
        string? from = null;
        var conditions = new List<TransitionCondition>();
        float? exit = null;
        // Used when the file gives none: a tenth of a second of transition and no offset.
        float duration = 0.1f, offset = 0;
        foreach (var p in e.EnumerateObject())
        {
            var w = $"{where}/{p.Name}";
            switch (p.Name)
            {
                case "to":
                    break;
                case "from":
                    if (p.Value.ValueKind == JsonValueKind.String) from = p.Value.GetString() == "any" ? null : p.Value.GetString();
                    else problems.Add($"{w}: expected a state's name or \"any\"");
                    break;
                case "exitTime":
                    if (p.Value.TryGetSingle(out var x) && float.IsFinite(x)) exit = x;
                    else problems.Add($"{w}: expected a number (a part of the state's length)");
                    break;
                case "duration":
                    if (!p.Value.TryGetSingle(out duration) || !float.IsFinite(duration)) problems.Add($"{w}: expected a number of seconds");
                    break;
                case "offset":
                    if (!p.Value.TryGetSingle(out offset) || !float.IsFinite(offset)) problems.Add($"{w}: expected a number from 0 to 1");
                    break;
                case "conditions":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add($"{w}: expected a list of conditions");
                        break;
                    }

                    var i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                        if (ReadCondition(c, $"{w}[{i++}]", problems) is { } condition) conditions.Add(condition);
                    break;
                default:
                    problems.Add($"{w}: unknown member of a transition (from, to, conditions, exitTime, duration, offset)");
                    break;
            }
        }

        // HasExitTime tells whether the file gave an exit time: "exitTime": 1 gives true and 1,
        // while leaving it out gives false, with 1 only as a filler.
        return new StateTransition
        {
            From = from, To = to.GetString()!, Conditions = [.. conditions], HasExitTime = exit != null, ExitTime = exit ?? 1f, Duration = duration, Offset = offset,
        };
    }

    private static TransitionCondition? ReadCondition(JsonElement e, string where, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("parameter", out var n) || n.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{where}: a condition is {{\"parameter\": ..., \"mode\": ..., \"threshold\": ...}}");
            return null;
        }

        var mode = ConditionMode.If;
        // The mode may be left out and is then If, but a mode that is present and wrong drops the
        // condition; the message names its place.
        if (e.TryGetProperty("mode", out var m) && (m.ValueKind != JsonValueKind.String || !Enum.TryParse(m.GetString(), true, out mode) || !Enum.IsDefined(mode)))
        {
            problems.Add($"{where}/mode: expected if, ifNot, greater, less, equals or notEqual");
            return null;
        }

        // Stays 0 when left out, also for modes that compare, so "greater" without a threshold is
        // given 0 to compare with.
        var threshold = 0f;
        if (e.TryGetProperty("threshold", out var t) && (!t.TryGetSingle(out threshold) || !float.IsFinite(threshold)))
            problems.Add($"{where}/threshold: expected a number");
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("parameter" or "mode" or "threshold"))
                problems.Add($"{where}/{p.Name}: unknown member of a condition (parameter, mode, threshold)");
        return new TransitionCondition(n.GetString()!, mode, threshold);
    }
}
