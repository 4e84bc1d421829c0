using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// Turns a scroll view into a pager: placed on the content, it takes the drags itself, hands them to the scroll
/// view and, when a drag ends, snaps the content to a whole item (a drag shorter than the threshold snaps back),
/// moving there by a tween, and reports the new index; when the move is done it reports the index again with
/// the one it left (<see cref="mMoveCallback"/>).
/// </summary>
public class ScrollFocus : Component, IBeginDrag, IDrag, IEndDrag
{
    /// <summary>Told the index of the item the pager came to rest on.</summary>
    public delegate void IndexCallback(int index);

    /// <summary>Told, when a move is done, the index the pager rests on and the one it left.</summary>
    public delegate void MoveCallback(int index, int previous);

    public ScrollView? ScrollView;
    public float mItemLength;
    public int mItemCount;
    public float mDragThreshold;
    public float mTweenSpeed = 1f;
    [NotCopied] public object? mCallback;
    /// <summary>A Lua function or a <see cref="MoveCallback"/> called as (index, previous) when a move is done; null for none.</summary>
    [NotCopied] public object? mMoveCallback;
    [NotCopied] public LayoutRect? mRectTrans;
    [NotCopied] public int mCurIndex;

    [NotCopied] private bool _vertical;
    [NotCopied] private readonly HashSet<UIEventListener> _hooked = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private UIEventListener.PointerDelegate? _onEnd;

    /// <summary>Makes it a pager of <paramref name="itemCount"/> items <paramref name="itemLength"/> long, back at the first item.</summary>
    public void Set(float itemLength, int itemCount, float dragThreshold, float tweenSpeed, bool isVertical, object? callback)
    {
        Init();
        mItemLength = itemLength;
        mItemCount = itemCount;
        mDragThreshold = dragThreshold;
        mTweenSpeed = tweenSpeed;
        _vertical = isVertical;
        if (ScrollView != null)
        {
            ScrollView.Vertical = isVertical;
            ScrollView.Horizontal = !isVertical;
        }

        SetCallback(callback);
        mCurIndex = 0;
        if (mRectTrans == null) return;
        TweenHelper.KillTween(SceneObject);
        mRectTrans.LocalPosition = Vector3.Zero;
        var size = mRectTrans.Size;
        var length = Math.Max(0, itemCount) * itemLength;
        mRectTrans.SetSize(isVertical ? new Vector2(size.X, length) : new Vector2(length, size.Y));
    }

