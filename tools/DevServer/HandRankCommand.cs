using DevServer.Poker;

namespace DevServer;

/// <summary>
/// "DevServer hand-rank": reads hands of 5 to 7 cards ("As Kd Qh Jc Ts 2d 3c"), one a line, and prints for each its
/// class and its value (higher wins, equal ties). A line that is not a hand prints "invalid: " and the reason, and
/// the exit code is then 1.
/// </summary>
public static class HandRankCommand
{
    public static int Run(TextReader input, TextWriter output)
    {
        var status = 0;
        while (input.ReadLine() is { } line)
        {
            if (line.Trim().Length == 0) continue;
            try
            {
                var cards = Cards.ParseMany(line);
                if (cards.Length is < 5 or > 7) throw new FormatException($"a hand has 5 to 7 cards, not {cards.Length}");
                var value = HandEvaluator.Evaluate(cards);
                output.WriteLine($"{HandValue.Describe(value)} {value}");
            }
            catch (FormatException e)
            {
                output.WriteLine("invalid: " + e.Message);
                status = 1;
            }
        }

        return status;
    }
}
