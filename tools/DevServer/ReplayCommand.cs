/*
 * Streams a file of hand records, one JSON object a line, through HandRecord.FromJson and
 * HandReplay.Run, and counts each as same or different by whether the outcome carries a
 * Difference. Trouble with one record is kept to that record and the loop goes on, while trouble
 * reading the file ends the run with 2. The two counts then give the closing line and the exit
 * code.
 */
using System.Globalization;
using System.Text.Json;
using DevServer.Poker;

namespace DevServer;

/// <summary>
/// "DevServer replay FILE [N]": plays recorded hands again (hand number N, or every hand in the file) and prints
/// each result. Exit code 0 when every hand came out as recorded, 1 when one differs or cannot be read, 2 when
/// the file or N is wrong.
/// </summary>
public static class ReplayCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count is < 1 or > 2)
        {
            error.WriteLine("usage: DevServer replay FILE [N]   (N: the hand number; default every hand)");
            return 2;
        }

        long? only = null;
        if (args.Count == 2)
        {
            // NumberStyles.None takes digits only, so "-5", "+5", " 5" and "1,000" are all
            // refused.
            if (!long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                error.WriteLine($"DevServer replay: '{args[1]}' is not a hand number");
                return 2;
            }

            only = n;
        }

        IEnumerable<string> lines;
        try
        {
            // ReadLines opens the file here but reads it lazily, so a read can still fail inside
            // the loop; that is why the same exceptions are caught again there.
            lines = File.ReadLines(args[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"DevServer replay: cannot read {args[0]}: {e.Message}");
            return 2;
        }

        int same = 0, differ = 0, lineNo = 0;
        try
        {
            foreach (var line in lines)
            {
                // Counted before blank lines are skipped, so that the number in a message matches
                // the line in the file.
                lineNo++;
                if (line.Trim().Length == 0) continue;
                HandRecord record;
                try
                {
                    record = HandRecord.FromJson(line);
                }
                catch (JsonException e)
                {
                    // An unreadable line cannot be matched to the wanted hand number, so it is
                    // passed over; when every hand is asked for, it counts as different.
                    if (only != null) continue;
                    output.WriteLine($"line {lineNo}: not a hand record ({e.Message})");
                    differ++;
                    continue;
                }

                // The loop does not stop at a match: if several lines carry the same hand number,
                // each is replayed and counted.
                if (only != null && record.Hand != only) continue;
                HandReplay.Outcome outcome;
                try
                {
                    outcome = HandReplay.Run(record);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A record edited into something the table cannot play stays that record's failure.
                    outcome = new HandReplay.Outcome(record, $"cannot be replayed ({e.GetType().Name}: {e.Message})");
                }

                if (outcome.Difference == null)
                {
                    same++;
                    output.WriteLine($"hand {record.Hand} table {record.Table}: same; {Summary(outcome.Replayed)}");
                }
                else
                {
                    differ++;
                    output.WriteLine($"hand {record.Hand} table {record.Table}: DIFFERS: {outcome.Difference}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"DevServer replay: cannot read {args[0]}: {e.Message}");
            return 2;
        }

        // Only a search for one hand fails on finding nothing. Without N, an empty file reports 0
        // hands and returns 0.
        if (only != null && same + differ == 0)
        {
            error.WriteLine($"DevServer replay: no hand {only} in {args[0]}");
            return 2;
        }

        // Two matching hands and one unreadable line give "3 hands replayed: 2 the same, 1
        // different" and exit code 1.
        output.WriteLine($"{same + differ} hands replayed: {same} the same, {differ} different");
        return differ == 0 ? 0 : 1;
    }

    private static string Summary(HandRecord r)
    {
        var board = r.Board.Count > 0 ? "board " + string.Join(' ', r.Board) : "no board";
        // The amount is the whole pot's, written once however many share it: a pot of 300 won by
        // seats 1 and 4 reads "300 to seat 1+seat 4".
        var won = string.Join(", ", r.Pots.Select(p => $"{p.Amount} to " + string.Join("+", p.Winners.Select(w => "seat " + w.Seat))));
        return $"{board}; {won}";
    }
}
