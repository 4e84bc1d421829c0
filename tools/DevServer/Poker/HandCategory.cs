namespace DevServer.Poker;

/// <summary>The classes of poker hands, weakest first. A hand value's top bits are its class.</summary>
public enum HandCategory
{
    HighCard = 0,
    OnePair = 1,
    TwoPair = 2,
    ThreeOfAKind = 3,
    Straight = 4,
    Flush = 5,
    FullHouse = 6,
    FourOfAKind = 7,
    StraightFlush = 8,
}

/// <summary>
/// A hand value: the class above bit 20, then up to five ranks (0 deuce to 12 ace) in four bits each, most
/// important first. Higher values win; equal values tie.
/// </summary>
public static class HandValue
{
    public const int CategoryShift = 20;

    public static HandCategory Category(int value) => (HandCategory)(value >> CategoryShift);

    /// <summary>The five ranks that follow the class, most important first.</summary>
    public static int Rank(int value, int index) => (value >> (16 - 4 * index)) & 0xF;

    public static string Name(HandCategory category) => category switch
    {
        HandCategory.HighCard => "high card",
        HandCategory.OnePair => "one pair",
        HandCategory.TwoPair => "two pair",
        HandCategory.ThreeOfAKind => "three of a kind",
        HandCategory.Straight => "straight",
        HandCategory.Flush => "flush",
        HandCategory.FullHouse => "full house",
        HandCategory.FourOfAKind => "four of a kind",
        _ => "straight flush",
    };

    /// <summary>The class's name, "royal flush" for the ace-high straight flush.</summary>
    public static string Describe(int value)
    {
        var c = Category(value);
        return c == HandCategory.StraightFlush && Rank(value, 0) == 12 ? "royal flush" : Name(c);
    }
}
