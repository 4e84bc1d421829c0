using Engine;

/// <summary>
/// Animation and particle helpers of the script utilities, over the engine's clip player
/// (<see cref="Engine.Animation"/>), state-machine player (<see cref="Animator"/>), skeletal track player
/// (<see cref="SkeletonPlayer"/>) and particle systems under an object. An object without the player asked
/// for gets nothing done, null or false.
/// </summary>
public static partial class GameTools
{
    /// <summary>The folder of the built-in animation clips <see cref="LoadAnimation"/> reads.</summary>
    public const string AnimationFolder = "misc/animation/";

    /// <summary>
    /// Plays the clip <paramref name="ActionName"/> of the first clip player on or under <paramref name="Target"/>,
    /// looping or once, at <paramref name="FPS"/> frames a second (measured against the clip's own frame rate;
    /// 0 or less plays it at its own speed). A clip the player does not have is logged.
    /// </summary>
    public static void SetAnimation(SceneObject? Target, string ActionName, bool IsLoop, float FPS)
    {
        if (!Target.IsAlive()) return;
        var player = Target!.GetComponentInChildren<Engine.Animation>() ?? Target.GetComponentInChildren<Engine.Animation>(includeInactive: true);
        if (player == null) return;
        var state = player[ActionName ?? ""];
        if (state == null)
        {
            Log.Warning($"SetAnimation: '{Target.Name}' has no clip '{ActionName}'");
            return;
        }

        state.WrapMode = IsLoop ? ClipWrap.Loop : ClipWrap.Once;
        state.Speed = FPS > 0 && state.Clip.FrameRate > 0 ? FPS / state.Clip.FrameRate : 1f;
        player.Play(state.Name);
    }

    /// <summary>Plays <paramref name="animationName"/> on track 0 of the skeletal player (<paramref name="anim"/>, or the one on that object) and sets its time scale.</summary>
    public static void SkeletonPlay(object? anim, string animationName, bool isLoop, float timeScale)
    {
        var player = anim switch
        {
            SkeletonPlayer p when p.IsAlive() => p,
            SceneObject o when o.IsAlive() => o.GetComponentInChildren<SkeletonPlayer>(includeInactive: true),
            Component c when c.IsAlive() => c.SceneObject.GetComponentInChildren<SkeletonPlayer>(includeInactive: true),
            _ => null,
        };
        if (player == null) return;
        player.Play(0, animationName ?? "", isLoop);
        player.TimeScale = float.IsFinite(timeScale) ? Math.Max(0f, timeScale) : 1f;
    }

    /// <summary>Clears every particle system on or under <paramref name="target"/> (inactive ones too) and rewinds it to time 0.</summary>
    public static void ResetParticleSystem(SceneObject? target)
    {
        if (!target.IsAlive()) return;
        foreach (var ps in target!.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Clear(withChildren: false);
            ps.Time = 0;
        }
    }

    /// <summary>The built-in animation clip <see cref="AnimationFolder"/> + <paramref name="Name"/>, or null when there is none.</summary>
    public static AnimationClip? LoadAnimation(string Name)
    {
        if (string.IsNullOrEmpty(Name)) return null;
        try
        {
            return ShellHost.Require().Assets?.LoadAsset<AnimationClip>(AnimationFolder + Name);
        }
        catch (InvalidOperationException)
        {
            // The bundle of the clip is not open.
            return null;
        }
    }

    /// <summary>The state of the clip <paramref name="AnimationName"/> of the clip player <paramref name="Ani"/> (or the one on that object), or null.</summary>
    public static AnimationState? GetAnimationState(object? Ani, string AnimationName)
    {
        var player = Ani switch
        {
            Engine.Animation a when a.IsAlive() => a,
            SceneObject o when o.IsAlive() => o.GetComponent<Engine.Animation>(),
            Component c when c.IsAlive() => c.SceneObject.GetComponent<Engine.Animation>(),
            _ => null,
        };
        return player?[AnimationName ?? ""];
    }

    /// <summary>Whether the current state of layer 0 of the animator (<paramref name="self"/>, or the one on that object) is named <paramref name="name"/>.</summary>
    public static bool IsAnimatorName(object? self, string name)
    {
        var animator = self switch
        {
            Animator a when a.IsAlive() => a,
            SceneObject o when o.IsAlive() => o.GetComponent<Animator>(),
            Component c when c.IsAlive() => c.SceneObject.GetComponent<Animator>(),
            _ => null,
        };
        return animator != null && animator.GetCurrentStateInfo(0).IsName(name ?? "");
    }
}