    public void Init()
    {
        ScrollView ??= SceneObject.GetComponentInParent<ScrollView>(includeInactive: true);
        if (ScrollView != null) ScrollView.Inertia = false;
        var image = GetComponent<Image>() ?? AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 1f / 255f);
        mRectTrans = Transform as LayoutRect;
        _onEnd ??= Focus;
        foreach (var listener in SceneObject.GetComponentsInChildren<UIEventListener>(includeInactive: true))
        {
            if (!_hooked.Add(listener)) continue;
            listener.onDragEnd += _onEnd;
        }
    }

    // ---- drags ---------------------------------------------------------------------------------

    public void OnBeginDrag(PointerData e) => ScrollView?.OnBeginDrag(e);

    public void OnDrag(PointerData e) => ScrollView?.OnDrag(e);

    public void OnEndDrag(PointerData e)
    {
        ScrollView?.OnEndDrag(e);
        Focus(e);
    }

    // ---- snapping ------------------------------------------------------------------------------

    /// <summary>Snaps to the item the drag ended nearest, counting a move within the threshold as none.</summary>
    public void Focus(PointerData? data)
    {
        if (mRectTrans == null) return;
        var target = 0;
        if (mItemCount > 0 && mItemLength > 0)
        {
            var p = mRectTrans.LocalPosition;
            var o = _vertical ? mItemLength * mCurIndex - p.Y : p.X + mItemLength * mCurIndex;
            var n = (int)MathF.Ceiling(MathF.Abs(o) / mItemLength);
            if (MathF.Abs(mItemLength * (n - 1) - MathF.Abs(o)) < mDragThreshold) n = Math.Max(n - 1, 0);
            target = o > mDragThreshold ? mCurIndex - n : o < -mDragThreshold ? mCurIndex + n : mCurIndex;
        }

        SetContentPos(target, true);
    }

    /// <summary>Goes to item <paramref name="index"/> (kept within the list), by a tween or at once, and reports it.</summary>
    public void SetContentPos(int index, bool isTween)
    {
        var previous = mCurIndex;
        mCurIndex = mItemCount > 0 ? Math.Clamp(index, 0, mItemCount - 1) : 0;
        var arrived = true;
        if (mRectTrans != null)
        {
            var p = mRectTrans.LocalPosition;
            var rest = _vertical ? new Vector3(p.X, mItemLength * mCurIndex, p.Z) : new Vector3(-mItemLength * mCurIndex, p.Y, p.Z);
            var distance = _vertical ? MathF.Abs(rest.Y - p.Y) : MathF.Abs(rest.X - p.X);
            if (isTween && mTweenSpeed > 0 && distance > 0)
            {
                var now = mCurIndex;
                arrived = !TweenToPos(rest.X, rest.Y, rest.Z, distance / mTweenSpeed, _ => DoMoveCallback(now, previous));
            }
            else
            {
                TweenHelper.KillTween(SceneObject);
                mRectTrans.LocalPosition = rest;
            }
        }

        if (ScrollView != null) ScrollView.Velocity = Vector2.Zero;
        DoCallback();
        if (arrived) DoMoveCallback(mCurIndex, previous);
    }

    /// <summary>Moves the content to the local position (x, y, z) in <paramref name="time"/> seconds.</summary>
    public void TweenToPos(float x, float y, float z, float time) => TweenToPos(x, y, z, time, null);

    /// <summary>As <see cref="TweenToPos(float, float, float, float)"/>, with <paramref name="done"/> when the tween ends; false when the content was placed at once.</summary>
    private bool TweenToPos(float x, float y, float z, float time, TweenHelper.CompleteCallback? done)
    {
        ScrollView?.StopMovement();
        var manager = ShellHost.Of(SceneObject.World)?.TweenerManager;
        if (manager == null)
        {
            Transform.LocalPosition = new Vector3(x, y, z);
            return false;
        }

        var position = new Dictionary<string, object?> { ["x"] = x, ["y"] = y, ["z"] = z, ["delay"] = 0f, ["time"] = time, ["islocal"] = true };
        if (done != null) position["OnComplete"] = done;
        manager.AddTweener(SceneObject, new Dictionary<string, Dictionary<string, object?>> { ["position"] = position });
        return true;
    }

    public void DoCallback()
    {
        switch (mCallback)
        {
            case LuaFunction { IsDisposed: false } fn:
                fn.TryCall(out _, mCurIndex);
                break;
            case IndexCallback c:
                c(mCurIndex);
                break;
        }
    }

    /// <summary>Replaces the move-complete handler (a Lua function or a <see cref="MoveCallback"/>), releasing the script function it held.</summary>
    public void SetMoveCallback(object? callback)
    {
        if (!ReferenceEquals(mMoveCallback, callback) && mMoveCallback is LuaReference old) old.Dispose();
        mMoveCallback = callback;
    }

    /// <summary>Replaces the page-changed handler (a Lua function or an <see cref="IndexCallback"/>), releasing the script function it held.</summary>
    public void SetCallback(object? callback)
    {
        if (!ReferenceEquals(mCallback, callback) && mCallback is LuaReference old) old.Dispose();
        mCallback = callback;
    }

    private void DoMoveCallback(int index, int previous)
    {
        if (IsDestroyed) return;
        switch (mMoveCallback)
        {
            case LuaFunction { IsDisposed: false } fn:
                fn.TryCall(out _, index, previous);
                break;
            case MoveCallback c:
                c(index, previous);
                break;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var l in _hooked)
            if (!l.IsDestroyed && _onEnd != null)
                l.onDragEnd -= _onEnd;
        _hooked.Clear();
        if (mCallback is LuaReference r) r.Dispose();
        if (mMoveCallback is LuaReference m) m.Dispose();
    }
}
