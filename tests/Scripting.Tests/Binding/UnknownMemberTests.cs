/*
 * Checks the messages sent to UnknownMemberHandler when a script touches a member that a bound
 * type lacks, and how a Type parameter is filled from Lua. Watched builds a state whose handler
 * adds each report to a list; a test runs a script under a chosen chunk name and then compares the
 * list. A missing read still gives nil and the script goes on, whereas a missing write also raises
 * a Lua error. The remaining tests use their own states, since they need a failing handler or a
 * type resolver.
 */
using Fixture.Game;

namespace Scripting.Tests.Binding;

/// <summary>The word a state gives about members a bound type does not have, and type arguments by name.</summary>
public class UnknownMemberTests
{
    /// <summary>
    /// The caller owns the returned state and has to dispose it. The list fills while scripts run,
    /// so it can be read as soon as DoString returns.
    /// </summary>
    private static (LuaState Lua, List<UnknownMemberAccess> Heard) Watched()
    {
        var lua = new LuaState();
        lua.Register<Card>();
        lua.Register<Suit>();
        lua.Register<Base>();
        lua.Register<Guarded>(hiddenMembers: ["Code"]);
        lua.Register<Table>();
        lua.Register(typeof(Kinds));
        var heard = new List<UnknownMemberAccess>();
        lua.UnknownMemberHandler = heard.Add;
        lua["card"] = new Card(3);
        // Derived is not registered, so its object is bound through Base, and messages about it
        // name Base.
        lua["derived"] = new Derived();
        lua["guarded"] = new Guarded();
        // This global replaces Lua's own table library in the state, so scripts run here cannot
        // call table.concat and the like.
        lua["table"] = new Table();
        return (lua, heard);
    }

    /// <summary>
    /// A close name, including one that differs only in case, adds a suggestion; Ra and Joker are
    /// too far from any member and get none. If the member exists but cannot be reached, the
    /// message gives the reason instead: not public, hidden, or on the wrong side of static and
    /// instance. Writes run inside pcall because they also raise an error, which would otherwise
    /// end DoString.
    /// </summary>
    [Theory]
    [InlineData("local v = card.Rnak", "Fixture.Game.Card has no member 'Rnak' (read at rules.lua:1); did you mean 'Rank'?")]
    [InlineData("local v = card.rank", "Fixture.Game.Card has no member 'rank' (read at rules.lua:1); did you mean 'Rank'?")]
    [InlineData("local v = card.Serail", "Fixture.Game.Card has no member 'Serail' (read at rules.lua:1); did you mean 'Serial'?")]
    [InlineData("local v = Fixture.Game.Card.Maxrank", "Fixture.Game.Card has no static member 'Maxrank' (read at rules.lua:1); did you mean 'MaxRank'?")]
    [InlineData("local v = Fixture.Game.Card.Decks", "Fixture.Game.Card has no static member 'Decks' (read at rules.lua:1); did you mean 'Deck'?")]
    [InlineData("local v = Fixture.Game.Suit.hearts", "Fixture.Game.Suit has no static member 'hearts' (read at rules.lua:1); did you mean 'Hearts'?")]
    [InlineData("local v = Fixture.Game.Suit.Joker", "Fixture.Game.Suit has no static member 'Joker' (read at rules.lua:1)")]
    [InlineData("local v = card.Ra", "Fixture.Game.Card has no member 'Ra' (read at rules.lua:1)")]
    [InlineData("local v = card._dealt", "Fixture.Game.Card has no member '_dealt' (read at rules.lua:1): it is not public")]
    [InlineData("local v = guarded.Code", "Fixture.Game.Guarded has no member 'Code' (read at rules.lua:1): it is hidden from the scripts")]
    [InlineData("local v = Fixture.Game.Card.Rank", "Fixture.Game.Card has no static member 'Rank' (read at rules.lua:1): it is an instance member: call it on an object")]
    [InlineData("local v = card.Add", "Fixture.Game.Card has no member 'Add' (read at rules.lua:1): it is a static member: use the class table")]
    [InlineData("local v = derived.Extra", "Fixture.Game.Base has no member 'Extra' (read at rules.lua:1); the object is a Derived, which is not registered for the scripts")]
    [InlineData("pcall(function() card.Colour = 1 end)", "Fixture.Game.Card has no member 'Colour' (written at rules.lua:1)")]
    [InlineData("pcall(function() card.note = 'x' end)", "Fixture.Game.Card has no member 'note' (written at rules.lua:1); did you mean 'Note'?")]
    [InlineData("pcall(function() card.ReadOnlyValue = 1 end)", "Fixture.Game.Card.ReadOnlyValue cannot be written (written at rules.lua:1)")]
    public void A_missing_member_is_named_with_its_type_and_the_script_line(string script, string message)
    {
        var (lua, heard) = Watched();
        using (lua)
        {
            // The leading @ marks the chunk name as a file name, so Lua reports rules.lua:1
            // without the [string "..."] form.
            lua.DoString(script, "@rules.lua");
            Assert.Equal(message, Assert.Single(heard).Message);
        }
    }

