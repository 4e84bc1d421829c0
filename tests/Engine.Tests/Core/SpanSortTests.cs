/*
 * Sorts generated arrays in place with SpanSort and compares each with the base library's result.
 * Equal integers cannot be told apart, so order and contents are checked but not stability.
 */
namespace Engine.Tests.Core;

public sealed class SpanSortTests
{
    private readonly struct ByValue : IComparer<int>
    {
        public int Compare(int a, int b) => a.CompareTo(b);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(17, 3)]
    [InlineData(1000, 5)]
    [InlineData(5000, 5000)] // mostly distinct
    [InlineData(5000, 2)] // almost all equal
    public void Sorts_like_the_base_library_whatever_the_input(int length, int distinct)
    {
        // The seed comes from the case itself, so a failing case repeats with the same numbers: 17
        // and 3 give 530.
        var random = new Random(length * 31 + distinct);
        var shapes = new Func<int, int>[]
        {
            _ => random.Next(distinct), // random
            i => i % distinct, // saw teeth
            i => length - i, // descending
            i => i, // already sorted
            i => i % 2 == 0 ? i : length - i, // organ pipe
        };
        // The last shape mixes a rising and a falling run: length 5 gives 0, 4, 2, 2, 4.
        foreach (var shape in shapes)
        {
            var data = Enumerable.Range(0, length).Select(shape).ToArray();
            var expected = data.Order().ToArray();
            SpanSort.Sort(data.AsSpan(), new ByValue());
            Assert.Equal(expected, data);
        }
    }
}
