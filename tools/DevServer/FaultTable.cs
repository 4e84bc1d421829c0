namespace DevServer;

/// <summary>The fault switches in force, by path prefix; changed at run time from any thread.</summary>
public sealed class FaultTable
{
    private readonly object _gate = new();
    private readonly List<(FaultRule Rule, int Left)> _rules = [];

    /// <summary>Adds a rule, replacing the one with the same prefix.</summary>
    public void Set(FaultRule rule)
    {
        if (rule.Check() is { } problem) throw new ArgumentException(problem, nameof(rule));
        lock (_gate)
        {
            _rules.RemoveAll(r => r.Rule.Prefix == rule.Prefix);
            _rules.Add((rule, rule.Times ?? -1));
        }
    }

    /// <summary>Removes the rule of one prefix, or every rule when <paramref name="prefix"/> is null.</summary>
    public void Clear(string? prefix = null)
    {
        lock (_gate)
        {
            if (prefix == null) _rules.Clear();
            else _rules.RemoveAll(r => r.Rule.Prefix == prefix);
        }
    }

    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_gate) return [.. _rules.Select(r => r.Rule)];
        }
    }

    /// <summary>
    /// The rule of the longest prefix that <paramref name="path"/> starts with, or null; a rule limited to a
    /// number of requests counts this one and goes once they are used up.
    /// </summary>
    public FaultRule? Take(string path)
    {
        lock (_gate)
        {
            var best = -1;
            for (var i = 0; i < _rules.Count; i++)
                if (path.StartsWith(_rules[i].Rule.Prefix, StringComparison.Ordinal) &&
                    (best < 0 || _rules[i].Rule.Prefix.Length > _rules[best].Rule.Prefix.Length))
                    best = i;
            if (best < 0) return null;
            var (rule, left) = _rules[best];
            if (left > 0)
            {
                if (left == 1) _rules.RemoveAt(best);
                else _rules[best] = (rule, left - 1);
            }

            return rule;
        }
    }
}
