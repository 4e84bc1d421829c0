using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// The Lua console (F2): a line typed here runs in the script host, in the game's own state, as an expression when it
/// is one (its values are shown, as <c>tostring</c> gives them) and as statements otherwise; errors show in red with
/// their traceback, and what the line printed shows too. Up and Down walk the history, which is kept between runs
/// in "console-history.txt" of the persistent folder; Escape closes the console.
/// </summary>
public sealed class DevConsole
{
    public const int MaxHistory = 200;
    public const int MaxLines = 18;
    public const string HistoryFile = "console-history.txt";

    // Compiles the line as an expression, else as statements, and runs it with the traceback of an error.
    private const string EvalSource = """
        local loadstring, select, tostring, xpcall, traceback, concat = loadstring or load, select, tostring, xpcall, debug.traceback, table.concat
        return function(src)
          local f, err = loadstring("return " .. src, "=console")
          if not f then f, err = loadstring(src, "=console") end
          if not f then return false, err end
          local function pack(ok, ...)
            local n = select("#", ...)
            local out = {}
            for i = 1, n do out[i] = tostring((select(i, ...))) end
            return ok, n == 0 and "" or concat(out, "\t")
          end
          return pack(xpcall(f, function(e) local t = traceback(tostring(e), 2) return t end))
        end
        """;

    private readonly DevTools _tools;
    private readonly SceneObject _panel;
    private readonly Label _output;
    private readonly Label _input;
    private readonly List<(string Text, bool Error)> _lines = [];
    private readonly List<string> _history = [];
    private readonly StringBuilder _typed = new();
    private int _historyAt = -1;
    private LuaFunction? _eval;
    private LuaState? _evalState;
    private bool _historyLoaded;

    private DevConsole(DevTools tools, SceneObject panel, Label output, Label input)
    {
        _tools = tools;
        _panel = panel;
        _output = output;
        _input = input;
    }

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>The line being typed.</summary>
    public string Typed => _typed.ToString();

    /// <summary>The lines shown, oldest first, with whether each is an error.</summary>
    public IReadOnlyList<(string Text, bool Error)> Lines => _lines;

    /// <summary>The lines run, oldest first.</summary>
    public IReadOnlyList<string> History
    {
        get
        {
            LoadHistory();
            return _history;
        }
    }

    /// <summary>Set by the key that opens the console, so its own character is not typed.</summary>
    internal bool SkipTextThisFrame { get; set; }

