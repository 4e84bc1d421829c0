using System.Collections;

namespace Engine;

/// <summary>
/// A stepwise routine started on a component. It steps once when started and then once per frame
/// while it waits; it stops when it ends, when <see cref="Stop"/> is called, or when its owner is
/// destroyed or its owner's object is deactivated (disabling the component alone does not stop it).
/// Yield null for one frame, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/>,
/// a nested <see cref="IEnumerator"/> (run inside this one) or an <see cref="IAsyncWait"/>.
/// </summary>
public sealed class Routine : IAsyncWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineScheduler _scheduler;
    internal object? Waiting;
    internal double WaitUntilTime;
    internal bool AtEndOfFrame;
    internal int SteppedFrame = -1;
    private bool _stepping;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended because of <see cref="Stop"/> or its owner went away.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did (it is logged as well).</summary>
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Waiting = null;
        _scheduler.Remove(this);
        // Stopped from inside its own step (its body deactivated or destroyed its owner): the running
        // enumerator is disposed once its step has returned.
        if (!_stepping) DisposeStack();
    }

    private void DisposeStack()
    {
        while (_stack.Count > 0)
            if (_stack.Pop() is IDisposable d)
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
    }

    /// <summary>Whether the current wait is over. Called once per frame in the routine phase.</summary>
    internal bool Ready(FrameTime time, bool endOfFramePhase)
    {
        if (AtEndOfFrame) return endOfFramePhase;
        if (endOfFramePhase || SteppedFrame == time.FrameCount) return false;
        return Waiting switch
        {
            null => true,
            WaitSeconds => time.GameTime >= WaitUntilTime,
            WaitRealSeconds => time.RealTime >= WaitUntilTime,
            WaitUntil w => SafeCondition(w),
            Routine r => r.IsDone,
            IAsyncWait a => SafeIsDone(a),
            _ => true,
        };
    }

    private bool SafeCondition(WaitUntil w)
    {
        try
        {
            return w.Condition();
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private bool SafeIsDone(IAsyncWait a)
    {
        try
        {
            return a.IsDone;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Step(FrameTime time)
    {
        SteppedFrame = time.FrameCount;
        AtEndOfFrame = false;
        Waiting = null;
        while (!IsDone)
        {
            if (!OwnerAlive())
            {
                Stop();
                return;
            }

            var top = _stack.Peek();
            bool more;
            _stepping = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _stepping = false;
                Fail(e);
                return;
            }

            _stepping = false;
            if (IsDone)
            {
                DisposeStack();
                return;
            }

            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue; // the parent goes on in the same step
            }

            var y = top.Current;
            switch (y)
            {
                case null:
                    return;
                case WaitSeconds s:
                    Waiting = s;
                    WaitUntilTime = time.GameTime + s.Seconds;
                    return;
                case WaitRealSeconds r:
                    Waiting = r;
                    WaitUntilTime = time.RealTime + r.Seconds;
                    return;
                case WaitEndOfFrame:
                    AtEndOfFrame = true;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    Waiting = other;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IAsyncWait a:
                    if (SafeIsDone(a)) continue;
                    if (!IsDone) Waiting = a;
                    return;
                case WaitUntil w:
                    Waiting = w;
                    if (SafeCondition(w)) continue;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }

    private void Fail(Exception e)
    {
        Error = e;
        Log.Exception($"routine on '{Owner.Name}' failed", e);
        Finish();
    }

    internal bool OwnerAlive() => Owner is { Destroyed: false, OwnerObject: { IsDestroyed: false, ActiveInHierarchy: true } };
}
