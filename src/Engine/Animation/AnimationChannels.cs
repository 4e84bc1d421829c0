/*
 * Blends samples of several clips into one flat set of float channels and writes the outcome to
 * transforms, colours, materials and active flags. Bind resolves a clip's paths under the root and
 * gives the map that Add needs. A frame then goes BeginFrame, for each layer BeginLayer, Add per
 * clip and EndLayer, and at the end Apply. The state lies in lists indexed by target (one entry
 * per object) and arrays indexed by channel, joined by _targetChannels. Bindings and rest values
 * outlive the frame, while _has tells which channels got a value in it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The values a player's clips drive, bound once: every (object, property) that any of its clips names is one
/// channel, with the value it had when first bound as its rest value. A frame blends layers of weighted clip
/// samples into the channels and writes them to the objects. Binding allocates; sampling and writing do not.
/// </summary>
internal sealed class AnimationChannels
{
    /// <summary>
    /// One more than the value of Active, which makes 19. This holds only while Active is the last
    /// ClipProperty; a member placed after it would spill into the next target's slots.
    /// </summary>
    private const int PropertyCount = (int)ClipProperty.Active + 1;

    private readonly Transform _root;
    /// <summary>
    /// Runs in parallel with _graphics, _sprites and _renderers: one index means the same object in
    /// all four, so they are added to and cleared together.
    /// </summary>
    private readonly List<SceneObject> _targets = [];
    private readonly List<int> _targetChannels = []; // PropertyCount entries per target, -1 when not driven
    private readonly List<Graphic?> _graphics = [];
    private readonly List<SceneSprite?> _sprites = [];
    private readonly List<Renderer?> _renderers = [];
    private readonly Dictionary<AnimationClip, Map> _maps = new(ReferenceEqualityComparer.Instance);
    private int[] _channelTarget = new int[16];
    private ClipProperty[] _channelProperty = new ClipProperty[16];
    private float[] _rest = new float[16];
    private float[] _layerSum = new float[16];
    private float[] _layerWeight = new float[16];
    private float[] _result = new float[16];
    /// <summary>
    /// True once a layer has given the channel a value this frame; _result counts only where this
    /// is set.
    /// </summary>
    private bool[] _has = new bool[16];
    private int _channels;

    /// <summary>One clip's curves mapped to channels (-1: the path names no object).</summary>
    internal sealed class Map(int version, int[] channels)
    {
        public readonly int Version = version;
        public readonly int[] Channels = channels;
    }

    public AnimationChannels(Transform root) => _root = root;

    public int ChannelCount => _channels;

    /// <summary>The clip's map, binding it (again after the clip changed).</summary>
    public Map Bind(AnimationClip clip)
    {
        // A map follows the order of the clip's curves, so it is good only for the Version it was
        // made at. Binding again reuses the channels already there, with their first rest values.
        if (_maps.TryGetValue(clip, out var map) && map.Version == clip.Version) return map;
        var curves = clip.Curves;
        var channels = new int[curves.Count];
        var missing = 0;
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var t = _root.Find(c.Path);
            if (t == null)
            {
                // The miss is kept in the map, so an object added at this path later is found only
                // after Reset or a change to the clip.
                channels[i] = -1;
                missing++;
                continue;
            }

            channels[i] = Channel(t.SceneObject, c.Property);
        }

        if (missing > 0)
            Log.Warning($"clip '{clip.Name}': {missing} curve(s) name paths with no object under '{_root.Name}'; they are left out");
        map = new Map(clip.Version, channels);
        _maps[clip] = map;
        return map;
    }

    /// <summary>Forgets every binding (objects added or renamed below the player since).</summary>
    public void Reset()
    {
        // The next Bind takes rest values afresh, from whatever the objects hold at that time.
        _maps.Clear();
        _targets.Clear();
        _targetChannels.Clear();
        _graphics.Clear();
        _sprites.Clear();
        _renderers.Clear();
        _channels = 0;
    }

    private int Channel(SceneObject obj, ClipProperty property)
    {
        var target = _targets.IndexOf(obj);
        if (target < 0)
        {
            target = _targets.Count;
            _targets.Add(obj);
            for (var i = 0; i < PropertyCount; i++) _targetChannels.Add(-1);
            // Components are looked up once, here; one added to the object later is not seen until
            // Reset.
            _graphics.Add(obj.GetComponent<Graphic>());
            _sprites.Add(obj.GetComponent<SceneSprite>());
            _renderers.Add(obj.GetComponent<Renderer>());
        }

        // Each target has a row of PropertyCount slots: target 2 with ScaleX (10) gives 2 * 19 +
        // 10 = 48. Clips that drive the same property of one object get the same channel, which is
        // what lets them blend.
        var slot = target * PropertyCount + (int)property;
        if (_targetChannels[slot] >= 0) return _targetChannels[slot];
        var ch = _channels++;
        if (ch == _rest.Length)
        {
            // One channel number indexes all of these arrays, so they grow together, from 16 to 32
            // and so on.
            var n = ch * 2;
            Array.Resize(ref _channelTarget, n);
            Array.Resize(ref _channelProperty, n);
            Array.Resize(ref _rest, n);
            Array.Resize(ref _layerSum, n);
            Array.Resize(ref _layerWeight, n);
            Array.Resize(ref _result, n);
            Array.Resize(ref _has, n);
        }

        _channelTarget[ch] = target;
        _channelProperty[ch] = property;
        // Read looks the target up by index, so the object must already be in the lists.
        _rest[ch] = Read(target, property);
        _targetChannels[slot] = ch;
        return ch;
    }

    /// <summary>
    /// Gives a channel its rest value. Alpha goes from the graphic's or sprite's colour to the
    /// material's own alpha property and then to 1, so an object with nothing to fade rests opaque.
    /// </summary>
    private float Read(int target, ClipProperty p)
    {
        var o = _targets[target];
        var t = o.Transform;
        return p switch
        {
            ClipProperty.PositionX => t.LocalPosition.X,
            ClipProperty.PositionY => t.LocalPosition.Y,
            ClipProperty.PositionZ => t.LocalPosition.Z,
            ClipProperty.RotationX => t.LocalRotation.X,
            ClipProperty.RotationY => t.LocalRotation.Y,
            ClipProperty.RotationZ => t.LocalRotation.Z,
            ClipProperty.RotationW => t.LocalRotation.W,
            ClipProperty.EulerX => t.LocalEulerAngles.X,
            ClipProperty.EulerY => t.LocalEulerAngles.Y,
            ClipProperty.EulerZ => t.LocalEulerAngles.Z,
            ClipProperty.ScaleX => t.LocalScale.X,
            ClipProperty.ScaleY => t.LocalScale.Y,
            ClipProperty.ScaleZ => t.LocalScale.Z,
            ClipProperty.ColorR => ColorOf(target).R,
            ClipProperty.ColorG => ColorOf(target).G,
            ClipProperty.ColorB => ColorOf(target).B,
            ClipProperty.ColorA => ColorOf(target).A,
            ClipProperty.Alpha => _graphics[target] != null || _sprites[target] != null
                ? ColorOf(target).A
                : _renderers[target]?.SharedMaterial is { } m && m.HasProperty(Material.Alpha) ? m.GetFloat(Material.Alpha) : 1f,
            ClipProperty.Active => o.ActiveSelf ? 1f : 0f,
            _ => 0f,
        };
    }

    /// <summary>
    /// The graphic goes before the sprite and the sprite before the renderer's shared material;
    /// with none of them the rest colour is white.
    /// </summary>
    private Color ColorOf(int target) =>
        _graphics[target] is { } g ? g.Color : _sprites[target] is { } s ? s.Color : _renderers[target]?.SharedMaterial?.Color ?? Color.White;

    // ---- a frame -------------------------------------------------------------------------------

    /// <summary>Starts a frame: nothing driven yet.</summary>
    public void BeginFrame() => _has.AsSpan(0, _channels).Clear();

    /// <summary>Starts a layer of clip samples.</summary>
    public void BeginLayer()
    {
        _layerSum.AsSpan(0, _channels).Clear();
        _layerWeight.AsSpan(0, _channels).Clear();
    }

    /// <summary>Adds the clip's values at <paramref name="time"/> (clip seconds) with a weight to the layer.</summary>
    public void Add(AnimationClip clip, Map map, float time, float weight)
    {
        // Written as a negation so that a NaN weight is dropped too and cannot spoil the sums.
        if (!(weight > 0)) return;
        var curves = clip.Curves;
        var channels = map.Channels;
        for (var i = 0; i < channels.Length && i < curves.Count; i++)
        {
            var ch = channels[i];
            if (ch < 0) continue;
            _layerSum[ch] += curves[i].Curve.Evaluate(time) * weight;
            _layerWeight[ch] += weight;
        }
    }

    /// <summary>
    /// Ends the layer: where its weights add up to less than 1 the rest value makes up the difference; the layer
    /// then lies over what the layers before it gave by <paramref name="layerWeight"/>.
    /// </summary>
    public void EndLayer(float layerWeight)
    {
        layerWeight = Math.Clamp(layerWeight, 0f, 1f);
        for (var ch = 0; ch < _channels; ch++)
        {
            var w = _layerWeight[ch];
            if (w <= 0) continue;
            // Weights of 1 or more are averaged: values 2 and 6 at weight 1 each give 8 / 2 = 4.
            // Below 1 the rest value fills up: value 8 at weight 0.25 over rest 4 gives 2 + 4 *
            // 0.75 = 5.
            var v = w >= 1f ? _layerSum[ch] / w : _layerSum[ch] + _rest[ch] * (1f - w);
            // The first layer to reach a channel lies over the rest value. Even at layer weight 0
            // the channel then counts as driven and is written with the value below.
            var below = _has[ch] ? _result[ch] : _rest[ch];
            _result[ch] = below + (v - below) * layerWeight;
            _has[ch] = true;
        }
    }

    /// <summary>Writes every driven channel to its object.</summary>
    public void Apply()
    {
        for (var target = 0; target < _targets.Count; target++)
        {
            var o = _targets[target];
            if (o.IsDestroyed) continue;
            var baseSlot = target * PropertyCount;
            var t = o.Transform;
            // Axes that no clip drives keep the object's present value. The counts passed to Any
            // rely on the parts of a property being neighbours in ClipProperty.
            if (Any(baseSlot, ClipProperty.PositionX, 3))
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(Get(baseSlot, ClipProperty.PositionX, p.X), Get(baseSlot, ClipProperty.PositionY, p.Y), Get(baseSlot, ClipProperty.PositionZ, p.Z));
            }

            // Quaternion curves win: when any of the four is driven, Euler curves on the same
            // object are ignored.
            if (Any(baseSlot, ClipProperty.RotationX, 4))
            {
                var q = t.LocalRotation;
                var r = new Quaternion(Get(baseSlot, ClipProperty.RotationX, q.X), Get(baseSlot, ClipProperty.RotationY, q.Y),
                    Get(baseSlot, ClipProperty.RotationZ, q.Z), Get(baseSlot, ClipProperty.RotationW, q.W));
                // Blending leaves the length off 1: (0,0,0,1) and (0,0,1,0) at half each give
                // about 0.71. A length near zero or not finite cannot be normalised, so the
                // rotation then stays as it was.
                var len = r.Length();
                if (len > 1e-6f && float.IsFinite(len)) t.LocalRotation = Quaternion.Normalize(r);
            }
            else if (Any(baseSlot, ClipProperty.EulerX, 3))
            {
                var e = t.LocalEulerAngles;
                t.LocalEulerAngles = new Vector3(Get(baseSlot, ClipProperty.EulerX, e.X), Get(baseSlot, ClipProperty.EulerY, e.Y), Get(baseSlot, ClipProperty.EulerZ, e.Z));
            }

            if (Any(baseSlot, ClipProperty.ScaleX, 3))
            {
                var s = t.LocalScale;
                t.LocalScale = new Vector3(Get(baseSlot, ClipProperty.ScaleX, s.X), Get(baseSlot, ClipProperty.ScaleY, s.Y), Get(baseSlot, ClipProperty.ScaleZ, s.Z));
            }

            // Five takes in ColorR to ColorA and Alpha, which follows them in the enum.
            if (Any(baseSlot, ClipProperty.ColorR, 5)) WriteColor(target, baseSlot);
            // Comes last, so an object that is switched on already has its own values for this
            // frame.
            var active = Driven(baseSlot, ClipProperty.Active);
            if (active >= 0)
            {
                var on = _result[active] > 0.5f;
                if (o.ActiveSelf != on) o.SetActive(on);
            }
        }
    }

    private void WriteColor(int target, int baseSlot)
    {
        var g = _graphics[target];
        var s = _sprites[target];
        var r = _renderers[target];
        if (g is { IsDestroyed: false } || s is { IsDestroyed: false })
        {
            var c = g?.Color ?? s!.Color;
            // Alpha wins over ColorA: with 0.5 and 0.8 driven, 0.5 is written. Only when neither
            // is driven does the present alpha stay.
            c = new Color(Get(baseSlot, ClipProperty.ColorR, c.R), Get(baseSlot, ClipProperty.ColorG, c.G), Get(baseSlot, ClipProperty.ColorB, c.B),
                Get(baseSlot, ClipProperty.Alpha, Get(baseSlot, ClipProperty.ColorA, c.A)));
            if (g != null) g.Color = c;
            else s!.Color = c;
            return;
        }

        if (r is not { IsDestroyed: false } || r.MaterialCount == 0) return;
        var m = r.Material!;
        if (Any(baseSlot, ClipProperty.ColorR, 4))
        {
            var c = m.Color;
            m.Color = new Color(Get(baseSlot, ClipProperty.ColorR, c.R), Get(baseSlot, ClipProperty.ColorG, c.G), Get(baseSlot, ClipProperty.ColorB, c.B),
                Get(baseSlot, ClipProperty.ColorA, c.A));
        }

        // On a material Alpha is a property of its own, so it is written beside the colour and
        // does not replace ColorA.
        var alpha = Driven(baseSlot, ClipProperty.Alpha);
        if (alpha >= 0) m.SetFloat(Material.Alpha, _result[alpha]);
    }

    /// <summary>
    /// Gives the channel number, or -1 both when no bound curve names the property and when no
    /// layer gave it a value this frame.
    /// </summary>
    private int Driven(int baseSlot, ClipProperty p)
    {
        var ch = _targetChannels[baseSlot + (int)p];
        return ch >= 0 && _has[ch] ? ch : -1;
    }

    private bool Any(int baseSlot, ClipProperty first, int count)
    {
        for (var i = 0; i < count; i++)
            if (Driven(baseSlot, first + i) >= 0)
                return true;
        return false;
    }

    private float Get(int baseSlot, ClipProperty p, float current)
    {
        var ch = Driven(baseSlot, p);
        return ch >= 0 ? _result[ch] : current;
    }

    /// <summary>The value written to a channel in the last frame, for the property at a path (NaN when not driven).</summary>
    public float ValueOf(string path, ClipProperty property)
    {
        // Looks the object up by its present path, so a bound object that was moved or renamed
        // since gives NaN under its old one.
        var t = _root.Find(path);
        if (t == null) return float.NaN;
        var target = _targets.IndexOf(t.SceneObject);
        if (target < 0) return float.NaN;
        var ch = Driven(target * PropertyCount, property);
        return ch >= 0 ? _result[ch] : float.NaN;
    }
}
