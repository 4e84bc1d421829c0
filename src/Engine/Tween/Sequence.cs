namespace Engine.Tweening;

/// <summary>
/// A handle on a tween that plays other tweens and callbacks at set times. A tween placed in it stops
/// running on its own; its delay becomes part of its place, its loops (endless ones once) part of its length.
/// The sequence loops, eases, pauses and is killed like any tween (<see cref="Tween"/>).
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    public Tween Tween => _tween;

    public static implicit operator Tween(Sequence s) => s._tween;

    public bool IsActive => _tween.IsActive;

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Core is { } s) Place(s, tween, s.AppendAt, advance: true);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the same time as the one placed last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Core is { } s) Place(s, tween, s.LastAppendAt, advance: false);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (Core is { } s) Place(s, tween, Math.Max(0, at), advance: false);
        return this;
    }

    /// <summary>Leaves a gap of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Core is not { } s) return this;
        s.AppendAt += Math.Max(0, seconds);
        s.Duration = Math.Max(s.Duration, s.AppendAt);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Core is { } s) AddCallback(s, s.AppendAt, callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        if (Core is { } s) AddCallback(s, Math.Max(0, at), callback);
        return this;
    }

    private TweenCore? Core => _tween.IsActive ? _tween.Core : null;

    private static void AddCallback(TweenCore s, float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        s.Entries.Add(new SequenceEntry { Callback = callback, At = at });
        s.Duration = Math.Max(s.Duration, at);
    }

    private static void Place(TweenCore s, Tween tween, float at, bool advance)
    {
        if (!tween.IsActive) throw new ArgumentException("the tween has ended", nameof(tween));
        var c = tween.Core!;
        if (c.Parent != null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (c.Started) throw new ArgumentException("the tween has already started", nameof(tween));
        for (var p = s; p != null; p = p.Parent)
            if (p == c) throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        c.Parent = s;
        at += c.Delay;
        c.Delay = 0;
        c.DelayElapsed = 0;
        s.Entries.Add(new SequenceEntry { Tween = c, At = at });
        s.LastAppendAt = at;
        var end = at + c.TotalDuration;
        if (advance) s.AppendAt = end;
        s.Duration = Math.Max(s.Duration, end);
    }
}
