using DevServer.Poker;

namespace DevServer.Tables;

/// <summary>
/// The table messages the server sends, laid out by the message schema "setting/sprotoS2C" (big-endian numbers,
/// arrays as a short count then the elements, a string only as the last field). Seats are numbered from 0; 255
/// stands for "none" in a seat field. Cards are numbers 0-51 (<see cref="Cards"/>).
/// </summary>
public static class TableMessages
{
    public const short State = 10300;
    public const short Lobby = 10301;
    public const short HoleCards = 10302;
    public const short Action = 10303;
    public const short Turn = 10304;
    public const short Board = 10305;
    public const short Showdown = 10306;
    public const short PotAwards = 10307;
    public const short PlayerName = 10308;
    public const short Error = 10309;

    /// <summary>The account's chips after a buy-in, rebuy or leaving: the role record of the login's schema.</summary>
    public const short RoleInfo = 10200;

    public const byte None = 255;

    /// <summary>A seat's state in the table state.</summary>
    public enum SeatState : byte
    {
        Seated = 0,
        Playing = 1,
        Folded = 2,
        AllIn = 3,
        SittingOut = 4,
        WaitingForBigBlind = 5,
    }

    private static byte SeatByte(int seat) => seat < 0 ? None : (byte)seat;

    private static void WriteCards(Packet p, IReadOnlyList<byte> cards)
    {
        p.writeShort((short)cards.Count);
        foreach (var c in cards) p.writeByte(c);
    }

    public static SeatState StateOf(Seat s) =>
        s.InHand ? s.Folded ? SeatState.Folded : s.AllIn ? SeatState.AllIn : SeatState.Playing
        : s.SittingOut ? SeatState.SittingOut
        : s.WaitingForBigBlind ? SeatState.WaitingForBigBlind
        : SeatState.Seated;

    /// <summary>
    /// The whole table as <paramref name="viewerSeat"/> may see it (-1: a watcher): stage, positions, blinds,
    /// board, pots, every seated player, whose turn with what they may do and the clock, the viewer's own cards,
    /// and the bot's seat the viewer takes when the hand is over (<paramref name="takingSeat"/>, -1 for none).
    /// </summary>
    public static byte[] TableState(Table t, int viewerSeat, long now, int packetId, int takingSeat = -1)
    {
        var seated = t.Seats.Where(s => !s.IsEmpty).ToList();
        var legal = t.Legal(t.ToAct);
        return GameProtocol.Build(State, packetId, 0, p =>
        {
            p.writeInt(t.Id);
            p.writeByte((byte)t.Stage);
            p.writeLong(t.PotTotal);
            WriteCards(p, t.HandRunning ? t.Board : []);
            p.writeShort((short)seated.Count);
            foreach (var s in seated)
            {
                p.writeByte((byte)s.Index);
                p.writeLong(s.Player!.Uid);
                p.writeLong(s.Stack);
                p.writeByte(s.InHand && s.Folded ? (byte)1 : (byte)0);
                p.writeLong(s.StreetBet);
                p.writeByte((byte)StateOf(s));
                p.writeByte(s.Player.IsBot ? (byte)1 : (byte)0);
                p.writeByte(s.Connected ? (byte)1 : (byte)0);
                p.writeByte((byte)(s.InHand && !s.Folded ? s.Hole.Length : 0));
            }

            p.writeByte((byte)t.Config.Seats);
            p.writeLong(t.HandNo);
            p.writeByte(SeatByte(t.HandRunning ? t.Button : -1));
            p.writeByte(SeatByte(t.HandRunning ? t.SmallBlindSeat : -1));
            p.writeByte(SeatByte(t.HandRunning ? t.BigBlindSeat : -1));
            p.writeLong(t.Config.SmallBlind);
            p.writeLong(t.Config.BigBlind);
            p.writeLong(t.Config.Ante);
            p.writeLong(t.Config.MinBuyIn);
            p.writeLong(t.Config.MaxBuyIn);
            var pots = t.HandRunning ? t.CollectedPots() : [];
            p.writeShort((short)pots.Count);
            foreach (var pot in pots) p.writeLong(pot.Amount);
            p.writeByte(SeatByte(t.ToAct));
            WriteLegal(p, legal);
            p.writeInt(t.ToAct >= 0 ? (int)Math.Clamp(t.Deadline - now, 0, int.MaxValue) : 0);
            p.writeInt(t.Config.ActionClockMs);
            p.writeByte(SeatByte(viewerSeat));
            var own = viewerSeat >= 0 && t.Seats[viewerSeat].InHand ? t.Seats[viewerSeat].Hole : [];
            WriteCards(p, own);
            p.writeByte(SeatByte(takingSeat));
        }).Frame;
    }

    private static void WriteLegal(Packet p, LegalActions legal)
    {
        p.writeLong(legal.CallAmount);
        p.writeLong(legal.MinTo);
        p.writeLong(legal.MaxTo);
        p.writeByte((byte)legal.Mask);
    }

