/*
 * Runs the game server with poker tables and plays at them through TableClient connections,
 * checking what the clients receive and, through server.Game.Tables, the accounts, summaries and
 * error counts behind it. StartTables sets up the server with a fixed seed and six seats, on the
 * system clock or on a ManualTableClock that the test moves. A test typically connects, sends Sit,
 * waits with NextAsync for the message that shows the effect, and goes on from there. Those waits
 * consume messages in order of arrival; effects that no message announces are polled with WaitFor.
 */
using System.Text;
using DevServer;
using DevServer.Poker;
using DevServer.Tables;

namespace Tools.Tests.DevServer;

/// <summary>The game server's poker tables, seen by real clients over the WebSocket (and TCP).</summary>
public sealed class TableServerTests : DevServerTestBase
{
    /// <summary>
    /// By default there are no bots, and bots that are asked for act without a delay. The think
    /// time has equal bounds, so it is fixed, and the two-minute action clock keeps slow tests from
    /// timing a player out.
    /// </summary>
    private DevServerHost StartTables(int tables = 1, int bots = 0, ITableClock? clock = null, bool history = false, int botThinkMs = 0) => Start(o =>
    {
        // Port 0 lets the system pick a free port, which TableClient then reads from the server.
        o.TcpPort = 0;
        o.Tables = new TableOptions
        {
            Tables = tables,
            BotsPerTable = bots,
            Seed = 42,
            Config = new TableConfig { Seats = 6, ActionClockMs = 120_000 },
            Timing = new TableTiming { BotThinkMinMs = botThinkMs, BotThinkMaxMs = botThinkMs, HandPauseMs = 20 },
            Clock = clock ?? new SystemTableClock(),
            History = history,
            DataFolder = Path.Combine(Root, "data"),
        };
    });

    private const short Sit = TableRequest.Sit;
    private const short Act = TableRequest.Act;

    [Theory]
    [InlineData("WS")]
    [InlineData("TCP")]
    public async Task A_player_finds_a_table_sits_down_with_chips_from_the_account_and_plays_with_the_bots(string transport)
    {
        var server = StartTables(tables: 2, bots: 2);
        await using var ann = await TableClient.ConnectAsync(server, "ann", transport);
        var asked = await ann.SendAsync(TableRequest.LobbyList);
        var lobby = await ann.NextAsync(TableMessages.Lobby);
        // The answer carries the packet id of its request.
        Assert.Equal(asked, lobby.Id);
        Assert.Equal([1L, 2], lobby.Tables("tables").Select(t => Convert.ToInt64(t["tableId"])));
        Assert.All(lobby.Tables("tables"), t => Assert.Equal((6L, 2L, 100L), (Convert.ToInt64(t["seats"]), Convert.ToInt64(t["bots"]), Convert.ToInt64(t["bigBlind"]))));

        // Seat 255 asks for any seat. The buy-in of 5000 comes out of an account of 100,000, hence
        // the 95,000 below.
        await ann.SendAsync(Sit, "ibl", 2, 255, 5000);
        Assert.Equal(95_000, (await ann.NextAsync(TableMessages.RoleInfo)).Long("chips"));
        // A state with yourSeat 255 is a watcher's view, so the wait goes on to the one sent once
        // ann is seated.
        var state = await ann.NextAsync(TableMessages.State, m => m.Long("yourSeat") != 255);
        var seat = (int)state.Long("yourSeat");
        var me = state.Tables("seats").Single(s => Convert.ToInt64(s["pos"]) == seat);
        Assert.Equal((GameProtocol.Uid("ann"), 5000L, false), (Convert.ToInt64(me["uid"]), Convert.ToInt64(me["chips"]), (bool)me["bot"]!));
        // With a big blind of 100, the buy-in limits of 2000 and 10,000 are 20 and 100 big blinds.
        Assert.Equal((2L, 6L, 50L, 100L, 2000L, 10_000L), (state.Long("tableId"), state.Long("seatCount"), state.Long("smallBlind"), state.Long("bigBlind"), state.Long("minBuyIn"), state.Long("maxBuyIn")));
        await ann.NextAsync(TableMessages.PlayerName, m => m.Long("pos") == seat && (string)m.Body["name"]! == "ann");

        // Dealt in when the big blind comes round; then our own action comes back to us like everyone's.
        var hole = await ann.NextAsync(TableMessages.HoleCards, ms: 30_000);
        Assert.Equal(seat, hole.Long("pos"));
        Assert.Equal(2, hole.Numbers("cards").Length);
        // Only 2 and 3, the actions PlayAsync sends, end the wait, so other actions reported for
        // this seat do not count.
        var acted = await ann.PlayAsync(2, seat, m => m.Code == TableMessages.Action && m.Long("pos") == seat && m.Long("action") is 2 or 3);
        // The same hand number ties the action to the hand the cards were dealt for.
        Assert.Equal(hole.Long("handNo"), acted.Long("handNo"));
    }

