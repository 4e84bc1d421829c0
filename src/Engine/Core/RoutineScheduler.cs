/*
 * Keeps a world's routines in one list and steps them. Start adds a routine and runs its first
 * step at once; Run later steps those whose wait is over. A routine leaves through Remove, which
 * its own Finish calls, so stepping or stopping one can change the list.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs every routine of a world once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = [];
    private Routine[] _snapshot = new Routine[16];

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, owner, body);
        if (!r.OwnerAlive())
        {
            Log.Error($"cannot start a routine on '{owner.Name}': its object is inactive or destroyed");
            r.Stop();
            return r;
        }

        // Added before the first step, because a body that ends in that step removes itself from
        // the list through Finish.
        _routines.Add(r);
        r.Step(_world.Time);
        return r;
    }

    internal void Remove(Routine r) => _routines.Remove(r);

    internal void StopAll(Component owner)
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].Owner == owner)
                _routines[i].Stop();
    }

    /// <summary>Steps every routine whose wait is over (or, in the end-of-frame phase, those waiting for it).</summary>
    internal void Run(bool endOfFramePhase)
    {
        // Routines started during this pass lie beyond the copied range; Start has already stepped
        // them.
        var n = _routines.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Routine[Math.Max(n, _snapshot.Length * 2)];
        _routines.CopyTo(_snapshot);
        var time = _world.Time;
        for (var i = 0; i < n; i++)
        {
            var r = _snapshot[i];
            // Emptied so that the reused array does not keep finished routines alive.
            _snapshot[i] = null!;
            if (r.IsDone) continue;
            if (!r.OwnerAlive())
            {
                r.Stop();
                continue;
            }

            if (r.Ready(time, endOfFramePhase)) r.Step(time);
        }
    }
}
