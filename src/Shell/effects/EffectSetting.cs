using Engine;

/// <summary>
/// An effect that attaches itself to a character's model and ends itself: it goes under the owner's node
/// <see cref="Position"/>, follows it or stays where it started, may keep its world rotation, hides an owner's node
/// while it lives, plays its particles and clips (looping or once), and goes back to the object cache after
/// <see cref="AliveTime"/> seconds or, with <see cref="IsRemoveOnChangeLayer"/>, once the owner's animator has left
/// the state <see cref="AnimatorLayer"/>. <see cref="Create"/> makes one on an owner.
/// </summary>
public sealed class EffectSetting : Component
{
    /// <summary>Name of the owner's node to attach to.</summary>
    public string Position = "";

    /// <summary>Follow the owner; off, the effect leaves it and stays in the world where it started.</summary>
    public bool IsFellowParent = true;

    /// <summary>Keep the world rotation of the moment of attaching.</summary>
    public bool DisableRotation;

    /// <summary>Seconds to live; 0 or less: until something else ends it.</summary>
    public float AliveTime;

    public bool IsLoop;

    /// <summary>Name of the owner's animation state the effect belongs to.</summary>
    public string AnimatorLayer = "";

    /// <summary>End once neither the current nor the next state of the animator's first layer is <see cref="AnimatorLayer"/>.</summary>
    public bool IsRemoveOnChangeLayer;

    /// <summary>Do not start again while the state plays on past its first pass.</summary>
    public bool NotLoadAgainOnAnimationLoop;

    /// <summary>Name of an owner's node hidden while the effect lives.</summary>
    public string HidePostion = "";

    public bool CanShowUI;

    [NotCopied] public SceneObject? Owner;
    [NotCopied] public float LeftTime;
    [NotCopied] public Animator? GoAnimator;
    [NotCopied] public SceneObject? HidePostionGo;
    [NotCopied] public System.Numerics.Quaternion SettingRotation;
    [NotCopied] public List<ParticleSystem>? pss;
    [NotCopied] public List<Animation>? anis;
    [NotCopied] public bool IsStop;

    protected override void OnStarted() => Init();

    public void Init()
    {
        LeftTime = AliveTime;
        if (Transform.Parent is not { } parent) return;
        Owner = parent.SceneObject;
        if (!string.IsNullOrEmpty(Position) && Owner.Transform.FindDeep(Position) is { } node) Transform.SetParent(node, false);
        if (DisableRotation) SettingRotation = Transform.Rotation;
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (!IsFellowParent) Transform.SetParent(null, keepWorld: true);
        GoAnimator ??= Owner.GetComponentInChildren<Animator>(includeInactive: true);
        if (!string.IsNullOrEmpty(HidePostion) && Owner.Transform.FindDeep(HidePostion) is { } hidden)
        {
            HidePostionGo = hidden.SceneObject;
            HidePostionGo.SetActive(false);
        }

        pss ??= SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var ps in pss)
        {
            if (ps.IsDestroyed) continue;
            ps.Clear(withChildren: true);
            ps.Time = 0;
            ps.Main.Loop = IsLoop;
            ps.Play(withChildren: true);
        }

        anis ??= SceneObject.GetComponentsInChildren<Animation>(includeInactive: true);
        foreach (var a in anis)
        {
            if (!a.IsAlive()) continue;
            a.WrapMode = IsLoop ? ClipWrap.Loop : ClipWrap.Once;
            a.Play();
        }

        IsStop = false;
    }

    protected override void OnFrame()
    {
        if (IsStop) return;
        if (AliveTime > 0)
        {
            LeftTime -= SceneObject.World.Time.DeltaTime;
            if (LeftTime <= 0)
            {
                Stop();
                return;
            }
        }

        if (IsRemoveOnChangeLayer && !string.IsNullOrEmpty(AnimatorLayer) && GoAnimator.IsAlive() &&
            !GoAnimator!.GetCurrentStateInfo(0).IsName(AnimatorLayer) && !GoAnimator.GetNextStateInfo(0).IsName(AnimatorLayer))
        {
            Stop();
            return;
        }

        if (DisableRotation) Transform.Rotation = SettingRotation;
    }

    /// <summary>Stops and goes back to the cache; a hidden owner's node shows again.</summary>
    private void Stop()
    {
        IsStop = true;
        ShowHidden();
        ShellHost.Of(SceneObject.World)?.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, Transform);
    }

    private void ShowHidden()
    {
        if (HidePostionGo.IsAlive()) HidePostionGo!.SetActive(true);
        HidePostionGo = null;
    }

    protected override void OnDestroyed() => ShowHidden();

    /// <summary>
    /// Whether the effect may start now on <paramref name="animator"/>: always, unless it must not start again while
    /// its state plays on; then only while that state (current, else next) is in its first pass, or when neither is it.
    /// </summary>
    public bool CanLoad(Animator? animator)
    {
        if (string.IsNullOrEmpty(AnimatorLayer) || !NotLoadAgainOnAnimationLoop) return true;
        if (!animator.IsAlive()) return true;
        var current = animator!.GetCurrentStateInfo(0);
        if (current.IsName(AnimatorLayer)) return current.NormalizedTime < 1f;
        var next = animator.GetNextStateInfo(0);
        if (next.IsName(AnimatorLayer)) return next.NormalizedTime < 1f;
        return true;
    }

    /// <summary>
    /// An instance of <paramref name="template"/> on <paramref name="owner"/> (from the object cache when one is idle,
    /// named like the template), on the owner's layer, started; null when the template has no <see cref="EffectSetting"/>
    /// (an error) or the owner's animator says not now.
    /// </summary>
    public static EffectSetting? Create(SceneObject? owner, SceneObject? template)
    {
        if (!owner.IsAlive() || !template.IsAlive()) return null;
        var setting = template!.GetComponent<EffectSetting>();
        if (setting == null)
        {
            Log.Error(template.Name + "缺少EffectSetting组件");
            return null;
        }

        if (!setting.CanLoad(owner!.GetComponentInChildren<Animator>(includeInactive: true))) return null;
        var host = ShellHost.Of(owner.World);
        var instance = host?.Cache.GetCacheResource(CacheType.CACHE_BATTLE_EFFECT, template.Name);
        if (instance == null)
        {
            instance = SceneObject.Instantiate(template);
            instance.Name = template.Name;
            instance.Transform.Position = owner.Transform.Position;
            instance.Transform.Rotation = System.Numerics.Quaternion.Identity;
            instance.SetActive(true);
            host?.Cache.AddActiveTransform(CacheType.CACHE_BATTLE_EFFECT, instance.Transform);
        }

        SetLayer(instance.Transform, owner.Layer);
        instance.Transform.SetParent(owner.Transform, false);
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var mine = instance.GetComponent<EffectSetting>()!;
        mine.Init();
        return mine;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