    [Fact]
    public void Each_type_and_member_is_told_once_and_reads_still_give_nil()
    {
        var (lua, heard) = Watched();
        using (lua)
        {
            // Rnak is read three times on one card and once on another but is reported once, so
            // the count goes by type and member, not by object. The loop stands on the second line
            // of the chunk, which gives loop.lua:2.
            var r = lua.DoString("""
                local seen = {}
                for i = 1, 3 do seen[i] = card.Rnak end
                local other = Fixture.Game.Card(5)
                return seen[1], other.Rnak, card.Rank, card.Suiit
                """, "@loop.lua");
            Assert.Equal([null, null, 3.0, null], r);
            Assert.Equal(["Rnak", "Suiit"], heard.Select(h => h.Member));
            Assert.Equal("loop.lua:2", heard[0].Where);

            // Existing members, indexers and collections' missing keys say nothing.
            lua.DoString("local a = table['north'] local b = card.Note local c = Fixture.Game.Card.MaxRank");
            Assert.Equal(2, heard.Count);

            // A new handler starts a new count; none turns the word off.
            lua.UnknownMemberHandler = heard.Add;
            // Rnak is heard again because setting the handler cleared what was already told, even
            // though the same method is set. With null, Other goes unreported, so the list ends
            // with three entries.
            lua.DoString("local v = card.Rnak");
            lua.UnknownMemberHandler = null;
            lua.DoString("local v = card.Other");
            Assert.Equal(["Rnak", "Suiit", "Rnak"], heard.Select(h => h.Member));
        }
    }

    [Fact]
    public void A_failing_handler_does_not_break_the_script()
    {
        using var lua = new LuaState();
        var errors = new ErrorCapture(lua);
        lua.Register<Card>();
        lua["card"] = new Card(2);
        // The exception goes to the error log, and the script still gets nil and reads the next
        // member.
        lua.UnknownMemberHandler = _ => throw new InvalidOperationException("log is gone");
        Assert.Equal([null, 2.0], lua.DoString("return card.Nope, card.Rank"));
        Assert.Contains(errors.Entries, e => e.Contains("log is gone"));
    }

    [Theory]
    [InlineData("return Fixture.Game.Kinds.NameOf('Card')", "Card")]
    [InlineData("return Fixture.Game.Kinds.NameOf('Fixture.Game.Table')", "Table")]
    [InlineData("return Fixture.Game.Kinds.NameOf(Fixture.Game.Table)", "Table")]
    [InlineData("return Fixture.Game.Kinds.NameOf('Card', 2)", "CardCard")]
    public void A_type_argument_takes_a_name_or_a_class_table(string script, string expected)
    {
        using var lua = new LuaState();
        lua.Register<Card>();
        lua.Register<Table>();
        lua.Register(typeof(Kinds));
        // The resolver knows only the short name Card and returns null for anything else, so
        // Fixture.Game.Table must be found without it. A class table stands for its own type and
        // needs no lookup.
        lua.TypeResolver = name => name == "Card" ? typeof(Card) : null;
        Assert.Equal(expected, lua.DoString(script)[0]);
    }

    [Fact]
    public void An_unknown_type_name_is_a_clear_lua_error()
    {
        using var lua = new LuaState();
        lua.Register(typeof(Kinds));
        // pcall takes the function itself, so a failed conversion of the argument must surface as
        // a Lua error, not as a C# exception out of DoString.
        var r = lua.DoString("return pcall(Fixture.Game.Kinds.NameOf, 'Canvs')", "@kinds.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("no type or component kind named 'Canvs'", (string)r[1]!);
    }
}
