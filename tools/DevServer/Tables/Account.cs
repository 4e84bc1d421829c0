namespace DevServer.Tables;

/// <summary>A logged-in account's chips away from the tables (its bankroll), shared by its connections.</summary>
public sealed class Account(long uid, string name, long chips)
{
    private long _chips = chips;

    public long Uid { get; } = uid;

    public string Name { get; } = name;

    public long Chips => Interlocked.Read(ref _chips);

    /// <summary>Takes <paramref name="amount"/> chips when there are that many.</summary>
    public bool TryTake(long amount)
    {
        while (true)
        {
            var now = Chips;
            if (amount < 0 || now < amount) return false;
            if (Interlocked.CompareExchange(ref _chips, now - amount, now) == now) return true;
        }
    }

    public void Give(long amount) => Interlocked.Add(ref _chips, amount);
}
