/*
 * Runs small Lua scripts against C# types bound into a LuaState and compares the results, which
 * arrive as an object array. xUnit builds a new instance for each test case, so the constructor
 * gives each one a fresh state with the fixture types registered, and Dispose closes it. A test
 * typically sets objects as Lua globals through the indexer, runs a script, then checks the
 * results and, where it matters, the C# objects the script changed. Lua numbers return as doubles,
 * and pcall turns a failed call into false plus a message to check.
 */
using Fixture.Game;

namespace Scripting.Tests.Binding;

public class BindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BindingTests()
    {
        // Card is registered twice, first under its full name and last as Short.Card, so one type
        // can be reached through two tables. Secret is left out of Hidden for this state.
        _lua.Register<Card>()
            .Register<Suit>()
            .Register<BigFlag>()
            .Register<Point>()
            .Register<Span>()
            .Register<Spread>()
            .Register<Deck>()
            .Register<Table>()
            .Register<Events>()
            .Register<Hidden>(hiddenMembers: ["Secret"])
            .Register<Base>()
            .Register<Derived>()
            .Register<Card>("Short.Card");
    }

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void Namespaces_become_nested_tables_and_nested_types_hang_off_their_class()
    {
        // A nested type is reached through the table of its outer class: Card.Back() runs the
        // nested constructor, and Card.Back.Pattern lies one level deeper.
        var r = Run("""
            return type(Fixture), type(Fixture.Game), type(Fixture.Game.Card),
                   Fixture.Game.Card.Back.Pattern.Striped, Fixture.Game.Card.Back().Color,
                   Short.Card.Add(1, 2)
            """);
        Assert.Equal(["table", "table", "table", 1.0, "red", 3.0], r);
    }

    [Fact]
    public void A_struct_taken_from_the_values_it_converts_from_implicitly()
    {
        // A number becomes a span with equal ends (2.5 and 2.5), and a point gives its two values
        // as ends (1 and 3). Method arguments convert the same way: Middle(4) sees 4 to 4. The
        // failing write comes last because an inner pcall would be cut to one result; here it adds
        // false and the message at index 7.
        var r = Run("""
            local S = Fixture.Game.Spread
            local s = S()
            s.Width = 2.5
            local a, b = s.Width.Low, s.Width.High
            s.Width = Fixture.Game.Point(1, 3)
            return a, b, s.Width.Low, s.Width.High, S.Middle(4), S.Middle(Fixture.Game.Span(2, 6)), pcall(function() s.Width = "wide" end)
            """);
        Assert.Equal([2.5, 2.5, 1.0, 3.0, 4.0, 4.0, false], r[..7]);
        Assert.Contains("Fixture.Game.Span expected, got string", (string)r[7]!);
    }

    [Fact]
    public void Static_methods_properties_fields_and_constants()
    {
        // Created is static and outlives the Lua state, so it is reset first. Make raises it to 1
        // and the script adds 10, which gives 11 on both sides.
        Card.Created = 0;
        var r = Run("""
            local C = Fixture.Game.Card
            local c = C.Make(5)
            C.Created = C.Created + 10
            return C.Add(2, 3.5), C.MaxRank, C.Deck, C.LastMade == c, C.Created
            """);
        Assert.Equal([5.5, 13.0, "standard", true, 11.0], r);
        Assert.Equal(11, Card.Created);
    }

    [Fact]
    public void Constructors_overloads_and_default_parameters()
    {
        // Calling the class table and calling New both construct. Here a passes nothing and b only
        // a rank, so rank 1 and the suits 8 and 4 are filled in on the C# side.
        var r = Run("""
            local C = Fixture.Game.Card
            local a = C()
            local b = C.New(3)
            local c = C(4, Fixture.Game.Suit.Clubs)
            return a.Rank, a.Suit, b.Suit, c.Suit, b:Name()
            """);
        Assert.Equal([1.0, 8.0, 4.0, 1.0, "3 of Hearts"], r);
    }

    [Fact]
    public void Instance_members_read_write_and_reject_bad_writes()
    {
        var card = new Card(2);
        _lua["card"] = card;
        // A write to a read-only or missing member raises a Lua error, while a read of a missing
        // one gives nil. ReadOnlyValue is read after Rank became 9, hence 90.
        var r = Run("""
            card.Rank = 9
            card.Note = "ace"
            local ok1, e1 = pcall(function() card.ReadOnlyValue = 1 end)
            local ok2, e2 = pcall(function() card.Missing = 1 end)
            return card.Rank, card:Plus(1), card.ReadOnlyValue, card.Note, ok1, e1, ok2, card.NoSuchThing
            """);
        Assert.Equal(9, card.Rank);
        Assert.Equal("ace", card.Note);
        Assert.Equal([9.0, 10.0, 90.0, "ace", false], r[..5]);
        Assert.Contains("Fixture.Game.Card: no writable member 'ReadOnlyValue'", (string)r[5]!);
        Assert.Equal(false, r[6]);
        Assert.Null(r[7]);
    }

    /// <summary>
    /// The value of a number picks the overload: 3 has no fraction and goes to int, 2.5 goes to
    /// double. A left-out argument, or nil in an optional place as in Greet(nil, 2), takes the C#
    /// default, and the arguments after Join's separator are gathered into one list.
    /// </summary>
    [Theory]
    [InlineData("Describe(3)", "int 3")]
    [InlineData("Describe(2.5)", "double 2.5")]
    [InlineData("Describe('x')", "string x")]
    [InlineData("Describe(C.New(6))", "card 6")]
    [InlineData("Describe(true)", "bool True 7")]
    [InlineData("Describe(false, 2)", "bool False 2")]
    [InlineData("Greet()", "hi world;")]
    [InlineData("Greet('bob', 2)", "hi bob;hi bob;")]
    [InlineData("Greet(nil, 2)", "hi world;hi world;")]
    [InlineData("Join('-', 1, 'a', true)", "1-a-True")]
    [InlineData("Join('-')", "")]
    [InlineData("Text('日本語 ünïcode')", "日本語 ünïcode")]
    [InlineData("Text(12)", "12")]
    public void Overloads_optional_and_params_are_chosen_by_lua_arguments(string call, string expected)
    {
        // The call sits in a function that is invoked at once, so that the local alias C can be
        // declared inside a single expression.
        Assert.Equal(expected, _lua.Eval("(function() local C = Fixture.Game.Card; return C." + call + " end)()"));
    }

    [Fact]
    public void Strings_read_back_exactly_while_lua_reuses_their_memory()
    {
        // Makes 10,000 strings and collects garbage after each round, so Lua may place a new
        // string where a dead one lay. If strings were recognised by address alone, Text could
        // return an old one. The i % 7 tail varies the lengths, and the 160-character string
        // covers a long one.
        var r = Run("""
            local C = Fixture.Game.Card
            local bad = 0
            for round = 1, 20 do
              for i = 1, 500 do
                local s = "key" .. (i * round) .. string.rep("x", i % 7)
                if C.Text(s) ~= s then bad = bad + 1 end
              end
              collectgarbage()
            end
            return bad, C.Text("héllo"), C.Text(string.rep("long", 40)) == string.rep("long", 40)
            """);
        Assert.Equal([0.0, "héllo", true], r);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The script passes only the text to TryParse; the out value follows the return value and
        // is 0 on failure. Swap gives just its two changed arguments, so a method without a return
        // value adds no leading nil. select("#") proves that Half returns one value.
        var r = Run("""
            local C = Fixture.Game.Card
            local ok, v = C.TryParse("42")
            local bad, w = C.TryParse("x")
            local a, b = C.Swap(1, 2)
            return ok, v, bad, w, a, b, select("#", C.Half(8)), C.Half(8)
            """);
        Assert.Equal([true, 42.0, false, 0.0, 2.0, 1.0, 1.0, 4.0], r);
    }

    [Fact]
    public void Bad_arguments_give_clear_errors()
    {
        // c.Plus(5) uses a dot where a colon is needed, so 5 arrives as self and must be refused
        // before the method runs. Each pcall yields false first, which the scripts drop into _.
        var r = Run("""
            local C = Fixture.Game.Card
            local _, e1 = pcall(C.Add, 1, {})
            local _, e2 = pcall(C.Describe, {})
            local _, e3 = pcall(function() local c = C.New(1); return c.Plus(5) end)
            local _, e4 = pcall(C.Greet, "a", 1, 2)
            return e1, e2, e3, e4
            """);
        Assert.Contains("Fixture.Game.Card.Add: bad argument #2 (number expected, got table)", (string)r[0]!);
        Assert.Contains("Fixture.Game.Card.Describe: no overload takes (table)", (string)r[1]!);
        Assert.Contains("instance expected as self", (string)r[2]!);
        Assert.Contains("too many arguments (3 given, 2 expected)", (string)r[3]!);
    }

    [Fact]
    public void Enumerations_are_tables_of_numbers_and_come_back_as_numbers()
    {
        // An enum argument may be a number or a member name: Next turns both Hearts (4) and
        // "Hearts" into 8. An unknown name raises an error and is not mapped to a default value.
        var r = Run("""
            local S = Fixture.Game.Suit
            local C = Fixture.Game.Card
            local c = C.New(1)
            c.Suit = S.Diamonds
            local byName = C.Next("Hearts")
            return S.Hearts, C.Next(S.Hearts), c.Suit, byName, pcall(C.Next, "Joker")
            """);
        Assert.Equal([4.0, 8.0, 2.0, 8.0, false], r[..5]);
        Assert.Contains("'Joker' is not a Suit", (string)r[5]!);
    }

    [Fact]
    public void Same_object_gives_the_same_userdata()
    {
        var card = new Card(3);
        _lua["a"] = card;
        _lua["b"] = card;
        // rawequal and the table lookup bypass any __eq handler, so they hold only if one object
        // maps to one userdata. A new card of rank 3 is a different object and must not compare
        // equal.
        var r = Run("""
            local c = a:Self()
            local t = { [a] = "found" }
            return a == b, rawequal(a, c), t[b], a:Same(b), a == Fixture.Game.Card.New(3), tostring(a)
            """);
        Assert.Equal([true, true, "found", true, false, "Card 3"], r);
        Assert.Same(card, _lua["a"]);
    }

    [Fact]
    public void Structs_are_copied_in_and_changed_in_place_through_their_own_methods()
    {
        // Scale must change the value held by Lua, not a copy: (3, 4) becomes (6, 8), then X is
        // raised to 7. On a copy, X would end as 4. From (7, 8), adding (1, 1) gives X 8 and
        // halving gives Y 4.
        var r = Run("""
            local P = Fixture.Game.Point
            local p = P(3, 4)
            local len = p:Length()
            p:Scale(2)
            p.X = p.X + 1
            local q = p + P(1, 1)
            local z = P.New()
            return len, p.X, p.Y, q.X, (p * 0.5).Y, z.X, Fixture.Game.Card.Distance(P(6, 8))
            """);
        Assert.Equal([5.0, 7.0, 8.0, 8.0, 4.0, 0.0, 10.0], r);
    }

    [Fact]
    public void Indexers_lengths_and_inherited_members()
    {
        var deck = new Deck { new Card(1), new Card(2) };
        _lua["deck"] = deck;
        _lua["tbl"] = new Table();
        _lua["d"] = new Derived();
        // Indexes keep the C# base of zero, so deck[1] is the second card, with rank 2. tbl is
        // written first, so Seats counts one entry. Derived answers Who itself and BaseOnly
        // through its base class.
        var r = Run("""
            tbl["north"] = "alice"
            return #deck, deck.Count, deck[1].Rank, deck:Top().Rank, tbl["north"], tbl.Seats, d:Who(), d:BaseOnly()
            """);
        Assert.Equal([2.0, 2.0, 2.0, 1.0, "alice", 1.0, "derived", "from base"], r);
    }

    [Fact]
    public void Lua_functions_pass_as_delegates_and_callbacks()
    {
        var events = new Events();
        _lua["ev"] = events;
        // Functions become delegates both as arguments and when assigned to members, and tables
        // become collections. Each calls back before it returns, so a, b and c come before the
        // message in got.
        var r = Run("""
            local C = Fixture.Game.Card
            local got = {}
            C.Each(function(s) got[#got + 1] = s end, { "a", "b", "c" })
            ev.OnMessage = function(m) got[#got + 1] = "msg:" .. m end
            ev:Send("hello")
            ev.Transform = function(v) return v * 3 end
            local sum = C.Apply(function(a, b) return a + b end, 2, 5)
            local cb = C.CallBack(function(x) return x .. "!", 2 end, "hey")
            return table.concat(got, ","), ev:Run(4), sum, C.Sum({ 1, 2, 3.5 }), C.CountList({ 4, 5 }), C.Keys({ b = 2, a = 1 })
            """);
        Assert.Equal(["a,b,c,msg:hello", 12.0, 7.0, 6.5, 2.0, "a=1,b=2"], r);
        // The delegate the script stored works from C# too.
        events.OnMessage!("direct");
        // The delegate must keep its Lua function reachable after the script has ended: 4 * 3 =
        // 12.
        Assert.Equal(12, events.Transform!(4));
    }

    [Fact]
    public void The_same_lua_function_gives_the_same_delegate_so_listeners_can_be_removed()
    {
        var events = new Events();
        _lua["ev"] = events;
        // Removing a delegate in C# needs an equal one, so passing listener twice must not produce
        // two unrelated wrappers. n stays 1 because the second Notify finds no listener. An unset
        // delegate reads as nil.
        var r = Run("""
            local n = 0
            local function listener() n = n + 1 end
            ev:AddListener(listener)
            ev:Notify()
            local removed = ev:RemoveListener(listener)
            ev:Notify()
            return n, removed, ev.ListenerCount, ev.OnMessage == nil
            """);
        Assert.Equal([1.0, true, 0.0, true], r);
    }

    [Fact]
    public void A_delegate_read_back_is_the_original_lua_function_and_csharp_delegates_are_callable()
    {
        var events = new Events { OnMessage = s => { } };
        _lua["ev"] = events;
        _lua["twice"] = new Func<double, double>(x => x * 2);
        // Assigning nil clears the delegate. Reading OnMessage must unwrap to f itself, since a
        // new wrapper would fail the == test, while a C# delegate stays a callable userdata.
        var r = Run("""
            local f = function(s) end
            ev.Transform = nil
            local ev2 = ev
            ev2.OnMessage = f
            return ev.OnMessage == f, twice(21), type(twice)
            """);
        Assert.Equal([true, 42.0, "userdata"], r);
    }

    [Fact]
    public void Hidden_members_stay_hidden_and_unregistered_types_are_opaque()
    {
        _lua["thing"] = new NotRegistered();
        // An object of an unregistered type can be passed around, but reading its member raises an
        // error. Neither its type name nor System shows up as a global.
        var r = Run("""
            local H = Fixture.Game.Hidden
            local ok = pcall(function() return thing.Value end)
            return H.Secret, H.Visible(), type(thing), ok, NotRegistered, System
            """);
        Assert.Equal([null, 1.0, "userdata", false, null, null], r);
    }

    [Fact]
    public void Registration_leaves_out_the_named_members_of_every_kind_and_only_there()
    {
        // The names cover instance and static members, an inherited method (BaseOnly), the indexer
        // under its default C# name Item, and Count, on which the # operator depends.
        _lua.Register<Guarded>(hiddenMembers: ["Pin", "Code", "Key", "Open", "Vault", "BaseOnly", "Item", "Count"]);
        _lua["g"] = new Guarded();
        // Hidden reads give nil, but #g and the write to Pin fail, so those two go through pcall.
        // Shown and Who were not named and still work.
        var r = Run("""
            local G = Fixture.Game.Guarded
            local lenOk = pcall(function() return #g end)
            local setOk = pcall(function() g.Pin = 1 end)
            return g.Pin, g.Code, G.Key, G.Open, G.Vault, g.BaseOnly, g[1], lenOk, setOk, g.Shown, g:Who()
            """);
        Assert.Equal([null, null, null, null, null, null, null, false, false, 1.0, "base"], r);

        // The member table is shared between states; hiding in one leaves another state's view whole.
        using var other = new LuaState();
        other.Register<Guarded>();
        other["g"] = new Guarded();
        Assert.Equal([7.0, "c", 9.0, 5.0, 30.0, 3.0, "from base"], other.DoString("""
            local G = Fixture.Game.Guarded
            return g.Pin, g.Code, G.Key, G.Open(5), g[3], #g, g:BaseOnly()
            """));
    }

    [Fact]
    public void A_hidden_name_that_is_no_member_is_refused_before_anything_is_registered()
    {
        // One name is valid and one is misspelt, so the names have to be checked before the type
        // is bound; otherwise a half-finished registration would remain under Other.
        var e = Assert.Throws<ArgumentException>(() => _lua.Register<Guarded>("Other.Guarded", hiddenMembers: ["Pin", "Pinn"]));
        Assert.Contains("'Pinn'", e.Message);
        Assert.DoesNotContain("Other.Guarded", _lua.RegisteredNames);
        Assert.Equal([null], Run("return Other"));
    }

    [Fact]
    public void Sixty_four_bit_integers_keep_every_digit()
    {
        var card = new Card(1);
        _lua["card"] = card;
        // A double holds whole numbers exactly only up to 2^53 = 9007199254740992, and Serial is
        // one more, so large values cross as decimal strings and are accepted back as such. Size
        // decides, not exactness: -2^63 would fit a double but is a string too, while 42 stays a
        // number.
        var r = Run("""
            local C = Fixture.Game.Card
            local big = card.Serial
            return big, C.Twice(big), C.Twice(21), C.Echo("18446744073709551615"), C.MinLong(), C.Twice("-4611686018427387904"),
                   C.Flag(C.Flag(Fixture.Game.BigFlag.Top))
            """);
        Assert.Equal(["9007199254740993", "18014398509481986", 42.0, "18446744073709551615", "-9223372036854775808", "-9223372036854775808", "9223372036854775808"], r);
        // Passing a long from C# follows the same path: %s formats it without losing the last
        // digit.
        Assert.Equal(9007199254740993L, _lua.GetFunction("string.format")!.Invoke<string, long, long>("%s", 9007199254740993L));
    }

    [Fact]
    public void Byte_arrays_cross_as_raw_strings()
    {
        // The zero byte must not end the string and 255 must not be re-encoded as UTF-8, so the
        // length stays 3 in both directions.
        var r = Run("""
            local s = Fixture.Game.Card.Bytes("\0\1\255")
            return #s, s:byte(1), s:byte(3)
            """);
        Assert.Equal([3.0, 0.0, 255.0], r);
    }

    [Fact]
    public void Registering_a_name_twice_for_different_types_is_refused()
    {
        Assert.Throws<ArgumentException>(() => _lua.Register<Events>("Fixture.Game.Card"));
        // Taken holds a number, so no table can be hung below it for the name Taken.Events.
        _lua.DoString("Taken = 5");
        Assert.Throws<ArgumentException>(() => _lua.Register<Events>("Taken.Events"));
        // An open generic type has no concrete members to call and is refused as well.
        Assert.Throws<ArgumentException>(() => _lua.Register(typeof(List<>)));
    }
}
