/*
 * Gives the scripting tests a set of small CLR types whose members each exercise a different
 * binding problem: overloads, default and by-reference parameters, delegates, events, nested
 * types, indexers and implicit conversions. Most methods return something that shows which member
 * ran and what it received, so a test can judge a call by its result. Card.Created and
 * Card.LastMade are static and nothing here resets them, so they carry over from one test to the
 * next. Counters, seats and listeners live in the instance that owns them.
 */
using Scripting;

// Types the tests expose to Lua. Namespaces become nested tables.
namespace Fixture.Game
{
    /// <summary>
    /// The values double from 1 to 8, which Card.Next relies on; 0 and 3 name no suit.
    /// </summary>
    public enum Suit
    {
        Clubs = 1,
        Diamonds = 2,
        Hearts = 4,
        Spades = 8,
    }

    public enum BigFlag : ulong
    {
        None = 0,
        /// <summary>
        /// Equals 2^63, one more than long.MaxValue, so a signed 64-bit integer cannot hold it as a
        /// positive number.
        /// </summary>
        Top = 0x8000_0000_0000_0000,
    }

    // A struct made from a number or a point without a word, as the engine's value ranges are.
    public readonly struct Span
    {
        public Span(double low, double high)
        {
            Low = low;
            High = high;
        }

        public double Low { get; }
        public double High { get; }

        /// <summary>
        /// A single number becomes a range of zero width: 3 gives Low 3 and High 3.
        /// </summary>
        public static implicit operator Span(float value) => new(value, value);

        /// <summary>
        /// X becomes Low and Y becomes High without sorting, so the point (5, 2) gives Low 5 and
        /// High 2.
        /// </summary>
        public static implicit operator Span(Point p) => new(p.X, p.Y);
    }

    public class Spread
    {
        public Span Width { get; set; }

        public static double Middle(Span s) => (s.Low + s.High) / 2;
    }

    public struct Point
    {
        public Point(double x, double y)
        {
            X = x;
            Y = y;
        }

        public double X;
        public double Y { get; set; }

        public double Length() => Math.Sqrt(X * X + Y * Y);

        /// <summary>
        /// Changes the struct it is called on, so scaling a copy leaves the source value as it was.
        /// </summary>
        public void Scale(double k)
        {
            X *= k;
            Y *= k;
        }

        public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

        public static Point operator *(Point a, double k) => new(a.X * k, a.Y * k);

        public override string ToString() => $"({X}, {Y})";
    }

    public class Card
    {
        /// <summary>
        /// Counts construction through either constructor, since the parameterless one chains to
        /// the other; compare against an earlier reading instead of expecting a fixed total.
        /// </summary>
        public static int Created;
        public const int MaxRank = 13;
        public static readonly string Deck = "standard";

        public Card()
            : this(1, Suit.Spades)
        {
        }

        public Card(int rank, Suit suit = Suit.Hearts)
        {
            Rank = rank;
            Suit = suit;
            Created++;
        }

        public int Rank { get; set; }
        public Suit Suit { get; set; }
        public string? Note;
        /// <summary>
        /// A double cannot hold this value and rounds it to 9007199254740992, so a trip through
        /// floating point shows up as a loss of one.
        /// </summary>
        public readonly long Serial = 9007199254740993; // 2^53 + 1
        public int ReadOnlyValue => Rank * 10;

        public static Card? LastMade { get; set; }

        public static double Add(double a, double b) => a + b;

        /// <summary>
        /// The prefix of each Describe result names the overload that was chosen; with one bool
        /// argument the default fills in, giving "bool True 7".
        /// </summary>
        public static string Describe(int n) => "int " + n;

        public static string Describe(string s) => "string " + s;

        public static string Describe(double d) => "double " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public static string Describe(Card c) => "card " + c.Rank;

        public static string Describe(bool b, int n = 7) => $"bool {b} {n}";

        /// <summary>
        /// Null elements are written as "nil", so the separator "-" with 1, null and "a" gives
        /// "1-nil-a".
        /// </summary>
        public static string Join(string sep, params object[] parts) => string.Join(sep, parts.Select(p => p?.ToString() ?? "nil"));

        public static string Greet(string name = "world", int times = 1) => string.Concat(Enumerable.Repeat("hi " + name + ";", times));

        public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

        public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

        public static double Half(in double v) => v / 2;

        public static long Twice(long v) => v * 2;

        public static ulong Echo(ulong v) => v;

        public static long MinLong() => long.MinValue;

        /// <summary>
        /// Doubling moves to the next suit and Spades wraps round: 1, 2, 4, 8, then 1 again.
        /// </summary>
        public static Suit Next(Suit s) => s == Suit.Spades ? Suit.Clubs : (Suit)((int)s * 2);

