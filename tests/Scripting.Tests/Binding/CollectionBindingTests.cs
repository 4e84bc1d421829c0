/*
 * Checks that dictionaries, lists, sets, queues and home-made read-only collections work in Lua
 * though nobody registered them. The constructor registers only Card and Suit, which some
 * collections hold; the collection types are bound when a script first meets them. Each test puts
 * a collection in a global, works on it in a script and compares the returned values, and often
 * the C# object as well, since scripts act on the object itself and not on a copy. Ranks and
 * RankNames at the end are collections that can be reached only through the interfaces they
 * implement.
 */
using System.Collections;
using Fixture.Game;

namespace Scripting.Tests.Binding;

/// <summary>Standard collections handed to the scripts without being registered: bound on first use.</summary>
public sealed class CollectionBindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public CollectionBindingTests() => _lua.Register<Card>().Register<Suit>();

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// Starts with ace and king, adds queen and jack, then removes king, leaving three entries
    /// whose values add up to 1 + 12 + 11 = 24. v is still 14 because it was read before ace was
    /// set to 1.
    /// </summary>
    [Fact]
    public void A_dictionary_is_read_written_searched_and_walked()
    {
        var d = new Dictionary<string, int> { ["ace"] = 14, ["king"] = 13 };
        _lua["D"] = d;
        var r = Run("""
            local found, v = D:TryGetValue("ace")
            local missing, none = D:TryGetValue("two")
            D["queen"] = 12
            D:Add("jack", 11)
            D["ace"] = 1
            local removed = D:Remove("king")
            local sum, keys = 0, {}
            local it = D:GetEnumerator()
            while it:MoveNext() do
              local pair = it.Current
              sum = sum + pair.Value
              keys[#keys + 1] = pair.Key
            end
            return D.Count, #D, D["queen"], found, v, missing, none, D:ContainsKey("king"), removed,
                   sum, table.concat(keys, ","), D.Keys.Count
            """);
        // The key order holds because king is removed after the last addition; an entry added
        // later could take the freed place and be walked earlier. A failed TryGetValue still
        // returns its out value, 0.
        Assert.Equal([3.0, 3.0, 12.0, true, 14.0, false, 0.0, false, true, 24.0, "ace,queen,jack", 3.0], r);
        Assert.Equal(new Dictionary<string, int> { ["ace"] = 1, ["queen"] = 12, ["jack"] = 11 }, d);

        Run("D:Clear()");
        Assert.Empty(d);
    }

    /// <summary>
    /// Indices count from 0 as in C#: after Add, the write to L[0] and Insert the list is z, y, b,
    /// c, and removing b puts c at index 2. The walk ends only if MoveNext advances the enumerator
    /// the script holds, which for List is a struct, and not a copy of it.
    /// </summary>
    [Fact]
    public void A_list_is_indexed_from_zero_changed_and_walked()
    {
        var list = new List<string> { "a", "b" };
        _lua["L"] = list;
        var r = Run("""
            L:Add("c")
            L[0] = "z"
            L:Insert(1, "y")
            local removed = L:Remove("b")
            local seen = {}
            local it = L:GetEnumerator()
            while it:MoveNext() do seen[#seen + 1] = it.Current end
            return L.Count, L[0], L:Contains("c"), L:IndexOf("c"), removed, table.concat(seen, ",")
            """);
        Assert.Equal([3.0, "z", true, 2.0, true, "z,y,c"], r);
        Assert.Equal(["z", "y", "c"], list);
    }

    /// <summary>
    /// The enum number from Lua must be turned back into a Suit to find the key. The inner list is
    /// passed by reference: assigning it to Hearts stores the same list under both suits, which
    /// Assert.Same confirms.
    /// </summary>
    [Fact]
    public void Collections_nest_and_carry_registered_and_enum_keys()
    {
        var bySuit = new Dictionary<Suit, List<Card>> { [Suit.Clubs] = [] };
        _lua["BySuit"] = bySuit;
        var r = Run("""
            local clubs = BySuit[Fixture.Game.Suit.Clubs]
            clubs:Add(Fixture.Game.Card(5))
            BySuit[Fixture.Game.Suit.Hearts] = BySuit[Fixture.Game.Suit.Clubs]
            return clubs.Count, clubs[0].Rank, BySuit.Count, BySuit:ContainsKey(Fixture.Game.Suit.Hearts)
            """);
        Assert.Equal([1.0, 5.0, 2.0, true], r);
        Assert.Same(bySuit[Suit.Clubs], bySuit[Suit.Hearts]);
    }

    /// <summary>
    /// Add on a set returns whether the item was new, so adding 3 twice gives true, then false.
    /// Dequeue takes "first" out before Count is read, leaving 1.
    /// </summary>
    [Fact]
    public void Sets_and_queues_are_bound_with_their_own_members()
    {
        _lua["S"] = new HashSet<int> { 1, 2 };
        _lua["Q"] = new Queue<string>(["first", "second"]);
        var r = Run("""
            local added, again = S:Add(3), S:Add(3)
            return S.Count, S:Contains(2), added, again, Q:Dequeue(), Q.Count
            """);
        Assert.Equal([3.0, true, true, false, "first", 1.0], r);
    }

    /// <summary>
    /// The scripts use the same calls as on standard collections: # for Count, a zero-based index
    /// (R[2] is 30), an enumerator, and TryGetValue with its out value as a second result.
    /// </summary>
    [Fact]
    public void A_collection_of_a_type_of_its_own_is_bound_through_the_collection_interface_it_implements()
    {
        _lua["R"] = new Ranks();
        _lua["M"] = new RankNames();
        var r = Run("""
            local sum = 0
            local it = R:GetEnumerator()
            while it:MoveNext() do sum = sum + it.Current end
            local ok, name = M:TryGetValue(13)
            return R.Count, #R, R[2], sum, M.Count, M[12], ok, name, M:ContainsKey(99)
            """);
        Assert.Equal([3.0, 3.0, 30.0, 60.0, 2.0, "queen", true, "king", false], r);
    }

    /// <summary>
    /// Exceptions thrown by the collection become Lua errors that pcall can catch, and the missing
    /// key is named in the message. A key that cannot be a string at all, such as {}, reads as nil
    /// instead. The refused Add leaves one entry with its old value, 14.
    /// </summary>
    [Fact]
    public void Bad_keys_and_indices_are_script_errors_the_collection_survives()
    {
        var d = new Dictionary<string, int> { ["ace"] = 14 };
        _lua["D"] = d;
        _lua["L"] = new List<int> { 1 };
        var r = Run("""
            local okMissing, eMissing = pcall(function() return D["two"] end)
            local okRange, eRange = pcall(function() return L[5] end)
            local okAdd = pcall(function() D:Add("ace", 1) end)
            return okMissing, tostring(eMissing), okRange, okAdd, D.Count, D[{}]
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("two", (string)r[1]!);
        Assert.Equal([false, false, 1.0, null], r[2..]);
        Assert.Equal(14, d["ace"]);
    }

    /// <summary>A read-only list of its own making (not one of the standard classes).</summary>
    private sealed class Ranks : IReadOnlyList<int>
    {
        private readonly int[] _items = [10, 20, 30];

        public int Count => _items.Length;

        public int this[int index] => _items[index];

        /// <summary>
        /// An array's own GetEnumerator is the untyped one, so the cast is needed to get the
        /// generic version.
        /// </summary>
        public IEnumerator<int> GetEnumerator() => ((IEnumerable<int>)_items).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A read-only map of its own making.</summary>
    private sealed class RankNames : IReadOnlyDictionary<int, string>
    {
        private readonly Dictionary<int, string> _names = new() { [12] = "queen", [13] = "king" };

        public int Count => _names.Count;

        public string this[int key] => _names[key];

        public IEnumerable<int> Keys => _names.Keys;

        public IEnumerable<string> Values => _names.Values;

        public bool ContainsKey(int key) => _names.ContainsKey(key);

        /// <summary>
        /// On a missing key the value is null despite its type; callers must look at the returned
        /// bool first.
        /// </summary>
        public bool TryGetValue(int key, out string value) => _names.TryGetValue(key, out value!);

        public IEnumerator<KeyValuePair<int, string>> GetEnumerator() => _names.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