    [Fact]
    public async Task No_client_sees_another_players_cards_before_the_showdown()
    {
        var server = StartTables(bots: 1);
        await using var ann = await TableClient.ConnectAsync(server, "ann");
        await using var bob = await TableClient.ConnectAsync(server, "bob");
        await ann.SendAsync(Sit, "ibl", 1, 2, 5000);
        await bob.SendAsync(Sit, "ibl", 1, 4, 5000);

        // Both call and check along until a hand reaches the showdown with the two of them in it.
        bool BothShown(TableClient.Message m) => m.Code == TableMessages.Showdown && m.Tables("hands").Count(h => Convert.ToInt64(h["pos"]) is 2 or 4) == 2;
        // Both plays must run at once, since each player waits for the other to act; awaiting the
        // first before starting the second would stall the hand.
        var plays = new[] { ann.PlayAsync(1, 2, BothShown, 120_000), bob.PlayAsync(1, 4, BothShown, 120_000) };
        var shown = await plays[0];
        // Brings bob's list of received messages up to the showdown as well, which the checks
        // below read.
        await plays[1];
        var hand = shown.Long("handNo");

        foreach (var (viewer, mine, other) in new[] { (ann, 2, bob), (bob, 4, ann) })
        {
            Assert.All(viewer.Received.Where(m => m.Code == TableMessages.HoleCards), m => Assert.Equal(mine, m.Long("pos")));
            // A state may show hole cards only to a client in its own seat; at other times the
            // list has to be empty.
            Assert.All(viewer.Received.Where(m => m.Code == TableMessages.State), m =>
            {
                var ownHole = m.Numbers("hole");
                Assert.True(ownHole.Length == 0 || m.Long("yourSeat") == mine);
            });

            // The other player's own deal is the reference for what this viewer must not have
            // seen.
            var theirs = other.Received.Single(m => m.Code == TableMessages.HoleCards && m.Long("handNo") == hand).Numbers("cards");
            // Everything the viewer got about this hand before its showdown. Messages without a
            // hand number, or of other hands, drop out, as the same cards may rightly appear
            // there.
            var before = viewer.Received.TakeWhile(m => !(m.Code == TableMessages.Showdown && m.Long("handNo") == hand))
                .Where(m => m.Body.TryGetValue("handNo", out var h) && Convert.ToInt64(h) == hand);
            // The board is checked too: all cards of a hand come from one deck, so none of it can
            // match the other player's cards.
            foreach (var m in before)
                foreach (var field in new[] { "board", "cards", "hole" })
                    if (m.Body.TryGetValue(field, out var cards) && cards is List<object?>)
                        Assert.Empty(m.Numbers(field).Intersect(theirs));
            var atShowdown = shown.Tables("hands").Single(h => Convert.ToInt64(h["pos"]) == (mine == 2 ? 4 : 2));
            // Sorted on both sides, so the order in which the cards are listed does not matter.
            Assert.Equal(theirs.Order(), ((List<object?>)atShowdown["cards"]!).Select(Convert.ToInt64).Order());
        }
    }

