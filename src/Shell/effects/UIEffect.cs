/*
 * Runs an effect as a countdown that Init arms and OnFrame advances. Init must be called for each
 * showing, including when an instance is used again, because it resets the clock, takes the
 * callbacks and gathers the particle systems and animators that OnFrame later freezes. Both
 * methods share _IsPause: Init clears it, and OnFrame sets it at the end, so a finished effect
 * stays idle until the next Init.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An effect shown in the UI hierarchy without a camera of its own: its particles play where it is placed, in front
/// of or behind a reference element, for <see cref="EffectLastTime"/> seconds (-1: looping until removed), with a
/// clocked callback once at the callback info's time and a finish callback at the end; then it goes back to the
/// object cache, or stays on its last frame.
/// </summary>
public sealed class UIEffect : Component
{
    [NotCopied] public float EffectLastTime;
    [NotCopied] public float HadPlayedTime;
    [NotCopied] public float ClockedTime;
    [NotCopied] public Action? ClockedCallBack;
    [NotCopied] public bool IsClockedCallBack;
    [NotCopied] public bool _IsLoop;
    /// <summary>
    /// True until Init runs, so a component that was only added neither counts time nor caches
    /// itself.
    /// </summary>
    [NotCopied] public bool _IsPause = true;
    [NotCopied] public bool _StayAtLastFrame;
    [NotCopied] public Action? _CallBack;
    [NotCopied] public List<ParticleSystem> ParticleSystems = [];
    [NotCopied] public List<Animator> Animations = [];
    [NotCopied] public List<Renderer> Renders = [];
    [NotCopied] public Transform? EffectReferToCanvasRender;
    public int RenderQ;
    public bool IsAutoSetting;
    [NotCopied] public LayoutRect? MainCanvas;
    [NotCopied] public Transform? CacheTran;
    [NotCopied] public LayoutRect? CacheRectTran;
    [NotCopied] public bool IsShowFront;
    [NotCopied] public bool _IsUseDepth;
    public int _DefaultDepth;
    [NotCopied] public List<Material> Materials = [];

    /// <summary>
    /// Parent is only a reference for position and draw order; the object is not moved under it
    /// here.
    /// </summary>
    public void Init(Transform? Parent, Vector3 Position, float LastTime, bool IsFront, UIEffectCallbackInfo? info, bool StayLastFrame, bool IsUseDepth,
        bool IsLocal)
    {
        _IsPause = false;
        EffectReferToCanvasRender = Parent;
        IsShowFront = IsFront;
        _StayAtLastFrame = StayLastFrame;
        _IsUseDepth = IsUseDepth;
        CacheTran = Transform;
        CacheRectTran = Transform as LayoutRect;
        // A local position is relative to the transform's own parent; without a reference the
        // position is taken as world even when IsLocal is set.
        if (Parent == null || !IsLocal) Transform.Position = Position;
        else Transform.LocalPosition = Position;

        EffectLastTime = LastTime;
        // Only exactly -1 loops; another negative time, or 0, ends the effect on its first frame.
        _IsLoop = LastTime == -1f;
        if (info != null)
        {
            ClockedTime = info.fixedTime;
            ClockedCallBack = info.timedCallback;
            _CallBack = info.finishCallback;
        }
        else
        {
            ClockedTime = 0;
            ClockedCallBack = null;
            _CallBack = null;
        }

        IsClockedCallBack = false;
        HadPlayedTime = 0;
        ParticleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        Animations = SceneObject.GetComponentsInChildren<Animator>(includeInactive: true);
        Renders = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        MainCanvas = Parent as LayoutRect;

        // Clearing first removes particles left from an earlier showing of the same instance.
        foreach (var ps in ParticleSystems)
        {
            if (ps.IsDestroyed) continue;
            ps.Clear(withChildren: true);
            ps.Time = 0;
            ps.Play(withChildren: true);
        }

        if (MainCanvas.IsAlive())
        {
            var index = MainCanvas!.GetSiblingIndex();
            // With the reference at index 3, front asks for 4 and behind for 2; this orders the
            // two only if they share a parent.
            Transform.SetSiblingIndex(IsFront ? index + 1 : Math.Max(0, index - 1));
        }
    }

    protected override void OnFrame()
    {
        if (_IsPause) return;
        HadPlayedTime += SceneObject.World.Time.DeltaTime;
        // A time of 0 or less never fires. Being tested before the end, this callback still
        // precedes the finish one when a long frame passes both times.
        if (ClockedTime > 0 && HadPlayedTime >= ClockedTime && !IsClockedCallBack)
        {
            IsClockedCallBack = true;
            Call(ClockedCallBack, "clocked");
        }

        if (HadPlayedTime < EffectLastTime || _IsLoop) return;
        // Set before the callback so that an effect kept on its last frame finishes once, not
        // every frame.
        _IsPause = true;
        Call(_CallBack, "finish");
        if (_StayAtLastFrame)
        {
            foreach (var ps in ParticleSystems)
                if (!ps.IsDestroyed)
                    ps.Simulate(EffectLastTime, withChildren: true);
            foreach (var a in Animations)
                if (a.IsAlive())
                    a.Enabled = false;
            return;
        }

        ShellHost.Of(SceneObject.World)?.Cache.CacheResource(CacheType.CACHE_UI_EFFECT, Transform);
    }

    private void Call(Action? callback, string which)
    {
        if (callback == null) return;
        // A failing callback is logged and swallowed, so OnFrame still goes on to freeze or cache
        // the effect.
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception($"UI effect '{Name}': the {which} callback failed", e);
        }
    }

    protected override void OnDestroyed()
    {
        ClockedCallBack = null;
        _CallBack = null;
        ParticleSystems = [];
        Animations = [];
        Renders = [];
        EffectReferToCanvasRender = null;
        MainCanvas = null;
        CacheTran = null;
        CacheRectTran = null;
    }
}