        public static BigFlag Flag(BigFlag f) => f;

        /// <summary>
        /// Stores the new card in LastMade and returns that same reference, so both can be compared
        /// for identity.
        /// </summary>
        public static Card Make(int rank) => LastMade = new Card(rank);

        public static Card? Nothing() => null;

        public static string Fail(string message) => throw new InvalidOperationException(message);

        public static int Apply(Func<int, int, int> f, int a, int b) => f(a, b);

        public static void Each(Action<string> action, string[] items)
        {
            foreach (var i in items) action(i);
        }

        public static double Sum(LuaTable t)
        {
            var s = 0.0;
            // Lua sequences start at 1, so the loop includes Length: {1, 2, 3} adds up to 6 and an
            // empty table to 0.
            for (var i = 1; i <= t.Length; i++) s += t.Get<double>(i);
            return s;
        }

        public static int CountList(List<int> items) => items.Count;

        /// <summary>
        /// Sorted by key because a dictionary promises no enumeration order; b=2 and a=1 give
        /// "a=1,b=2".
        /// </summary>
        public static string Keys(Dictionary<string, int> d) => string.Join(",", d.OrderBy(k => k.Key).Select(k => k.Key + "=" + k.Value));

        public static object?[] CallBack(LuaFunction f, string arg) => f.Call(arg);

        public static double Distance(Point p) => p.Length();

        public static string Text(string s) => s;

        public static byte[] Bytes(byte[] b) => b;

        public int Plus(int n) => Rank + n;

        public string Name() => $"{Rank} of {Suit}";

        /// <summary>
        /// Compares identity, so two cards of equal rank and suit are still different.
        /// </summary>
        public bool Same(Card other) => ReferenceEquals(this, other);

        public Card Self() => this;

        private int _dealt;

        public int Deal() => ++_dealt;

        public override string ToString() => "Card " + Rank;

        public class Back
        {
            public string Color { get; set; } = "red";

            public enum Pattern
            {
                Plain,
                Striped,
            }
        }
    }

    public class Deck : List<Card>
    {
        public Deck()
        {
        }

        /// <summary>
        /// Throws ArgumentOutOfRangeException when the deck is empty.
        /// </summary>
        public Card Top() => this[0];
    }

    public class Table
    {
        private readonly Dictionary<string, string> _seats = new();

        public string this[string seat]
        {
            // Reading an unknown seat neither throws nor adds it, so Seats counts just the names
            // that were assigned.
            get => _seats.TryGetValue(seat, out var v) ? v : "";
            set => _seats[seat] = value;
        }

        public int Seats => _seats.Count;
    }

    public class Events
    {
        public event Action? Fired;

        public Action<string>? OnMessage { get; set; }

        public Func<int, int>? Transform;

        public void Send(string s) => OnMessage?.Invoke(s);

        /// <summary>
        /// Without a Transform the result is -1, which a Transform may also return itself.
        /// </summary>
        public int Run(int v) => Transform?.Invoke(v) ?? -1;

        public void Fire() => Fired?.Invoke();

        private readonly List<Action> _listeners = new();

        public void AddListener(Action a) => _listeners.Add(a);

        /// <summary>
        /// Finds the listener by delegate equality, so it succeeds if the delegate passed equals
        /// the one added; it drops one match and returns false when there is none.
        /// </summary>
        public bool RemoveListener(Action a) => _listeners.Remove(a);

        public int ListenerCount => _listeners.Count;

        public void Notify()
        {
            // Iterates over a copy so that a listener may add or remove listeners; such a change
            // takes effect at the next Notify.
            foreach (var l in _listeners.ToArray()) l();
        }
    }

    public class Hidden
    {
        public static int Secret() => 42;

        public static int Visible() => 1;
    }

    public class Base
    {
        public virtual string Who() => "base";

        public string BaseOnly() => "from base";
    }

    public class Derived : Base
    {
        public override string Who() => "derived";
    }

    /// <summary>One member of every kind that a registration can leave out, next to ones it keeps.</summary>
    public class Guarded : Base
    {
        public const int Key = 9;
        public string Code = "c";
        public int Shown = 1;

        public int Pin { get; set; } = 7;

        public int Count => 3;

        public int this[int i] => i * 10;

        public static int Open() => 1;

        public static int Open(int x) => x;

        public class Vault
        {
        }
    }

    public class NotRegistered
    {
        public int Value = 5;
    }

    /// <summary>Methods that take a type, as component look-ups do.</summary>
    public static class Kinds
    {
        public static string NameOf(Type kind) => kind.Name;

        public static string NameOf(Type kind, int times) => string.Concat(Enumerable.Repeat(kind.Name, times));
    }
}