    [Fact]
    public async Task Refused_requests_get_an_error_with_code_and_text_change_nothing_log_one_line_and_the_table_plays_on()
    {
        // Without bots nothing moves the hand on but ann and bob, so the state can be compared
        // before and after the refusals.
        var server = StartTables();
        await using var ann = await TableClient.ConnectAsync(server, "ann");
        await using var bob = await TableClient.ConnectAsync(server, "bob");
        await using var carl = await TableClient.ConnectAsync(server, "carl");
        await using var anonymous = await TableClient.ConnectAsync(server, null);
        await ann.SendAsync(Sit, "ibl", 1, 1, 5000);
        await bob.SendAsync(Sit, "ibl", 1, 3, 5000);
        var turn = await ann.NextAsync(TableMessages.Turn);
        // Either player may be first to act, so the roles come from the turn message rather than
        // from the order of sitting down.
        var (onTurn, waiting, seat) = turn.Long("pos") == 1 ? (ann, bob, 1L) : (bob, ann, 3L);
        await onTurn.SendAsync(TableRequest.State, "i", 1);
        // The remaining clock is left out because it runs down between the two snapshots.
        var before = Without(await onTurn.NextAsync(TableMessages.State, m => m.Long("yourSeat") == seat), "clockMs");
        int Refusals()
        {
            // The server's threads add log lines while the test counts, hence the lock.
            lock (LogLines) return LogLines.Count(l => l.Contains(" refused ", StringComparison.Ordinal));
        }

        // Raw bodies are sent with decode 1 for JSON and 0 for the binary layout. The oversized
        // numbers are chosen to look valid if cut to their field: 4294967297 is 2^32 + 1 and would
        // become table 1, 259 is 256 + 3 and would become action 3, 4294967298 would become seat
        // 2.
        var cases = new (TableClient Client, Func<TableClient, Task<int>> Send, short Request, TableError Code)[]
        {
            (waiting, c => c.SendAsync(Act, "ibl", 1, 3, 0), Act, TableError.NotYourTurn),
            (onTurn, c => c.SendAsync(Act, "ibl", 1, 5, 150), Act, TableError.BelowMinimum),
            (onTurn, c => c.SendAsync(Act, "ibl", 1, 5, 1_000_000), Act, TableError.AboveStack),
            (onTurn, c => c.SendAsync(Act, "ibl", 1, 5, -300), Act, TableError.BadAmount),
            (onTurn, c => c.SendAsync(Act, "ibl", 1, 5, long.MaxValue), Act, TableError.BadAmount),
            (onTurn, c => c.SendRawAsync(Act, 1, Encoding.UTF8.GetBytes("""{"tableId":1,"action":"raise","amount":250.5}""")), Act, TableError.BadAmount),
            (onTurn, c => c.SendAsync(Act, "ibl", 1, 99, 0), Act, TableError.IllegalAction),
            (onTurn, c => c.SendRawAsync(Act, 0, [0, 0, 1]), Act, TableError.Undecodable),
            (onTurn, c => c.SendRawAsync(Act, 1, Encoding.UTF8.GetBytes("{\"tableId\":")), Act, TableError.Undecodable),
            (onTurn, c => c.SendAsync(10335, "i", 1), 10335, TableError.Undecodable),
            // Numbers too big for their field do not wrap around into a table, an action or a seat.
            (onTurn, c => c.SendRawAsync(Act, 1, Encoding.UTF8.GetBytes("""{"tableId":4294967297,"action":"fold","amount":0}""")), Act, TableError.Undecodable),
            (onTurn, c => c.SendRawAsync(Act, 1, Encoding.UTF8.GetBytes("""{"tableId":1,"action":259,"amount":0}""")), Act, TableError.Undecodable),
            (carl, c => c.SendRawAsync(Sit, 1, Encoding.UTF8.GetBytes("""{"tableId":1,"seat":4294967298,"buyIn":5000}""")), Sit, TableError.Undecodable),
            (onTurn, c => c.SendAsync(TableRequest.Join, "i", 99), TableRequest.Join, TableError.UnknownTable),
            (carl, c => c.SendAsync(Sit, "ibl", 1, 12, 5000), Sit, TableError.UnknownSeat),
            (carl, c => c.SendAsync(Sit, "ibl", 1, 3, 5000), Sit, TableError.SeatTaken),
            (carl, c => c.SendAsync(Sit, "ibl", 1, 2, 100), Sit, TableError.BuyInRange),
            (carl, c => c.SendAsync(Sit, "ibl", 1, 2, 200_000), Sit, TableError.BuyInRange),
            (carl, c => c.SendAsync(Act, "ibl", 1, 2, 0), Act, TableError.NotSeated),
            (anonymous, c => c.SendAsync(Sit, "ibl", 1, 2, 5000), Sit, TableError.NotLoggedIn),
        };
        foreach (var (client, send, request, code) in cases)
        {
            var logged = Refusals();
            var id = await send(client);
            // Matched by id, so an error left over from an earlier case cannot stand in for this
            // one.
            var error = await client.NextAsync(TableMessages.Error, m => m.Id == id);
            Assert.Equal(((long)code, (long)request), (error.Long("code"), error.Long("request")));
            Assert.False(string.IsNullOrWhiteSpace((string)error.Body["text"]!));
            // Polled, as the log line may be written after the answer arrives. It also settles the
            // count before the next case begins.
            await WaitFor(() => Refusals() == logged + 1);
        }

        await onTurn.SendAsync(TableRequest.State, "i", 1);
        // Every field but the clock must read as before, so none of the refusals touched the hand.
        Assert.Equal(before, Without(await onTurn.NextAsync(TableMessages.State, m => m.Long("yourSeat") == seat), "clockMs"));
        // Carl's failed attempts to sit took nothing from the account.
        Assert.Equal(100_000, server.Game.Tables.AccountOf(GameProtocol.Uid("carl"))!.Chips);

        // A flood: the burst is answered, the first request over it gets one error, the rest nothing.
        var logs = Refusals();
        for (var i = 0; i < 200; i++) await carl.SendAsync(TableRequest.LobbyList);
        await carl.NextAsync(TableMessages.Error, m => m.Long("code") == (long)TableError.Flood);
        // The whole flood adds a single line to the log, however many requests went over the
        // limit.
        await WaitFor(() => Refusals() == logs + 1);
        await Task.Delay(300);
        Assert.Equal(1, carl.Received.Count(m => m.Code == TableMessages.Error && m.Long("code") == (long)TableError.Flood));

        // The table plays on.
        await onTurn.SendAsync(Act, "ibl", 1, 3, 0);
        // The other player sees the call, so the hand goes on from where the refusals found it.
        await waiting.NextAsync(TableMessages.Action, m => m.Long("pos") == seat && m.Long("action") == 3);
        Assert.All(server.Game.Tables.Tables, t => Assert.Equal(0, t.Errors));
    }

