using System.Security.Cryptography;

namespace DevServer.Poker;

/// <summary>Where the shuffles and the bots' choices get their randomness.</summary>
public interface IRandomSource
{
    /// <summary>A number from 0 to <paramref name="maxExclusive"/> - 1, uniformly.</summary>
    int Next(int maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    double NextDouble();
}

/// <summary>The operating system's cryptographic random source.</summary>
public sealed class CryptoRandomSource : IRandomSource
{
    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);

    public double NextDouble() => (RandomNumberGenerator.GetInt32(1 << 30) + (double)RandomNumberGenerator.GetInt32(1 << 23) / (1 << 23)) / (1 << 30);
}

/// <summary>A reproducible source for tests and demos (the same seed gives the same numbers).</summary>
public sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int Seed { get; } = seed;

    public int Next(int maxExclusive) => _random.Next(maxExclusive);

    public double NextDouble() => _random.NextDouble();
}
