using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// A floating number over the UI (the template "UI/HurtTip"): it shows −value, sits under the UI root's "Tips"
/// (made on first use: a layer over the screens) and goes back to the object cache after its time; a time of 0 or
/// less keeps it up until something else removes it.
/// </summary>
public sealed class HurtTip : Component
{
    /// <summary>The UI root's child the tips go under.</summary>
    public const string TipsName = "Tips";

    [NotCopied] public Transform? mCacheTransform;
    [NotCopied] public SceneObject? mCacheGameObject;
    [NotCopied] public Label? HurtContent;
    [NotCopied] public float LastTime;
    [NotCopied] public float Val;
    [NotCopied] public StringBuilder Str = new();
    [NotCopied] public bool IsCrit;

    public void Init(Vector3 StartPos, float Val, float lastTime, bool IsCrit, bool isScreenPos)
    {
        LastTime = lastTime;
        this.Val = -Val;
        this.IsCrit = IsCrit;
        mCacheTransform ??= Transform;
        mCacheGameObject ??= SceneObject;
        HurtContent ??= SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        Str.Clear().Append(SwitchUtil.ConvertNumber(this.Val));
        if (HurtContent != null) HurtContent.Text = Str.ToString();
        var host = ShellHost.Of(SceneObject.World);
        if (host != null && TipsParent(host) is { } tips) mCacheTransform.SetParent(tips, false);
        var at = StartPos;
        if (isScreenPos && host?.UI.UICamera is { IsDestroyed: false } ui) at = ui.ScreenToWorldPoint(new Vector3(StartPos.X, StartPos.Y, 0));
        mCacheTransform.Position = new Vector3(at.X, at.Y, 0);
        mCacheTransform.LocalScale = Vector3.One;
        mCacheTransform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The UI root's "Tips": a full-screen layer with its own canvas over the screens, made when missing.</summary>
    public static Transform? TipsParent(ShellHost host)
    {
        if (host.UI.UIROOT is not { IsDestroyed: false } root) return null;
        if (root.Find(TipsName) is { } tips) return tips;
        var made = SceneObject.Create<LayoutRect>(TipsName, root);
        made.Layer = RenderLayers.UI;
        ((LayoutRect)made.Transform).Stretch();
        var canvas = made.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = (int)UILayer.UI_TIPS;
        return made.Transform;
    }

    protected override void OnFrame()
    {
        if (LastTime <= 0 || mCacheTransform == null) return;
        LastTime -= SceneObject.World.Time.DeltaTime;
        if (LastTime <= 0) ShellHost.Of(SceneObject.World)?.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, mCacheTransform);
    }
}
