using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>A rising plus-value label: it floats up for a while, then goes back to the object cache.</summary>
public sealed class ExpTip : Component
{
    /// <summary>Rise in world units per second.</summary>
    public const float RiseSpeed = 0.6f;

    [NotCopied] public Transform? mCacheTransform;
    [NotCopied] public SceneObject? mCacheGameObject;
    [NotCopied] public Label? HurtContent;
    [NotCopied] public float LastTime;
    [NotCopied] public string Val = "";
    [NotCopied] public StringBuilder Str = new();

    public void Init(Transform? Parent, Vector3 StartPos, string Val, float lastTime)
    {
        LastTime = lastTime;
        mCacheTransform ??= Transform;
        mCacheGameObject ??= SceneObject;
        HurtContent ??= SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        this.Val = Val ?? "";
        Str.Clear().Append('+').Append(this.Val);
        if (HurtContent != null) HurtContent.Text = Str.ToString();
        mCacheTransform.SetParent(Parent, false);
        mCacheTransform.Position = StartPos;
        mCacheTransform.LocalScale = Vector3.One;
        mCacheTransform.LocalRotation = Quaternion.Identity;
        // A pooled tip may come back greyed: every graphic below it gets its normal look again.
        GameTools.SetAllNormal(SceneObject, true);
    }

    protected override void OnFrame()
    {
        if (LastTime <= 0 || mCacheTransform == null) return;
        var dt = SceneObject.World.Time.DeltaTime;
        LastTime -= dt;
        mCacheTransform.Position += new Vector3(0, RiseSpeed * dt, 0);
        if (LastTime <= 0) ShellHost.Of(SceneObject.World)?.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, mCacheTransform);
    }
}