    /// <summary>The tables: id, seats, players (bots among them), blinds, ante, buy-in range, hands played and the seats a person can take.</summary>
    public static byte[] LobbyList(IReadOnlyList<TableSummary> tables, int packetId) => GameProtocol.Build(Lobby, packetId, 0, p =>
    {
        p.writeShort((short)tables.Count);
        foreach (var t in tables)
        {
            p.writeInt(t.Id);
            p.writeByte((byte)t.Config.Seats);
            p.writeByte((byte)t.Players);
            p.writeByte((byte)t.Bots);
            p.writeLong(t.Config.SmallBlind);
            p.writeLong(t.Config.BigBlind);
            p.writeLong(t.Config.Ante);
            p.writeLong(t.Config.MinBuyIn);
            p.writeLong(t.Config.MaxBuyIn);
            p.writeLong(t.HandNo);
            p.writeByte((byte)t.Open);
        }
    }).Frame;

    public static byte[] Hole(int table, HoleDealt e) => GameProtocol.Build(HoleCards, 0, 0, p =>
    {
        p.writeInt(table);
        p.writeLong(e.HandNo);
        p.writeByte((byte)e.Seat);
        WriteCards(p, e.Cards);
    }).Frame;

    public static byte[] Acted(int table, ActionTaken e, long pot) => GameProtocol.Build(Action, 0, 0, p =>
    {
        p.writeInt(table);
        p.writeLong(e.HandNo);
        p.writeByte((byte)e.Seat);
        p.writeByte((byte)e.Kind);
        p.writeLong(e.Amount);
        p.writeLong(e.StreetBet);
        p.writeLong(e.Stack);
        p.writeLong(pot);
        p.writeByte(e.TimedOut ? (byte)1 : (byte)0);
    }).Frame;

    public static byte[] TurnOf(int table, TurnStarted e, long now) => GameProtocol.Build(Turn, 0, 0, p =>
    {
        p.writeInt(table);
        p.writeLong(e.HandNo);
        p.writeByte((byte)e.Legal.Seat);
        WriteLegal(p, e.Legal);
        p.writeInt((int)Math.Clamp(e.Deadline - now, 0, int.MaxValue));
    }).Frame;

    public static byte[] BoardCards(int table, BoardDealt e) => GameProtocol.Build(Board, 0, 0, p =>
    {
        p.writeInt(table);
        p.writeLong(e.HandNo);
        p.writeByte((byte)e.Stage);
        WriteCards(p, e.Board);
    }).Frame;

    public static byte[] Shown(int table, ShowdownShown e) => GameProtocol.Build(Showdown, 0, 0, p =>
    {
        p.writeInt(table);
        p.writeLong(e.HandNo);
        p.writeShort((short)e.Hands.Count);
        foreach (var h in e.Hands)
        {
            p.writeByte((byte)h.Seat);
            WriteCards(p, h.Cards);
            p.writeByte((byte)HandValue.Category(h.Value));
            p.writeInt(h.Value);
        }
    }).Frame;

    public static byte[] Awards(int table, PotsAwarded e) => GameProtocol.Build(PotAwards, 0, 0, p =>
    {
        p.writeInt(table);
        p.writeLong(e.HandNo);
        p.writeShort((short)e.Pots.Count);
        foreach (var pot in e.Pots)
        {
            p.writeLong(pot.Amount);
            p.writeShort((short)pot.Winners.Count);
            foreach (var (seat, amount) in pot.Winners)
            {
                p.writeByte((byte)seat);
                p.writeLong(amount);
            }
        }
    }).Frame;

    public static byte[] Name(int table, int seat, Player player) => GameProtocol.Build(PlayerName, 0, 0, p =>
    {
        p.writeInt(table);
        p.writeByte((byte)seat);
        p.writeLong(player.Uid);
        p.writeString(player.Name);
    }).Frame;

    public static byte[] Refused(short request, int table, Refusal refusal, int packetId) => GameProtocol.Build(Error, packetId, 0, p =>
    {
        p.writeShort((short)refusal.Code);
        p.writeShort(request);
        p.writeInt(table);
        p.writeString(refusal.Text);
    }).Frame;

    /// <summary>The role record (uid, level, chips, items, name) with the account's chips now.</summary>
    public static byte[] Role(Account account, int packetId) => GameProtocol.Build(RoleInfo, packetId, 0, p =>
    {
        p.writeLong(account.Uid);
        p.writeShort(1);
        p.writeLong(account.Chips);
        p.writeShort(0);
        p.writeString(account.Name);
    }).Frame;
}

/// <summary>
/// What the lobby shows of a table, refreshed by its actor after each change. <see cref="Open"/>: the seats a
/// person can take, the empty ones and the bots' (a bot gives its seat up).
/// </summary>
public sealed record TableSummary(int Id, TableConfig Config, int Players, int Bots, long HandNo, int Open);
