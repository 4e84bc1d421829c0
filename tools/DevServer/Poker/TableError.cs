namespace DevServer.Poker;

/// <summary>Why a request was refused; the number is the error code clients see.</summary>
public enum TableError : short
{
    NotLoggedIn = 1,
    UnknownTable = 2,
    UnknownSeat = 3,
    SeatTaken = 4,
    NotYourTurn = 5,
    IllegalAction = 6,
    BelowMinimum = 7,
    AboveStack = 8,
    BadAmount = 9,
    Undecodable = 10,
    Flood = 11,
    NotSeated = 12,
    AlreadySeated = 13,
    BuyInRange = 14,
    NotEnoughChips = 15,
    NoHand = 16,
}

/// <summary>A refused request: its code and a text for people.</summary>
public sealed record Refusal(TableError Code, string Text)
{
    public override string ToString() => $"{Text} (code {(short)Code})";
}
