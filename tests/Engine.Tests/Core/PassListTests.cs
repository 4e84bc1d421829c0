/*
 * Checks a list that may be changed while it is being walked. Make fills one with n named items,
 * and Pass walks it once, returning the names reached and running an optional body that adds or
 * removes items midway. The rule under test is that a pass covers what was listed when it began,
 * less what is removed before it is reached, while additions wait for the next pass. Nested,
 * aborted and cleared passes must keep to it too, and repeated passes must not allocate.
 */
namespace Engine.Tests.Core;

public class PassListTests
{
    private sealed class Item(string name)
    {
        public string Name { get; } = name;

        public override string ToString() => Name;
    }

    private static (PassList<Item> List, Item[] Items) Make(int n)
    {
        var list = new PassList<Item>(4);
        var items = Enumerable.Range(0, n).Select(i => new Item("i" + i)).ToArray();
        foreach (var i in items) Assert.True(list.Add(i));
        return (list, items);
    }

    private static List<string> Pass(PassList<Item> list, Action<Item>? body = null)
    {
        var seen = new List<string>();
        foreach (var x in list.Walk())
        {
            seen.Add(x.Name);
            body?.Invoke(x);
        }

        return seen;
    }

    [Fact]
    public void Items_added_during_a_pass_wait_for_the_next_and_removed_ones_are_skipped()
    {
        var (list, it) = Make(8); // exactly full: the first addition grows the storage mid-pass
        var late = new Item("late");
        var seen = Pass(list, x =>
        {
            if (x == it[1])
            {
                list.Add(late);
                list.Remove(it[3]); // later in this pass: not reached
                list.Remove(it[1]); // itself: the pass goes on
                // Taken out and put back in the same pass: it moves to the end and waits.
                list.Remove(it[2]);
                list.Add(it[2]);
            }
        });
        Assert.Equal(["i0", "i1", "i4", "i5", "i6", "i7"], seen);
        Assert.Equal(["i0", "i4", "i5", "i6", "i7", "late", "i2"], Pass(list));
        // Eight items, less i1, i2 and i3, plus late and the returning i2, make 7.
        Assert.Equal(7, list.Count);
    }

    [Fact]
    public void Order_survives_removals_and_the_closing_of_holes_and_an_item_is_listed_once()
    {
        var (list, it) = Make(40);
        // Keeps indexes 0, 3, 6 up to 39, which is 14 of the 40 items, so the removals leave many
        // holes between survivors.
        foreach (var x in it.Where((_, i) => i % 3 != 0)) Assert.True(list.Remove(x));
        Assert.False(list.Remove(it[1]));
        // i0 is still listed, so adding it is refused and it keeps its place; i1 was removed, so
        // it is accepted and goes to the end.
        Assert.False(list.Add(it[0]));
        Assert.True(list.Add(it[1]));
        var expected = it.Where((_, i) => i % 3 == 0).Select(x => x.Name).Append("i1").ToList();
        Assert.Equal(expected, Pass(list));
        Assert.Equal(expected.Count, list.Count);
        Assert.True(list.Contains(it[1]));
        Assert.False(list.Contains(it[2]));
    }

    [Fact]
    public void A_pass_inside_a_pass_and_a_pass_ended_by_an_exception_leave_the_list_sound()
    {
        var (list, it) = Make(6);
        var inner = new List<string>();
        Pass(list, x =>
        {
            if (x != it[0]) return;
            list.Add(new Item("new"));
            // The inner pass sees what is listed when it begins, the new item included.
            foreach (var y in list.Walk())
            {
                inner.Add(y.Name);
                // The slice is i1 to i4. The inner pass has already reached i1 and i2, so only i3
                // and i4 drop out of it; the outer pass is still at i0 and loses all four.
                if (y == it[2]) foreach (var z in it[1..5]) list.Remove(z);
            }
        });
        Assert.Equal(["i0", "i1", "i2", "i5", "new"], inner);
        Assert.False(list.IsWalking);

        Assert.Throws<InvalidOperationException>(() => Pass(list, x =>
        {
            // The removal made before the throw must hold, and leaving the foreach by an exception
            // must still end the pass; otherwise IsWalking would stay true.
            list.Remove(it[5]);
            throw new InvalidOperationException("body failed");
        }));
        Assert.False(list.IsWalking);
        Assert.Equal(["i0", "new"], Pass(list));
    }

    [Fact]
    public void Clear_during_a_pass_stops_it_and_what_is_added_afterwards_waits()
    {
        var (list, it) = Make(4);
        var seen = Pass(list, x =>
        {
            list.Clear();
            // i3 was listed when the pass began, but after Clear it counts as a new addition, so
            // this pass must not reach it.
            list.Add(it[3]);
        });
        Assert.Equal(["i0"], seen);
        Assert.Equal(["i3"], Pass(list));
        list.Clear();
        Assert.Empty(Pass(list));
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Passes_with_items_coming_and_going_allocate_nothing_once_warm()
    {
        var (list, it) = Make(1000);
        var spare = Enumerable.Range(0, 1000).Select(i => new Item("s" + i)).ToArray();
        var calls = 0;
        // Makes one pass that swaps a single listed item for a spare. The arrays trade the two as
        // well, so "it" keeps holding the 1000 listed items and "spare" the unlisted ones, and a
        // later round can swap either again.
        void Churn(int round)
        {
            foreach (var x in list.Walk())
            {
                calls++;
                if (x == it[round % 1000])
                {
                    list.Remove(x);
                    list.Add(spare[round % 1000]);
                    (it[round % 1000], spare[round % 1000]) = (spare[round % 1000], x);
                }
            }
        }

        // The warm-up lets the storage reach its lasting size, so the measured rounds count only
        // what steady churn allocates.
        for (var r = 0; r < 3000; r++) Churn(r);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < 3000; r++) Churn(r);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, list.Count);
        // Each pass reaches 1000 items, as the one added waits, so 6000 passes make 6,000,000
        // calls. The bound proves that the loops did real work.
        Assert.True(calls > 5_000_000);
    }
}