    [Fact]
    public async Task A_dropped_player_keeps_the_seat_and_hand_and_a_reconnect_brings_back_the_whole_table()
    {
        var server = StartTables();
        // Not declared with await using, because the test itself drops this connection halfway
        // through.
        var ann = await TableClient.ConnectAsync(server, "ann");
        await using var bob = await TableClient.ConnectAsync(server, "bob");
        await ann.SendAsync(Sit, "ibl", 1, 2, 5000);
        await bob.SendAsync(Sit, "ibl", 1, 5, 5000);
        var hole = await ann.NextAsync(TableMessages.HoleCards);
        // The cards are out and a turn has begun, so the drop falls in the middle of a hand.
        await bob.NextAsync(TableMessages.Turn);
        await ann.DisposeAsync();

        // Bob learns of the drop from a state that still lists seat 2, now with connected false.
        var away = await bob.NextAsync(TableMessages.State, m => m.Tables("seats").Any(s => Convert.ToInt64(s["pos"]) == 2 && !(bool)s["connected"]!));
        Assert.Equal(1L, away.Long("stage")); // the hand goes on

        await using var again = await TableClient.ConnectAsync(server, "ann");
        // Logging in is enough: the table's state comes without a join or sit request.
        var state = await again.NextAsync(TableMessages.State);
        Assert.Equal(2, state.Long("yourSeat"));
        Assert.Equal(hole.Long("handNo"), state.Long("handNo"));
        // The same cards in the same order, so the player returns to the old hand and not to a new
        // deal.
        Assert.Equal(hole.Numbers("cards"), state.Numbers("hole"));
        var mine = state.Tables("seats").Single(s => Convert.ToInt64(s["pos"]) == 2);
        Assert.True((bool)mine["connected"]!);
        // The stack is the one bob saw after the drop.
        Assert.Equal(away.Tables("seats").Single(s => Convert.ToInt64(s["pos"]) == 2)["chips"], mine["chips"]);
        Assert.Equal(away.Long("turn"), state.Long("turn"));
        // Names travel in messages of their own, so the returning client needs them again as well.
        await again.NextAsync(TableMessages.PlayerName, m => m.Long("pos") == 5);
    }

