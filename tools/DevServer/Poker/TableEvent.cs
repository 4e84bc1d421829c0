namespace DevServer.Poker;

/// <summary>Something that happened at a table, in order; the server turns these into messages.</summary>
public abstract record TableEvent;

/// <summary>A hand began: positions (the button may sit on an empty seat; -1: no small blind).</summary>
public sealed record HandStarted(long HandNo, int Button, int SmallBlindSeat, int BigBlindSeat) : TableEvent;

/// <summary>A player's two cards: only for that player's eyes.</summary>
public sealed record HoleDealt(long HandNo, int Seat, byte[] Cards) : TableEvent;

/// <summary>
/// An action: <see cref="Amount"/> chips moved (from the stack, or back to it for a return); the seat's street
/// total and stack after it; whether the clock made it.
/// </summary>
public sealed record ActionTaken(long HandNo, int Seat, ActionKind Kind, long Amount, long StreetBet, long Stack, bool TimedOut) : TableEvent;

/// <summary>Board cards were dealt: the whole board so far.</summary>
public sealed record BoardDealt(long HandNo, Stage Stage, byte[] Board) : TableEvent;

/// <summary>A player is to act, with what they may do and until when.</summary>
public sealed record TurnStarted(long HandNo, LegalActions Legal, long Deadline) : TableEvent;

/// <summary>The hands shown, in showdown order.</summary>
public sealed record ShowdownShown(long HandNo, IReadOnlyList<ShownHand> Hands) : TableEvent;

public sealed record ShownHand(int Seat, byte[] Cards, int Value);

/// <summary>The pots and who won what.</summary>
public sealed record PotsAwarded(long HandNo, IReadOnlyList<PotResult> Pots) : TableEvent;

/// <summary>The hand is over; its history.</summary>
public sealed record HandEnded(HandRecord Record) : TableEvent;

/// <summary>A seat changed hands or state (sat, stood, sat out, came back, rebought, connection).</summary>
public sealed record SeatChanged(int Seat) : TableEvent;

/// <summary>A player stood up and took <see cref="Chips"/> away from the table.</summary>
public sealed record PlayerLeft(int Seat, Player Player, long Chips) : TableEvent;
