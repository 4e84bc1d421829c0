using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>Values, collections and small numeric helpers for the scripts.</summary>
public static partial class GameTools
{
    public static Vector3 CreateVector3(float x, float y, float z) => new(x, y, z);

    public static Vector2 CreateVector2(float x, float y) => new(x, y);

    /// <summary>The rotation of Euler angles in degrees; <paramref name="w"/> is not used.</summary>
    public static Quaternion CreateQuaternion(float x, float y, float z, float w) => Transform.FromEuler(new Vector3(x, y, z));

    /// <summary>Always the zero vector.</summary>
    public static Vector3 CreatePosition(float x, float y, float z) => Vector3.Zero;

    public static Vector3 OperateVectorCross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);

    public static float OperateVectorDot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>a + (b − a) × t with t clamped to 0…1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The point <paramref name="Time"/> (clamped to 0…1) of the way from <paramref name="Start"/> to <paramref name="Target"/>.</summary>
    public static Vector3 VectorLerp(Vector3 Start, Vector3 Target, float Time) => Vector3.Lerp(Start, Target, Math.Clamp(Time, 0f, 1f));

    public static Dictionary<object, object?> CreateDictionary() => [];

    public static List<object?> CreateList() => [];

    public static ArrayList CreateArrayList() => [];

    /// <summary>A new list with the items of both (a null list adds nothing).</summary>
    public static List<object?> MergeList(IEnumerable<object?>? data0, IEnumerable<object?>? data1)
    {
        var merged = new List<object?>();
        if (data0 != null) merged.AddRange(data0);
        if (data1 != null) merged.AddRange(data1);
        return merged;
    }

    public static bool DictionaryContainsKey(IDictionary? dic, object? key) => dic != null && key != null && dic.Contains(key);

    /// <summary>
    /// A new instance of a shell class by its name ("X.TabFile"): public, with a public parameterless
    /// constructor, not a component, and reachable by the scripts. Null (logged) otherwise.
    /// </summary>
    public static object? NewClass(string ClassName)
    {
        var type = string.IsNullOrEmpty(ClassName) ? null : typeof(GameTools).Assembly.GetType(ClassName, throwOnError: false);
        var state = ShellHost.Current is { HasScripts: true } host ? host.Scripts.LuaState : null;
        if (type == null || !type.IsPublic || type.IsAbstract || type.IsGenericTypeDefinition || typeof(Component).IsAssignableFrom(type) ||
            type.GetConstructor(Type.EmptyTypes) == null || state == null || !state.IsRegistered(type))
        {
            Log.Error($"NewClass: '{ClassName}' is not a shell class the scripts can make");
            return null;
        }

        return Activator.CreateInstance(type);
    }

    /// <summary>The number of an enumeration value (scripts hold enumeration values as numbers already).</summary>
    public static int EnumToInt(object Target) => unchecked((int)EnumToLong(Target));

    public static long EnumToLong(object Target) => Target switch
    {
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
        double d => (long)d,
        _ => Convert.ToInt64(Target, CultureInfo.InvariantCulture),
    };

    /// <summary>True for nil, a destroyed scene object or component, and a released script reference.</summary>
    public static bool IsNull(object? obj) => obj switch
    {
        null => true,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        LuaReference r => r.IsDisposed,
        _ => false,
    };

    private static float ScreenHeight => UiSystem.For(ShellHost.Require().World).ScreenSize.Y;

    /// <summary>2 / screen height × <paramref name="Val"/>.</summary>
    public static float PixelConvertTo3DSize(float Val) => 2f / ScreenHeight * Val;

    /// <summary>Screen height × 0.5 × <paramref name="Val"/>.</summary>
    public static float ThreeDSizeConvertToPixel(float Val) => ScreenHeight * 0.5f * Val;

    /// <summary>2 × orthographic size / screen height.</summary>
    public static float UnitsPerPixel(Camera camera) => 2f * camera.OrthographicSize / ScreenHeight;

    /// <summary>Screen height × 0.5 / orthographic size.</summary>
    public static float PixelsPerUnit(Camera camera) => ScreenHeight * 0.5f / camera.OrthographicSize;

    /// <summary>Does nothing (an editor feature).</summary>
    public static void RegisterUndo(object? obj, string name) { }

    /// <summary>(num AND (isLeft ? 1 &lt;&lt; pos : 1 &gt;&gt; pos)) &gt; 0, with pos taken modulo 32.</summary>
    public static bool IsLeftNumSign(int num, int pos, bool isLeft) => (num & (isLeft ? 1 << pos : 1 >> pos)) > 0;

    /// <summary>num OR (1 &lt;&lt; pos).</summary>
    public static int SetSignPos(int num, int pos) => num | (1 << pos);
}