    /// <summary>
    /// With no bots seat 2 is empty and can be taken at once; with six it belongs to a bot and can
    /// only be claimed until the hand ends.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public async Task A_sit_down_the_table_reaches_after_the_connection_dropped_leaves_the_player_away_or_gives_the_claim_back(int bots)
    {
        // The table is held busy while the player asks to sit and goes away, so the request finds the connection gone.
        var server = StartTables(bots: bots, botThinkMs: 60_000);
        var table = server.Game.Tables.Table(1)!;
        // The first hand must be running, or the bot's seat would not be tied up in a hand. Bots
        // that think for a minute then keep it running.
        if (bots > 0) await WaitFor(() => table.Summary.HandNo == 1);
        using var gate = new ManualResetEventSlim();
        // Occupies the table's own queue, so work posted later, such as the sit request, waits
        // until the gate opens. The time limit frees the table even if the test fails before that.
        table.Post(_ => gate.Wait(TimeSpan.FromSeconds(60)));
        var ann = await TableClient.ConnectAsync(server, "ann");
        await ann.SendAsync(Sit, "ibl", 1, 2, 5000);
        // The request must have reached the server before the connection is dropped, or there
        // would be nothing for the table to handle.
        await LogLineAsync(l => l.Contains("code=10323", StringComparison.Ordinal));
        await ann.DisposeAsync();
        // The gate opens only once the server has let go of the connection; otherwise the table
        // might still find the player there.
        await WaitFor(() => server.Game.Connections.Count == 0);
        gate.Set();

        var uid = GameProtocol.Uid("ann");
        // Ask runs on the table, behind the waiting sit request, so the answer shows the state
        // after it. SeatOf gives -1 for a player without a seat, and the pattern keeps that from
        // being used as an index.
        var (seat, connected, taking) = await table.Ask(_ => (table.Table.SeatOf(uid), table.Table.SeatOf(uid) is >= 0 and var s && table.Table.Seats[s].Connected, table.Table.TakingOver(uid)));
        if (bots == 0)
        {
            // The empty seat is taken and paid for, but the player counts as away.
            Assert.Equal((2, false), (seat, connected));
            Assert.Equal(95_000, server.Game.Tables.AccountOf(uid)!.Chips);
        }
        else
        {
            // A bot's seat in a hand is only claimed: with the claimant gone the claim ends and the chips go back.
            Assert.Equal((-1, -1), (seat, taking));
            // Polled, since the refund to the account need not be finished when the table answers.
            await WaitFor(() => server.Game.Tables.AccountOf(uid)!.Chips == 100_000);
        }

        Assert.Equal(0, table.Errors);
    }

