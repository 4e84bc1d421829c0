using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Generic helpers for the scripts and the shell: the scene tree, object creation and destruction,
/// files and folders (only inside the program's own folders), JSON files, text hashes and vector math
/// on the horizontal plane.
/// </summary>
public static class Util
{
    private static readonly string[] SizeUnits = ["B", "KB", "MB", "GB", "TB", "PB", "EB", "ZB", "YB"];
    private static readonly TimeSpan PatternTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Tolerance of <see cref="FloatEQ"/>.</summary>
    public static float Epsilon
    {
        get => ShellHost.Current?.FloatTolerance ?? ShellHost.DefaultFloatTolerance;
        set => ShellHost.Require().FloatTolerance = value;
    }

    // ---- Folders the file helpers may reach --------------------------------------------------

    /// <summary>Folders that may be read: the program's data folder (settings, persistent files, cache) and its packaged content.</summary>
    internal static string[] ReadableRoots => [AppInfo.DataRoot, AppInfo.PackagedFolder];

    /// <summary>Folders that may be written or deleted in: the program's data folder only; packaged content is read-only.</summary>
    internal static string[] WritableRoots => [AppInfo.DataRoot];

    /// <summary>
    /// The absolute form of <paramref name="path"/> when it lies in one of the allowed folders;
    /// otherwise null, with a logged error.
    /// </summary>
    internal static string? ResolveAllowed(string? path, bool write, string operation)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"Util.{operation}: empty path");
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e)
        {
            Log.Error($"Util.{operation}: bad path {path}: {e.Message}");
            return null;
        }

        foreach (var root in write ? WritableRoots : ReadableRoots)
        {
            if (!string.IsNullOrEmpty(root) && PathEx.IsUnderRoot(root, full)) return full;
        }

        Log.Error($"Util.{operation}: path refused, it is outside the program's folders: {path}");
        return null;
    }

    // ---- Text and hashes ---------------------------------------------------------------------

    /// <summary>MD5 of the text's UTF-16 code units (little-endian), as 32 lower-case hex digits.</summary>
    public static string Md5(string str)
    {
        if (string.IsNullOrEmpty(str)) throw new ArgumentException("text to hash is empty", nameof(str));
        return Convert.ToHexStringLower(MD5.HashData(GetBytes(str)));
    }

    /// <summary>MD5 of a file's contents as 32 lower-case hex digits; "" when the file may not be read.</summary>
    public static string Md5File(string file)
    {
        var full = ResolveAllowed(file, false, nameof(Md5File));
        if (full == null) return "";
        using var stream = File.OpenRead(full);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>h = h × 31 + unit over the UTF-16 code units, wrapping in 64 bits.</summary>
    public static long GetHashCode(string str)
    {
        if (string.IsNullOrEmpty(str)) throw new ArgumentException("text to hash is empty", nameof(str));
        long h = 0;
        foreach (var c in str) h = unchecked(h * 31 + c);
        return h;
    }

    public static string GetHashString(string str) => GetHashCode(str).ToString("x");

    public static byte[] GetBytes(string str) => Encoding.Unicode.GetBytes(str);

    /// <summary>A byte count with its unit, two decimals: 1536 gives "1.50KB".</summary>
    public static string GetFileSizeString(double size)
    {
        var unit = 0;
        while (size >= 1024 && unit < SizeUnits.Length - 1)
        {
            size /= 1024;
            unit++;
        }

        return string.Format("{0:F}{1}", size, SizeUnits[unit]);
    }

    // ---- Scene tree --------------------------------------------------------------------------

    /// <summary>Names from below <paramref name="root"/> down to <paramref name="go"/>, each preceded by '/'.</summary>
    public static string GetFullName(SceneObject go, SceneObject? root)
    {
        var parts = new Stack<string>();
        for (var t = go.Transform; t != null && (root == null || t != root.Transform); t = t.Parent) parts.Push(t.Name);
        var sb = new StringBuilder();
        foreach (var p in parts) sb.Append('/').Append(p);
        return sb.ToString();
    }

    /// <summary>The child at path <paramref name="ChildName"/> under the parent; with depth, searched below each child in turn.</summary>
    public static Transform? GetChildByName(Transform? Parent, string ChildName, bool IsDepth)
    {
        if (Parent == null || string.IsNullOrEmpty(ChildName)) return null;
        var found = Parent.Find(ChildName);
        if (found != null && found != Parent && found.IsChildOf(Parent)) return found;
        if (!IsDepth) return null;
        foreach (var child in Parent.Children)
        {
            var deeper = GetChildByName(child, ChildName, true);
            if (deeper != null) return deeper;
        }

        return null;
    }

    public static SceneObject? GetChildByName(SceneObject? Parent, string ChildName, bool IsDepth) =>
        GetChildByName(Parent?.Transform, ChildName, IsDepth)?.SceneObject;

    public static SceneObject? GetChildByName(SceneObject? go, string name) => GetChildByName(go, name, true);

    public static T? GetChildByName<T>(SceneObject? Parent, string ChildName, bool IsDepth = true) where T : class =>
        GetChildByName(Parent?.Transform, ChildName, IsDepth)?.SceneObject.GetComponent<T>();

    public static T? GetChildByName<T>(Transform? Parent, string ChildName, bool IsDepth = true) where T : class =>
        GetChildByName(Parent, ChildName, IsDepth)?.SceneObject.GetComponent<T>();

    /// <summary>
    /// Depth first over the descendants: the callback decides for each child whether to go below it;
    /// a false from the callback or from below stops the walk. True when everything was visited.
    /// </summary>
    public static bool Traversal(Transform transform, Func<Transform, bool> callback)
    {
        foreach (var child in transform.Children.ToArray())
        {
            if (!callback(child)) return false;
            if (!Traversal(child, callback)) return false;
        }

        return true;
    }

    public static void ChangeLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) ChangeLayer(child.SceneObject, layer);
    }

    public static Transform GetRoot(Transform transform) => transform.Root;

    /// <summary>A copy that keeps the source's name.</summary>
    public static SceneObject Instantiate(SceneObject source)
    {
        var copy = SceneObject.Instantiate(source);
        copy.Name = source.Name;
        return copy;
    }

    public static SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation)
    {
        var copy = Instantiate(source);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>Destroys the object after <paramref name="Time"/> seconds of game time (at the end of this frame for 0).</summary>
    public static void Destroy(SceneObject? obj, float Time = 0f)
    {
        if (!obj.IsAlive()) return;
        if (Time <= 0f) SceneObject.Destroy(obj);
        else DelayedDestroy.For(obj!.World).Add(obj, Time);
    }

    public static void Destroy(Component? obj, float Time = 0f)
    {
        if (!obj.IsAlive()) return;
        if (obj is Transform t)
        {
            Destroy(t.SceneObject, Time);
            return;
        }

        if (Time <= 0f) SceneObject.Destroy(obj);
        else DelayedDestroy.For(obj!.SceneObject.World).Add(obj, Time);
    }

    public static void DestroyImmediate(SceneObject? Obj, bool IsReal = false) => SceneObject.DestroyNow(Obj);

    public static void DestroyImmediate(Component? Obj, bool IsReal = false)
    {
        if (Obj is Transform t) SceneObject.DestroyNow(t.SceneObject);
        else SceneObject.Destroy(Obj);
    }

    /// <summary>Kept for the scripts; does nothing.</summary>
    public static void LoadChild(SceneObject? parent, string resource, string slotName, Action? onFinished)
    {
    }

    // ---- Files and folders -------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> with every file below <paramref name="path"/> whose path matches <paramref name="pattern"/>, '\' as '/'.</summary>
    public static void TraversalAssets(string path, Action<string> action) => TraversalAssets(path, ".+", action);

    public static void TraversalAssets(string path, string pattern, Action<string> action)
    {
        var full = ResolveAllowed(path, false, nameof(TraversalAssets));
        if (full == null || !Directory.Exists(full)) return;
        var regex = new Regex(pattern, RegexOptions.None, PatternTimeout);
        foreach (var file in Directory.GetFiles(full, "*", SearchOption.AllDirectories))
        {
            if (regex.IsMatch(file)) action(file.Replace('\\', '/'));
        }
    }

    /// <summary>Writes <paramref name="obj"/> as indented UTF-8 JSON, replacing the file; false when the path is refused.</summary>
    public static bool WriteToJsonFile(string fileName, object obj)
    {
        var full = ResolveAllowed(fileName, true, nameof(WriteToJsonFile));
        if (full == null) return false;
        JsonFile.Write(full, obj);
        return true;
    }

    /// <summary>Reads a JSON file as <typeparamref name="T"/>; default when the path is refused.</summary>
    public static T? LoadFromJsonFile<T>(string file)
    {
        var full = ResolveAllowed(file, false, nameof(LoadFromJsonFile));
        return full == null ? default : JsonFile.Read<T>(full);
    }

    /// <summary>Deletes every file and subfolder inside <paramref name="path"/>.</summary>
    public static void ClearDirectory(string path)
    {
        var full = ResolveAllowed(path, true, nameof(ClearDirectory));
        if (full == null || !Directory.Exists(full)) return;
        foreach (var file in Directory.GetFiles(full)) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(full)) Directory.Delete(dir, true);
    }

    public static void MoveFilesToDirectory(string srcPath, string pattern, string dstPath) =>
        TransferFiles(srcPath, pattern, dstPath, true);

    public static void CopyFilesToDirectory(string srcPath, string pattern, string dstPath) =>
        TransferFiles(srcPath, pattern, dstPath, false);

    private static void TransferFiles(string srcPath, string pattern, string dstPath, bool move)
    {
        var operation = move ? nameof(MoveFilesToDirectory) : nameof(CopyFilesToDirectory);
        var src = ResolveAllowed(srcPath, move, operation);
        var dst = ResolveAllowed(dstPath, true, operation);
        if (src == null || dst == null) return;
        if (!Directory.Exists(src)) throw new ArgumentException("source folder does not exist: " + srcPath, nameof(srcPath));
        if (!Directory.Exists(dst)) throw new ArgumentException("destination folder does not exist: " + dstPath, nameof(dstPath));
        if (string.IsNullOrEmpty(pattern) || pattern.Contains('/') || pattern.Contains('\\') || pattern.Contains(".."))
        {
            throw new ArgumentException("file pattern may not name folders: " + pattern, nameof(pattern));
        }

        foreach (var file in Directory.GetFiles(src, pattern))
        {
            var target = Path.Combine(dst, Path.GetFileName(file));
            if (move) FileEx.Move(file, target);
            else FileEx.CopyAtomic(file, target);
        }
    }

    // ---- Collections -------------------------------------------------------------------------

    public static void AddList<T>(List<T> src, IEnumerable<T> list) => src.AddRange(list);

    public static void Forecah<TKey, TValue>(IDictionary<TKey, TValue> dict, Action<TKey, TValue> EnumeratorFunc)
    {
        foreach (var (k, v) in dict.ToArray()) EnumeratorFunc(k, v);
    }

    public static TValue GetValue<TKey, TValue>(IDictionary<TKey, TValue> dict, TKey key, TValue defaultValue) =>
        dict.TryGetValue(key, out var v) ? v : defaultValue;

    public static void RandomArray<T>(IList<T> array, int startIndex) => RandomArray(array, startIndex, array.Count - 1);

    /// <summary>Shuffles the elements from <paramref name="startIndex"/> to <paramref name="endIndex"/> so that every one leaves its place.</summary>
    public static void RandomArray<T>(IList<T> array, int startIndex, int endIndex)
    {
        if (startIndex < 0 || endIndex < startIndex || endIndex >= array.Count)
        {
            throw new ArgumentException(string.Format("failed to random array({0}), illegal random index: ({1}, {2})", array.Count, startIndex, endIndex));
        }

        for (var k = endIndex; k > startIndex; k--)
        {
            var r = Random.Shared.Next(k - startIndex);
            (array[k], array[startIndex + r]) = (array[startIndex + r], array[k]);
        }
    }

    // ---- Numbers and vectors -----------------------------------------------------------------

    public static bool FloatEQ(float x, float v) => v - Epsilon < x && x < v + Epsilon;

    /// <summary>The rotation's yaw (its Euler y angle, 0 to 2π) in radians.</summary>
    public static float TranslateToYaw(Quaternion rotation)
    {
        var q = rotation;
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y)) * (180f / MathF.PI);
        if (yaw < 0) yaw += 360f;
        return yaw * MathF.PI / 180f;
    }

    public static float TranslateToYaw(Vector3 direction) => VecToYaw(direction);

    /// <summary>Angle of the direction about the up axis, measured from +z towards +x.</summary>
    public static float VecToYaw(Vector3 Dir)
    {
        if (MathF.Abs(Dir.Z) > float.Epsilon)
        {
            var yaw = MathF.Atan(Dir.X / Dir.Z);
            return Dir.Z < 0 ? yaw + MathF.PI : yaw;
        }

        if (MathF.Abs(Dir.X) < float.Epsilon) return 0f;
        return Dir.X > 0 ? MathF.PI / 2 : -MathF.PI / 2;
    }

    public static Vector3 TranslateToVector(float yaw) => YawToVec(yaw);

    public static Vector3 YawToVec(float yaw) => new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));

    public static Quaternion TranslateToQuaternion(float yaw) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * 57.29578f * (MathF.PI / 180f));

    public static float TransferToFloat(long value) => (float)BitConverter.Int64BitsToDouble(value);

    public static long TransferToInt64(float value) => BitConverter.DoubleToInt64Bits(value);

    public static float CalcuDistanceSqr2D(Vector3 srcPos, Vector3 dstPos) => DistanceSQ2D(srcPos, dstPos);

    public static float DistanceSQ2D(Vector3 lhs, Vector3 rhs)
    {
        var dx = lhs.X - rhs.X;
        var dz = lhs.Z - rhs.Z;
        return dx * dx + dz * dz;
    }

    public static float DistanceSQ(Vector3 lhs, Vector3 rhs) => Vector3.DistanceSquared(lhs, rhs);

    public static float Distance2D(Vector3 Pos1, Vector3 Pos2)
    {
        var dx = Pos1.X - Pos2.X;
        var dy = Pos1.Y - Pos2.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Angle between the vectors in degrees; 0 when either has no length.</summary>
    public static float GetIncludedAngle(Vector3 lhs, Vector3 rhs)
    {
        var l = lhs.Length();
        var r = rhs.Length();
        if (l < float.Epsilon || r < float.Epsilon) return 0f;
        var cos = Math.Clamp(Vector3.Dot(lhs, rhs) / (l * r), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary><paramref name="v"/> turned by <paramref name="fAngle"/> degrees about the y axis.</summary>
    public static Vector3 GetRotateVector(Vector3 v, float fAngle)
    {
        var a = fAngle * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(v.X * cos + v.Z * sin, v.Y, v.Z * cos - v.X * sin);
    }

    public static Vector3 Get2DDirection(Vector3 P1, Vector3 P2) => new(P1.X - P2.X, 0f, P1.Z - P2.Z);

    /// <summary>A random point around the target on the horizontal plane, between <paramref name="StartPoint"/> and <paramref name="Offset"/> away on each axis.</summary>
    public static Vector3 GetRandonPointFromHorizontal(Transform Target, float StartPoint, float Offset)
    {
        var rnd = Random.Shared;
        var r1 = rnd.NextSingle() * 2f - 1f;
        var r2 = rnd.NextSingle() * 2f - 1f;
        var d1 = StartPoint + rnd.NextSingle() * (Offset - StartPoint);
        var d2 = StartPoint + rnd.NextSingle() * (Offset - StartPoint);
        return Target.Position + new Vector3(r1 * d1, 0f, r2 * d2);
    }

    /// <summary>Objects and components waiting for a delayed destruction, checked once per frame.</summary>
    private sealed class DelayedDestroy : IFrameSystem
    {
        private readonly World _world;
        private readonly List<(object Target, double At)> _pending = [];

        private DelayedDestroy(World world) => _world = world;

        public static DelayedDestroy For(World world)
        {
            var existing = world.GetSystem<DelayedDestroy>();
            if (existing != null) return existing;
            var created = new DelayedDestroy(world);
            world.AddSystem(created);
            return created;
        }

        public void Add(object target, float seconds) => _pending.Add((target, _world.Time.GameTime + seconds));

        public void BeforeUpdate()
        {
            if (_pending.Count == 0) return;
            var now = _world.Time.GameTime;
            for (var i = _pending.Count - 1; i >= 0; i--)
            {
                var (target, at) = _pending[i];
                if (at > now) continue;
                _pending.RemoveAt(i);
                switch (target)
                {
                    case SceneObject o:
                        SceneObject.Destroy(o);
                        break;
                    case Component c:
                        SceneObject.Destroy(c);
                        break;
                }
            }
        }
    }
}
