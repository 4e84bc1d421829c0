using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;
using Color = Engine.Color;

/// <summary>UI helpers and script callbacks on UI controls. Null or destroyed targets are left alone.</summary>
public static partial class GameTools
{
    private static readonly Color GrayTint = new(0.5f, 0.5f, 0.5f, 1f);

    // ---- colours -----------------------------------------------------------------------------------

    public static void SetGraphicColor(SceneObject? Target, float R, float G, float B, float A)
    {
        if (GraphicOf(Target) is { } g) g.Color = new Color(R, G, B, A);
    }

    /// <summary>Changes only the alpha of the object's graphic.</summary>
    public static void SetGraphicAlpha(SceneObject? Target, float A)
    {
        if (GraphicOf(Target) is not { } g) return;
        var c = g.Color;
        c.A = A;
        g.Color = c;
    }

    /// <summary>Colours the object's graphic from an HTML colour: "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static void SetImgColor(SceneObject? Target, string Color)
    {
        if (GraphicOf(Target) is not { } g) return;
        if (Engine.Color.TryParseHtml(Color, out var c)) g.Color = c;
        else Log.Warning($"SetImgColor: '{Color}' is not a colour");
    }

    /// <summary>
    /// Greys every graphic under <paramref name="target"/> (inactive ones too): a graphic whose material's name
    /// contains "UIGray" gets the material colour "_Color" (0.5, 0.5, 0.5, 1), on the material it shares; with
    /// <paramref name="isCantainsNoUIGray"/>, the other images (round and skewed ones too) take the colour (0.5, 0.5, 0.5, 1).
    /// </summary>
    public static void SetAllGray(SceneObject? target, bool isCantainsNoUIGray)
    {
        foreach (var g in GraphicsUnder(target))
        {
            if (IsGrayMaterial(g.Material)) g.Material!.SetColor(Material.MainColor, GrayTint);
            else if (isCantainsNoUIGray && g is Image) g.Color = GrayTint;
        }
    }

    /// <summary>
    /// The reverse of <see cref="SetAllGray"/>: a graphic with a "UIGray" material gets its own copy of the material
    /// with "_Color" (1, 1, 1, 1), so the graphics that share the original stay as they are; with
    /// <paramref name="isCantainsNoUIGray"/>, the other images take the colour (1, 1, 1, 1).
    /// </summary>
    public static void SetAllNormal(SceneObject? target, bool isCantainsNoUIGray)
    {
        foreach (var g in GraphicsUnder(target))
        {
            if (IsGrayMaterial(g.Material))
            {
                var own = g.Material!.Clone();
                own.SetColor(Material.MainColor, Color.White);
                g.Material = own;
            }
            else if (isCantainsNoUIGray && g is Image)
            {
                g.Color = Color.White;
            }
        }
    }

    private static bool IsGrayMaterial(Material? m) => m != null && m.Name.Contains("UIGray", StringComparison.Ordinal);

    private static List<Graphic> GraphicsUnder(SceneObject? target) =>
        target.IsAlive() ? target!.GetComponentsInChildren<Graphic>(includeInactive: true) : [];

    /// <summary>
    /// Sets the blur size: every graphic under <paramref name="target"/> whose material's name contains "Blur" gets
    /// the material float "_Size" = <paramref name="blur"/>, and is switched off and on to be drawn again.
    /// </summary>
    public static void SetBlur(SceneObject? target, float blur)
    {
        if (!target.IsAlive()) return;
        foreach (var g in target!.GetComponentsInChildren<Graphic>())
        {
            if (g.Material is not { } m || !m.Name.Contains("Blur", StringComparison.Ordinal)) continue;
            m.SetFloat(BlurSize, blur);
            g.Enabled = false;
            g.Enabled = true;
        }
    }

    /// <summary>The material float <see cref="SetBlur"/> sets.</summary>
    public const string BlurSize = "_Size";

    // ---- children and transforms ---------------------------------------------------------------------

    /// <summary>Deactivates the direct children.</summary>
    public static void HideAllChildren(SceneObject? target) => SetChildrenActive(target, false);

    /// <summary>Activates the direct children.</summary>
    public static void ShowAllChildren(SceneObject? target) => SetChildrenActive(target, true);

    private static void SetChildrenActive(SceneObject? target, bool active)
    {
        if (!target.IsAlive()) return;
        foreach (var child in target!.Transform.Children.ToArray()) child.SceneObject.SetActive(active);
    }

    public static void SetPosition(SceneObject? obj, float x, float y, float z)
    {
        if (obj.IsAlive()) obj!.Transform.Position = new Vector3(x, y, z);
    }