    [Fact]
    public async Task At_a_table_full_of_bots_a_player_gets_a_bots_seat_when_the_hand_is_over_and_the_lobby_counts_seats_open_to_players()
    {
        // The bots think on a clock that moves only when told: the first hand stays in play until then.
        var clock = new ManualTableClock();
        var server = StartTables(bots: 6, clock: clock, botThinkMs: 100);
        await using var ann = await TableClient.ConnectAsync(server, "ann");
        var asked = await ann.SendAsync(TableRequest.LobbyList);
        var table = (await ann.NextAsync(TableMessages.Lobby, m => m.Id == asked)).Tables("tables").Single();
        // All six seats hold bots and still count as open, because a player can take over any of
        // them.
        Assert.Equal((6L, 6L, 6L), (Convert.ToInt64(table["players"]), Convert.ToInt64(table["bots"]), Convert.ToInt64(table["openSeats"])));

        // Claimed, then given up by dropping the connection: the buy-in goes back.
        var bob = await TableClient.ConnectAsync(server, "bob");
        await bob.SendAsync(Sit, "ibl", 1, 255, 4000);
        var claimed = await bob.NextAsync(TableMessages.State);
        // During a claim yourSeat stays 255 and takingSeat names the seat to come.
        Assert.Equal(255, claimed.Long("yourSeat"));
        Assert.NotEqual(255, claimed.Long("takingSeat"));
        await bob.DisposeAsync();
        await WaitFor(() => server.Game.Tables.AccountOf(GameProtocol.Uid("bob"))!.Chips == 100_000);

        await ann.SendAsync(Sit, "ibl", 1, 255, 5000);
        // The chips leave the account at the claim, before the seat is free.
        Assert.Equal(95_000, (await ann.NextAsync(TableMessages.RoleInfo)).Long("chips"));
        var seat = (await ann.NextAsync(TableMessages.State, m => m.Long("takingSeat") != 255)).Long("takingSeat");
        // A claim gives no right to act: the request is refused as not seated, and the text names
        // the seat being held.
        var check = await ann.SendAsync(Act, "ibl", 1, 2, 0);
        var error = await ann.NextAsync(TableMessages.Error, m => m.Id == check);
        Assert.Equal((long)TableError.NotSeated, error.Long("code"));
        Assert.Contains($"seat {seat} is yours", (string)error.Body["text"]!);

        // The wait starts before the clock moves, so the client is already reading when the hand
        // ends and the seat changes hands.
        var seated = ann.NextAsync(TableMessages.State, m => m.Long("yourSeat") == seat, 30_000);
        while (!seated.IsCompleted)
        {
            // Each step is one bot think time. The short real pause lets the server act on it
            // before the next step, and ends early when the seat is won.
            clock.Advance(100);
            await Task.WhenAny(seated, Task.Delay(20));
        }

        var me = (await seated).Tables("seats").Single(s => Convert.ToInt64(s["pos"]) == seat);
        Assert.Equal((GameProtocol.Uid("ann"), false), (Convert.ToInt64(me["uid"]), (bool)me["bot"]!));
        Assert.Equal(255, (await seated).Long("takingSeat"));
        // Ann replaced one bot: five bots and one player make six, and only the five bot seats are
        // open to others.
        await WaitFor(() => server.Game.Tables.Table(1)!.Summary is { Bots: 5, Players: 6, Open: 5 });

        // Leaving makes room, and a bot takes the seat again between hands.
        await ann.SendAsync(TableRequest.Leave, "i", 1);
        // Runs apart from the test, so that the loop below can keep moving the clock while the
        // condition is polled.
        var back = Task.Run(() => WaitFor(() => server.Game.Tables.Table(1)!.Summary.Bots == 6, 30_000));
        while (!back.IsCompleted)
        {
            clock.Advance(100);
            await Task.WhenAny(back, Task.Delay(20));
        }

        // The loop also ends when the wait failed; awaiting it brings that failure out.
        await back;
        Assert.All(server.Game.Tables.Tables, t => Assert.Equal(0, t.Errors));
    }

    [Fact]
    public async Task Two_accounts_whose_names_give_the_same_id_stay_two_players()
    {
        // Searches player0, player1 and so on for two names with the same Uid. The dictionary
        // keeps the first name per id; when TryAdd refuses, that name and the current one are the
        // pair.
        var first = new Dictionary<long, string>();
        var (a, b) = ("", "");
        for (var i = 0; b.Length == 0; i++)
        {
            var name = "player" + i;
            if (!first.TryAdd(GameProtocol.Uid(name), name)) (a, b) = (first[GameProtocol.Uid(name)], name);
        }

        var server = StartTables();
        await using var ann = await TableClient.ConnectAsync(server, a);
        await ann.SendAsync(Sit, "ibl", 1, 2, 5000);
        await ann.NextAsync(TableMessages.State, m => m.Long("yourSeat") == 2);
        await using var bob = await TableClient.ConnectAsync(server, b);
        // Login answers were read while connecting, so they are looked up in Received instead of
        // awaited.
        var (annLogin, bobLogin) = (ann.Received.First(m => m.Code == 10133), bob.Received.First(m => m.Code == 10133));
        Assert.Equal(GameProtocol.Uid(a), annLogin.Long("uid"));
        // The first account keeps the id computed from its name, and the second is given another.
        Assert.NotEqual(annLogin.Long("uid"), bobLogin.Long("uid"));
        // A full account for the second and 95,000 for the first: the buy-in touched only the
        // player who sat down.
        Assert.Equal(100_000, bobLogin.Long("chips"));
        Assert.Equal(95_000, server.Game.Tables.AccountOf(annLogin.Long("uid"))!.Chips);

        // The second is not seated where the first is, and sees the table as a watcher.
        await bob.SendAsync(TableRequest.Join, "i", 1);
        var seen = await bob.NextAsync(TableMessages.State);
        // A watcher's view, without a seat or hole cards. Had the ids been mixed up, the first
        // player's cards would show here.
        Assert.Equal((255L, 0), (seen.Long("yourSeat"), seen.Numbers("hole").Length));
        var stand = await bob.SendAsync(TableRequest.Stand, "i", 1);
        Assert.Equal((long)TableError.NotSeated, (await bob.NextAsync(TableMessages.Error, m => m.Id == stand)).Long("code"));
    }

