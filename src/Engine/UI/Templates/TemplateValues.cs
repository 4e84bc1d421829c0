using System.Numerics;

namespace Engine.UI;

/// <summary>The value types templates can hold.</summary>
internal static class TemplateValues
{
    public static bool IsSupported(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 && IsScalar(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsScalar(t.GetGenericArguments()[0]);
        return IsScalar(t);
    }

    public static bool IsScalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(string) ||
               t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(Rect) ||
               t == typeof(Padding) || t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(Font) || IsReference(t);
    }

    public static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    public static bool IsAsset(Type t) => t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(Font);
}
