namespace DevServer.Tables;

/// <summary>
/// A connection's allowance of table requests: a burst, then so many a second. Over it, the first request
/// refused is answered and logged; the rest are dropped in silence until the allowance comes back.
/// </summary>
public sealed class FloodGuard(int burst, int perSecond)
{
    private readonly object _gate = new();
    private double _tokens = burst;
    private long _last = Environment.TickCount64;
    private bool _flooding;

    /// <summary>Requests dropped without an answer.</summary>
    public long Dropped { get; private set; }

    /// <summary>Allowed; or refused with <paramref name="answer"/> true for the first refusal of a flood.</summary>
    public bool TryTake(out bool answer)
    {
        lock (_gate)
        {
            var now = Environment.TickCount64;
            _tokens = Math.Min(burst, _tokens + (now - _last) * perSecond / 1000.0);
            _last = now;
            if (_tokens >= 1)
            {
                _tokens -= 1;
                _flooding = false;
                answer = false;
                return true;
            }

            answer = !_flooding;
            _flooding = true;
            if (!answer) Dropped++;
            return false;
        }
    }
}