    [Fact]
    public async Task A_watcher_who_logs_in_and_sits_down_gets_their_own_cards()
    {
        // One bot is enough for a hand to start once dan sits down.
        var server = StartTables(bots: 1);
        await using var dan = await TableClient.ConnectAsync(server, null);
        await dan.SendAsync(TableRequest.Join, "i", 1);
        await dan.NextAsync(TableMessages.State);
        // The login comes on a connection that already watches the table, so the table has to link
        // it to the new player for the cards to arrive.
        await dan.LoginAsync("dan");
        await dan.SendAsync(Sit, "ibl", 1, 3, 5000);
        var hole = await dan.NextAsync(TableMessages.HoleCards, ms: 30_000);
        Assert.Equal(3, hole.Long("pos"));
        // Waits for a state of the same hand that arrives after the cards, and checks that it
        // shows the seat.
        var state = await dan.NextAsync(TableMessages.State, m => m.Long("handNo") == hole.Long("handNo"));
        Assert.Equal(3, state.Long("yourSeat"));
    }

    [Fact]
    public async Task A_player_whose_clock_runs_out_checks_or_folds_and_sits_out()
    {
        var clock = new ManualTableClock();
        var server = StartTables(clock: clock);
        await using var ann = await TableClient.ConnectAsync(server, "ann");
        await using var bob = await TableClient.ConnectAsync(server, "bob");
        await ann.SendAsync(Sit, "ibl", 1, 0, 5000);
        await bob.SendAsync(Sit, "ibl", 1, 1, 5000);
        var turn = await ann.NextAsync(TableMessages.Turn);
        // The first turn starts with the full clock, which the steps below rely on: 119,999 + 1 =
        // 120,000.
        Assert.Equal(120_000, turn.Long("clockMs"));
        clock.Advance(119_999);
        // Real time for the server to react to the moved clock, which it does on its own threads.
        await Task.Delay(200);
        Assert.DoesNotContain(ann.Received, m => m.Code == TableMessages.Action && m.Long("pos") == turn.Long("pos") && m.Long("action") < 7);
        clock.Advance(1);
        // The timeout flag tells this action from one the player sent.
        var timedOut = await ann.NextAsync(TableMessages.Action, m => (bool)m.Body["timeout"]!);
        Assert.Equal(turn.Long("pos"), timedOut.Long("pos"));
        Assert.Equal((long)ActionKind.Fold, timedOut.Long("action")); // the button faced the big blind
        // The seat of the player who ran out of time must then show state 4.
        var state = await ann.NextAsync(TableMessages.State, m => m.Tables("seats").Any(s => Convert.ToInt64(s["pos"]) == turn.Long("pos") && Convert.ToInt64(s["state"]) == 4));
        Assert.NotNull(state);
    }

