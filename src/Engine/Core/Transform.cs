using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among its
/// siblings. Every scene object has exactly one; layout rectangles derive from it.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Matrix from this object's space to world space (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root of its scene) as the last child.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay the same.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot make '{Name}' a child of its own descendant");
        var world = keepWorld ? LocalToWorld : Matrix4x4.Identity;
        var wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        var owner = SceneObject;
        owner.World.OnParentChanged(owner, wasRoot);
        if (keepWorld) SetWorldMatrix(world);
        else MarkWorldDirty();
        OnParentChanged();
        owner.World.RefreshActiveTree(owner);
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        var roots = SceneObject.RootList;
        return roots?.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
            _parent.OnChildrenReordered();
            return;
        }

        var roots = SceneObject.RootList;
        if (roots == null) return;
        roots.Remove(SceneObject);
        roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/', inactive children included.
    /// "" or "." is this transform; ".." steps to the parent.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                t = t._parent;
                if (t == null) return null;
                continue;
            }

            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.OwnerObject is { IsDestroyed: false } && c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null) return null;
            t = next;
        }

        return t;
    }

    /// <summary>Depth-first search of the subtree (this one excluded) for a name.</summary>
    public Transform? FindDeep(string name, bool includeInactive = true)
    {
        foreach (var c in _children)
        {
            if (c.OwnerObject is not { IsDestroyed: false } o) continue;
            if (!includeInactive && !o.ActiveSelf) continue;
            if (o.Name == name) return c;
            var d = c.FindDeep(name, includeInactive);
            if (d != null) return d;
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Path of names from the root down to this object, separated by '/'.</summary>
    public string GetPath()
    {
        var parts = new Stack<string>();
        for (var t = this; t != null; t = t._parent) parts.Push(t.Name);
        return string.Join('/', parts);
    }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called on the parent after its children changed order.</summary>
    protected virtual void OnChildrenReordered() { }

    /// <summary>Called whenever the world matrix becomes stale (this or an ancestor moved).</summary>
    protected virtual void OnWorldChanged() { }

    /// <summary>Goes up whenever the world matrix becomes stale; lets the physics world see objects moved by hand.</summary>
    internal uint WorldVersion;

    internal void MarkWorldDirty()
    {
        _worldDirty = true;
        WorldVersion++;
        if (OwnerObject is { } owner) owner.World.TransformChanges++;
        OnWorldChanged();
        foreach (var c in _children) c.MarkWorldDirty();
    }

    /// <summary>Sets the local values so that the world matrix becomes <paramref name="world"/> (as far as it decomposes).</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var m = _parent == null ? world : world * _parent.WorldToLocal;
        if (Matrix4x4.Decompose(m, out var s, out var r, out var t))
        {
            _localScale = s;
            _localRotation = r;
            _localPosition = t;
        }

        MarkWorldDirty();
    }

    /// <summary>Sets world position and rotation together, keeping the local scale.</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, _parent.WorldToLocal);
            _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(_parent.Rotation)));
        }

        MarkWorldDirty();
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkWorldDirty();
    }

    internal void AdoptChildrenOf(Transform old)
    {
        _parent = old._parent;
        if (_parent != null)
        {
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }

        foreach (var c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }

        old._children.Clear();
        old._parent = null;
        CopyLocalFrom(old);
    }

    /// <summary>
    /// The rotation that turns +z along <paramref name="forward"/> and +y as near to <paramref name="up"/> as it
    /// can; null when <paramref name="forward"/> is zero, not a number, or along <paramref name="up"/>.
    /// </summary>
    public static Quaternion? LookRotation(Vector3 forward, Vector3 up)
    {
        var len = forward.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return null;
        var z = forward / len;
        var x = Vector3.Cross(up, z);
        var xl = x.Length();
        if (!(xl > 1e-6f)) return null;
        x /= xl;
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns this object so its +z points at <paramref name="target"/> (world), its +y kept towards <paramref name="up"/> (world up by default).</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        if (LookRotation(target - Position, up ?? Vector3.UnitY) is { } q) Rotation = q;
    }

    /// <summary>The rotation of Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * d2r, deg.X * d2r, deg.Z * d2r);
    }

    internal static Vector3 ToEuler(Quaternion q)
    {
        const float r2d = 180f / MathF.PI;
        // Inverse of yaw (y), pitch (x), roll (z).
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        static float Wrap(float a) => a < 0 ? a + 360f : a;
        return new Vector3(Wrap(pitch * r2d), Wrap(yaw * r2d), Wrap(roll * r2d));
    }
}
