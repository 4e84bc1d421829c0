namespace DevServer.Poker;

/// <summary>Who sits in a seat: an account's id and name, or a bot.</summary>
public sealed record Player(long Uid, string Name, bool IsBot);