    [Fact]
    public async Task Every_hand_goes_to_the_history_and_replays_the_same()
    {
        var server = StartTables(tables: 2, bots: 5, history: true);
        // Bots without a think time play on their own until both tables have reached hand 30.
        await WaitFor(() => server.Game.Tables.Tables.All(t => t.Summary.HandNo >= 30), 30_000);
        // Stops the server before the history is read, so the files are no longer being written
        // to. The table objects can still be asked for their file names.
        await server.DisposeAsync();
        foreach (var t in server.Game.Tables.Tables)
        {
            var output = new StringWriter();
            // Exit code 0 means that the replay accepted the file.
            Assert.Equal(0, ReplayCommand.Run([t.HistoryFile!], output, TextWriter.Null));
            var lines = File.ReadAllLines(t.HistoryFile!);
            // One line per hand; hand 30 may have been under way at the stop, so 29 finished ones
            // are the least to expect.
            Assert.True(lines.Length >= 29);
            Assert.All(lines, l => Assert.Contains("\"seeded\":true", l));
        }
    }

    [Fact]
    public async Task Random_bodies_for_every_table_request_never_break_a_table_or_lose_a_chip()
    {
        var server = StartTables(tables: 2, bots: 3);
        await using var ann = await TableClient.ConnectAsync(server, "ann");
        await ann.SendAsync(Sit, "ibl", 1, 255, 5000);
        await ann.NextAsync(TableMessages.State, m => m.Long("yourSeat") != 255);
        // The fixed seed gives the same sequence of requests in every run.
        var random = new Random(3);
        for (var i = 0; i < 400; i++)
        {
            // Lengths from 0 to 23 bytes, so empty bodies and ones too short for their layout are
            // among them.
            var body = new byte[random.Next(0, 24)];
            random.NextBytes(body);
            // About a third are JSON, with numbers inside and outside the valid ranges, to get
            // past the decoding and reach the table's own checks.
            if (random.Next(3) == 0)
                body = Encoding.UTF8.GetBytes(
                    $"{{\"tableId\":{random.Next(0, 3)},\"seat\":{random.Next(-2, 300)},\"action\":{random.Next(-1, 12)},\"amount\":{random.NextDouble() * 20000 - 1000},\"buyIn\":{random.Next(-5, 20000)},\"out\":{random.Next(0, 2)}}}");
            // Codes from 10320 to 10339, known or not. The decode byte is drawn apart from the
            // body, so JSON is also sent as binary and the other way round.
            await ann.SendRawAsync((short)random.Next(10320, 10340), (byte)random.Next(0, 2), body);
            if (i % 30 == 29) await Task.Delay(1600); // under the flood limit
        }

        var asked = await ann.SendAsync(TableRequest.LobbyList);
        // An answer to this last request shows that the connection outlived the random ones.
        await ann.NextAsync(TableMessages.Lobby, m => m.Id == asked);
        Assert.All(server.Game.Tables.Tables, t => Assert.Equal(0, t.Errors));
        // Chips in play must equal those brought in less those taken out. With 5000 in and 1200
        // out, 3800 are left: 3800 - 5000 + 1200 = 0. Asking on the table itself avoids reading
        // the sums in the middle of an action.
        var ledgers = await Task.WhenAll(server.Game.Tables.Tables.Select(t => t.Ask(_ => t.Table.ChipsInPlay - t.Table.ChipsBroughtIn + t.Table.ChipsTakenOut)));
        Assert.All(ledgers, l => Assert.Equal(0, l));
        Assert.InRange(server.Game.Tables.AccountOf(GameProtocol.Uid("ann"))!.Chips, 0, 100_000);
    }

    /// <summary>
    /// Renders each remaining field as text through a message of one field, so nested lists and
    /// tables compare as plain strings and a difference points to its field.
    /// </summary>
    private static Dictionary<string, string> Without(TableClient.Message m, string field) =>
        m.Body.Where(kv => kv.Key != field).ToDictionary(kv => kv.Key, kv => new TableClient.Message(0, 0, new() { [kv.Key] = kv.Value }).ToString());

    /// <summary>
    /// Checks first and sleeps after, so a condition that already holds returns at once. The
    /// condition is run again about every 20 ms and should therefore have no side effects.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, int ms = 10_000)
    {
        var end = Environment.TickCount64 + ms;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < end, "the condition did not come true in time");
            await Task.Delay(20);
        }
    }
}
