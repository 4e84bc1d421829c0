using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Poker;

namespace Benchmarks;

/// <summary>
/// The hand evaluator on one thread: every one of the 133,784,560 seven-card hands (masks built card by card, as
/// an enumeration does); and ours against the naive sort-and-check evaluator on the same 211,876 hands (those
/// holding 2c, 2d and 2h), each given the seven cards.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HandEvaluatorBench
{
    private static readonly ulong[] Bits = Enumerable.Range(0, 52).Select(i => Cards.Bit((byte)i)).ToArray();
    private byte[][] _sample = null!;

    [GlobalSetup]
    public void Setup()
    {
        var list = new List<byte[]>();
        for (var d = 3; d < 52; d++)
            for (var e = d + 1; e < 52; e++)
                for (var f = e + 1; f < 52; f++)
                    for (var g = f + 1; g < 52; g++)
                        list.Add([0, 1, 2, (byte)d, (byte)e, (byte)f, (byte)g]);
        _sample = [.. list];
    }

    /// <summary>Every seven-card hand; the sum of values so nothing is left out.</summary>
    [Benchmark(OperationsPerInvoke = 133_784_560)]
    public long AllSevenCardHands()
    {
        long sum = 0;
        for (var a = 0; a < 46; a++)
            for (var b = a + 1; b < 47; b++)
            {
                var mb = Bits[a] | Bits[b];
                for (var c = b + 1; c < 48; c++)
                {
                    var mc = mb | Bits[c];
                    for (var d = c + 1; d < 49; d++)
                    {
                        var md = mc | Bits[d];
                        for (var e = d + 1; e < 50; e++)
                        {
                            var me = md | Bits[e];
                            for (var f = e + 1; f < 51; f++)
                            {
                                var mf = me | Bits[f];
                                for (var g = f + 1; g < 52; g++) sum += HandEvaluator.Evaluate(mf | Bits[g]);
                            }
                        }
                    }
                }
            }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = 211_876)]
    public long OursOnTheSample()
    {
        long sum = 0;
        foreach (var h in _sample) sum += HandEvaluator.Evaluate(h);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 211_876)]
    public long NaiveOnTheSample()
    {
        long sum = 0;
        foreach (var h in _sample) sum += NaiveEvaluator.Evaluate(h);
        return sum;
    }
}