    internal static DevConsole Build(LayoutRect root, DevTools tools)
    {
        var panel = DevTools.Panel(root, "Console", new Color(0.03f, 0.04f, 0.06f, 0.9f));
        panel.Rect.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 420));
        var output = DevTools.Text(panel.Rect, "Output", "", 15, Alignment.LowerLeft, new Color(0.85f, 0.88f, 0.9f));
        output.RichText = true;
        output.Rect.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(-24, -50));
        var line = DevTools.Panel(panel.Rect, "InputLine", new Color(0.1f, 0.12f, 0.16f, 1f));
        line.Rect.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-12, 28));
        var input = DevTools.Text(line.Rect, "Input", "> ", 16, Alignment.MiddleLeft, new Color(1f, 0.92f, 0.55f));
        input.HorizontalOverflow = HorizontalOverflow.Overflow;
        input.Rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-16, 0));
        panel.SceneObject.SetActive(false);
        return new DevConsole(tools, panel.SceneObject, output, input);
    }

    public void Toggle() => Open(!IsOpen);

    public void Open(bool on)
    {
        _panel.SetActive(on);
        if (!on) return;
        LoadHistory();
        // Typing goes to the console, not to a text field of the game.
        UiSystem.For(_panel.World).Events.SetSelected(null);
        ShowInput();
    }

    /// <summary>One frame's typing: characters, Backspace, Enter (run), Up and Down (history), Escape (close).</summary>
    internal void Step(InputState input)
    {
        var skip = SkipTextThisFrame;
        SkipTextThisFrame = false;
        if (!IsOpen) return;
        var changed = false;
        if (!skip)
        {
            foreach (var t in input.Text)
            {
                _typed.Append(t);
                changed = true;
            }
        }

        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case "Backspace" when _typed.Length > 0:
                    _typed.Length -= char.IsLowSurrogate(_typed[^1]) && _typed.Length > 1 ? 2 : 1;
                    changed = true;
                    break;
                case "Enter" or "KeypadEnter":
                    Run(_typed.ToString());
                    _typed.Clear();
                    changed = true;
                    break;
                case "Up":
                    Recall(-1);
                    changed = true;
                    break;
                case "Down":
                    Recall(+1);
                    changed = true;
                    break;
                case "Escape":
                    Open(false);
                    return;
            }
        }

        if (changed) ShowInput();
    }

    /// <summary>Runs one line in the script host and shows it, its values or its error, and what it printed.</summary>
    public void Run(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        Remember(line);
        Add("> " + line, false);
        var host = _tools.Host;
        if (host is not { HasScripts: true } || host.Scripts.LuaState is not { IsDisposed: false } state)
        {
            Add("the script host has not started", true);
            Refresh();
            return;
        }

        // What the line printed, and what the shell logged as it ran (an unknown member, a hook's error).
        var printed = new List<(string Text, bool Error)>();
        void Hear(LogEntry e) => printed.Add(e.Kind switch
        {
            LogKind.Plain => (e.Message, false),
            LogKind.Warning => ("[warn] " + e.Message, false),
            _ => (e.Message, true),
        });

        Log.Subscribe(Hear);
        try
        {
            var eval = Evaluator(state);
            var r = eval.Call(line);
            foreach (var (said, error) in printed) Add(said, error);
            var ok = r.Length > 0 && r[0] is true;
            var text = r.Length > 1 ? r[1] as string ?? "" : "";
            if (!ok) Add(WithoutConsoleFrames(text), true);
            else if (text.Length > 0) Add(text, false);
        }
        catch (LuaScriptException e)
        {
            Add(e.LuaMessage, true);
        }
        finally
        {
            Log.Unsubscribe(Hear);
        }

        Refresh();
    }

    private LuaFunction Evaluator(LuaState state)
    {
        if (_eval is { IsDisposed: false } && ReferenceEquals(_evalState, state)) return _eval;
        _eval = (LuaFunction)state.DoString(EvalSource, "=console")[0]!;
        _evalState = state;
        return _eval;
    }

    private void Add(string text, bool error)
    {
        foreach (var l in text.Replace("\r", "").Split('\n')) _lines.Add((l, error));
        if (_lines.Count > 500) _lines.RemoveRange(0, _lines.Count - 500);
    }

    private void Refresh()
    {
        var sb = new StringBuilder();
        foreach (var (text, error) in _lines.Skip(Math.Max(0, _lines.Count - MaxLines)))
        {
            sb.Append(error ? "<color=#ff7a6e>" + text + "</color>" : text).Append('\n');
        }

        _output.Text = sb.ToString().TrimEnd('\n');
    }

    private void ShowInput() => _input.Text = "> " + _typed + "_";

    // The traceback ends in the console's own frames (its xpcall): they are left out, and at most eight lines kept.
    private static string WithoutConsoleFrames(string text)
    {
        var lines = text.Split('\n').TakeWhile(l => !l.Contains("in function 'xpcall'", StringComparison.Ordinal)).Take(8).ToList();
        if (lines.Count > 1 && lines[^1].Trim() == "stack traceback:") lines.RemoveAt(lines.Count - 1);
        return string.Join('\n', lines);
    }

    // ---- history --------------------------------------------------------------------------------------

    private void Recall(int step)
    {
        LoadHistory();
        if (_history.Count == 0) return;
        // -1 is the fresh line below the newest; Up stops at the oldest, Down past the newest gives a fresh line.
        _historyAt = _historyAt < 0 ? (step < 0 ? _history.Count - 1 : -1) : Math.Max(0, _historyAt + step);
        if (_historyAt >= _history.Count) _historyAt = -1;
        _typed.Clear();
        if (_historyAt >= 0) _typed.Append(_history[_historyAt]);
    }

    private void Remember(string line)
    {
        LoadHistory();
        _historyAt = -1;
        if (_history.Count > 0 && _history[^1] == line) return;
        _history.Add(line);
        if (_history.Count > MaxHistory) _history.RemoveRange(0, _history.Count - MaxHistory);
        try
        {
            AtomicFile.Write(HistoryPath, Encoding.UTF8.GetBytes(string.Join('\n', _history) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"console history cannot be written: {e.Message}");
        }
    }

    private static string HistoryPath => Path.Combine(AppInfo.PersistentFolder, HistoryFile);

    private void LoadHistory()
    {
        if (_historyLoaded) return;
        _historyLoaded = true;
        try
        {
            if (File.Exists(HistoryPath))
                _history.AddRange(File.ReadAllLines(HistoryPath).Where(l => l.Length > 0).TakeLast(MaxHistory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"console history cannot be read: {e.Message}");
        }
    }
}