    public static void SetLocalposition(SceneObject? obj, float x, float y, float z)
    {
        if (obj.IsAlive()) obj!.Transform.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetLocalScale(SceneObject? obj, float x, float y, float z)
    {
        if (obj.IsAlive()) obj!.Transform.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>The local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(SceneObject? obj, float x, float y, float z)
    {
        if (obj.IsAlive()) obj!.Transform.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetAnchoredPosition3D(SceneObject? obj, float x, float y, float z)
    {
        if (RectOf(obj) is { } r) r.AnchoredPosition3D = new Vector3(x, y, z);
    }

    /// <summary>The anchored position; <paramref name="z"/> is not used.</summary>
    public static void SetAnchoredPosition(SceneObject? obj, float x, float y, float z = 0)
    {
        if (RectOf(obj) is { } r) r.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetSizeDelta(SceneObject? obj, float x, float y)
    {
        if (RectOf(obj) is { } r) r.SizeDelta = new Vector2(x, y);
    }

    /// <summary>The height, keeping the anchors.</summary>
    public static void SetRectHeight(SceneObject? obj, float y)
    {
        if (RectOf(obj) is { } r) r.SetSizeWithCurrentAnchors(Axis.Vertical, y);
    }

    /// <summary>The width, keeping the anchors.</summary>
    public static void SetWidthByAnchor(SceneObject? obj, float width)
    {
        if (RectOf(obj) is { } r) r.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
    }

    /// <summary>Gives <paramref name="obj"/> the width of <paramref name="dst"/>.</summary>
    public static void SetSameSize(SceneObject? obj, SceneObject? dst)
    {
        if (RectOf(obj) is { } r && RectOf(dst) is { } d) r.SetSizeWithCurrentAnchors(Axis.Horizontal, d.Width);
    }

    /// <summary>Gives <paramref name="obj"/> the height of <paramref name="dst"/>.</summary>
    public static void SetSameSizeVerticle(SceneObject? obj, SceneObject? dst)
    {
        if (RectOf(obj) is { } r && RectOf(dst) is { } d) r.SetSizeWithCurrentAnchors(Axis.Vertical, d.Height);
    }

    public static void ForceRebuildLayoutImmediate(LayoutRect? rectTransform)
    {
        if (rectTransform.IsAlive()) LayoutRebuilder.RebuildNow(rectTransform!);
    }

    /// <summary>The topmost UI object under a screen position, or null.</summary>
    public static SceneObject? IsOnUI(Vector2 pos)
    {
        var hits = new List<UiRaycastHit>();
        UiSystem.For(ShellHost.Require().World).Raycast(pos, hits);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    /// <summary>As <see cref="IsOnUI(Vector2)"/> for a position given as two numbers.</summary>
    public static SceneObject? IsOnUI(float x, float y) => IsOnUI(new Vector2(x, y));

    // ---- script callbacks on controls ------------------------------------------------------------------

    /// <summary>Calls <paramref name="callback"/> with no argument on every value change of the slider.</summary>
    public static void AddCallbackToSlider(Slider? slider, LuaFunction? callback)
    {
        if (slider == null || callback == null) return;
        slider.OnValueChanged.AddListener(_ => Call(callback));
    }

    /// <summary>Calls <paramref name="callback"/>(position) with the normalised scroll position on every scroll.</summary>
    public static void AddScrollRectListener(ScrollView? scrollRect, LuaFunction? callback)
    {
        if (scrollRect == null || callback == null) return;
        scrollRect.OnValueChanged.AddListener(p => Call(callback, p));
    }

    /// <summary>Calls <paramref name="callback"/>(text) on every change of the field's text.</summary>
    public static void AddInputFieldListener(TextField? inputField, LuaFunction? callback)
    {
        if (inputField == null || callback == null) return;
        inputField.OnValueChanged.AddListener(t => Call(callback, t));
    }

    /// <summary>Replaces the page view's page-changed handler with <paramref name="call"/>(index).</summary>
    public static void AddPageViewEvent(ScrollFocus? view, LuaFunction? call)
    {
        if (view.IsAlive()) view!.SetCallback(call);
    }

    /// <summary>Replaces the page view's move-complete handler with <paramref name="call"/>(index, previous).</summary>
    public static void AddPageViewMoveEvent(ScrollFocus? view, LuaFunction? call)
    {
        if (view.IsAlive()) view!.SetMoveCallback(call);
    }

    /// <summary>Releases a script function object.</summary>
    public static void DestoyLuaFunction(LuaFunction? Fun) => Fun?.Dispose();

    /// <summary>Calls a script function; a released one is skipped, and an error in it is logged by the call.</summary>
    private static void Call(LuaFunction fn, params object?[] args)
    {
        if (!fn.IsDisposed) fn.TryCall(out _, args);
    }

    // ---- lookups -----------------------------------------------------------------------------------------

    private static Graphic? GraphicOf(SceneObject? o) => o.IsAlive() ? o!.GetComponent<Graphic>() : null;

    private static LayoutRect? RectOf(SceneObject? o) => o.IsAlive() ? o!.Transform as LayoutRect : null;
}
