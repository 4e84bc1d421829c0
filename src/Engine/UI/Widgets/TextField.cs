/*
 * Lets the user edit a string shown by a label, with rules for which characters may enter.
 * Selecting the field begins an edit, OnUpdateSelected then feeds it the pressed keys and typed
 * text, and Deactivate, losing the selection or being disabled ends it. Typed characters pass
 * Accept one by one at the caret, while text set from code is replayed through the same rules by
 * Filter. Changes to the text end in UpdateLabel, which refreshes label, placeholder and caret;
 * _focused guards the editing methods and _caret stays an index into the unmasked text.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>What a text field accepts (and how it shows it).</summary>
public enum ContentType
{
    Standard = 0,

    /// <summary>Digits with an optional leading minus.</summary>
    Integer = 1,

    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    Decimal = 2,

    /// <summary>Letters and digits.</summary>
    Alphanumeric = 3,

    /// <summary>Letters, single spaces and apostrophes; each word starts upper case.</summary>
    Name = 4,

    /// <summary>Letters, digits and the characters of an e-mail address, one '@'.</summary>
    Email = 5,

    /// <summary>Any text, shown masked.</summary>
    Password = 6,

    /// <summary>Digits, shown masked.</summary>
    Pin = 7,
}

/// <summary>
/// A box the user types into. Selecting it (a press) starts editing: typed text from
/// <see cref="World.Input"/> goes in at the caret, Backspace, Delete, Left, Right, Home and End edit
/// and move, Enter submits (a line feed in a multi-line field), Escape restores the text edit began
/// with. Leaving the field ends the edit (<see cref="OnEndEdit"/>).
/// </summary>
public sealed class TextField : Widget, IPointerClick, IUpdateSelected
{
    private string _text = "";
    private int _limit;
    private ContentType _contentType;
    [NotCopied] private int _caret;
    [NotCopied] private bool _focused;
    /// <summary>
    /// Taken when an edit begins, for Escape to put back.
    /// </summary>
    [NotCopied] private string _original = "";
    /// <summary>
    /// Real time of the last caret move or edit; the blink phase counts from here, so the caret
    /// shows at once after each of them.
    /// </summary>
    [NotCopied] private double _blinkStart;
    [NotCopied] private CaretMark? _caretMark;
    [NotCopied] private readonly UiEvent<string> _onValueChanged = new();
    [NotCopied] private readonly UiEvent<string> _onEndEdit = new();
    [NotCopied] private readonly UiEvent<string> _onSubmit = new();

    /// <summary>The text element showing the text (its rich text is switched off).</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // Filters the present text again under the new rules, and redraws the label even if
            // nothing is dropped, as masking may have changed.
            SetText(_text, notify: false);
        }
    }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            SetText(_text, notify: false);
        }
    }

    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    public char MaskCharacter { get; set; } = '*';

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public float CaretWidth { get; set; } = 2f;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UiEvent<string> OnValueChanged => _onValueChanged;

    /// <summary>Told the text when editing ends (submit, cancel or leaving the field).</summary>
    public UiEvent<string> OnEndEdit => _onEndEdit;

    /// <summary>Told the text when Enter submits it.</summary>
    public UiEvent<string> OnSubmit => _onSubmit;

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Caret index in the text (0 before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            // An index between the two halves of a surrogate pair steps back before the pair, so
            // that later typing cannot split the character.
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
            RestartBlink();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        var clean = Filter(value);
        if (clean == _text)
        {
            UpdateLabel();
            return;
        }

        _text = clean;
        // A shorter text could leave the caret past its end, where inserting or removing would
        // throw.
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(_text);
    }

    // ---- focus ---------------------------------------------------------------------------------

    /// <summary>Starts editing (selects the field).</summary>
    public void Activate()
    {
        if (!IsInteractable) return;
        // Selecting the field leads to OnSelect, which begins the edit. A field that is already
        // selected begins it directly.
        if (Router.Selected != SceneObject) Router.SetSelected(SceneObject);
        else BeginEdit();
    }

    /// <summary>Ends editing (clears the selection).</summary>
    public void Deactivate()
    {
        if (Router.Selected == SceneObject) Router.SetSelected(null);
        else EndEdit();
    }

    public override void OnSelect(UiEventData e)
    {
        base.OnSelect(e);
        BeginEdit();
    }

    public override void OnDeselect(UiEventData e)
    {
        base.OnDeselect(e);
        EndEdit();
    }

    private void BeginEdit()
    {
        // A second call during an edit must not overwrite the text that Escape restores, nor move
        // the caret.
        if (_focused || !IsInteractable) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        RestartBlink();
        UpdateLabel();
    }

    private void EndEdit()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that ends the edit again finds nothing to do and
        // the event is raised once per edit.
        _focused = false;
        UpdateCaret();
        _onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerData e)
    {
        if (!IsInteractable) return;
        // Activation comes first because beginning an edit puts the caret at the end; the clicked
        // place then replaces it.
        if (!_focused) Activate();
        if (TextComponent is { } label && label.Rect.ScreenPointToLocal(e.Position, e.PressCamera, out var local))
            CaretPosition = CaretIndexAt(label, local);
    }

    // ---- typing --------------------------------------------------------------------------------

    public void OnUpdateSelected(UiEventData e)
    {
        if (!_focused) return;
        var input = SceneObject.World.Input;
        var keys = input.KeysPressed;
        // Focus is checked again before each key, since Enter or Escape can end the edit. Keys
        // after that, and text typed in the same update, are then dropped.
        for (var i = 0; i < keys.Count && _focused; i++) Key(keys[i]);
        if (!_focused) return;
        var typed = input.Text;
        for (var i = 0; i < typed.Count; i++) Type(typed[i]);
        UpdateCaret();
    }

    /// <summary>Handles a key by name, as if pressed while editing.</summary>
    public void Key(string key)
    {
        if (!_focused) return;
        switch (key)
        {
            case "Backspace":
                if (ReadOnly || _caret == 0) break;
                var from = _caret - 1;
                // A character stored as a surrogate pair goes as a whole: with "a" and an emoji
                // the length is 3, so Backspace at 3 removes from index 1 and takes two units.
                if (from > 0 && char.IsLowSurrogate(_text[from]) && char.IsHighSurrogate(_text[from - 1])) from--;
                Replace(from, _caret - from, "");
                _caret = from;
                break;
            case "Delete":
                if (ReadOnly || _caret >= _text.Length) break;
                // A high surrogate at the caret means the next unit belongs to the same character,
                // so both are removed.
                var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                Replace(_caret, n, "");
                break;
            case "Left":
                // Steps over a whole surrogate pair; the setter clamps, so Left at the start stays
                // at 0.
                CaretPosition = _caret - (_caret > 1 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
                break;
            case "Right":
                CaretPosition = _caret + (_caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1);
                break;
            case "Home":
                CaretPosition = 0;
                break;
            case "End":
                CaretPosition = _text.Length;
                break;
            case "Enter":
                if (MultiLine)
                {
                    // The line feed goes through Accept like typed text, so just the standard
                    // content type takes it.
                    Type("\n");
                    break;
                }

                // Listeners hear the submit first and the end of the edit second.
                _onSubmit.Invoke(_text);
                Deactivate();
                break;
            case "Escape":
                // Restoring before leaving means OnEndEdit reports the restored text.
                // OnValueChanged is raised too if the text had changed.
                SetText(_original, notify: true);
                Deactivate();
                break;
        }

        RestartBlink();
    }

    /// <summary>Inserts typed text at the caret, keeping what the content type and limit allow.</summary>
    public void Type(string typed)
    {
        if (!_focused || ReadOnly || string.IsNullOrEmpty(typed)) return;
        // Works on a copy, so that each character is checked against those accepted before it and
        // the whole input raises one change event. In an Integer field, "1a2" inserts "12".
        var sb = new StringBuilder(_text);
        var caret = _caret;
        foreach (var ch in typed)
        {
            if (_limit > 0 && sb.Length >= _limit) break;
            var c = Accept(sb, caret, ch);
            if (c == '\0') continue;
            sb.Insert(caret, c);
            caret++;
        }

        var result = sb.ToString();
        if (result == _text) return;
        _text = result;
        _caret = caret;
        UpdateLabel();
        _onValueChanged.Invoke(_text);
        RestartBlink();
    }

    private void Replace(int at, int count, string with)
    {
        _text = _text.Remove(at, count).Insert(at, with);
        UpdateLabel();
        _onValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert for a typed one, or '\0' to refuse it.</summary>
    private char Accept(StringBuilder text, int pos, char ch)
    {
        // Accept judges a character by its neighbours at the insertion point and may alter it.
        // Carriage returns are refused in every mode, so pasted line endings shrink to a line
        // feed.
        if (ch == '\r') return '\0';
        if (ch == '\n') return MultiLine && _contentType is ContentType.Standard ? ch : '\0';
        if (char.IsControl(ch)) return '\0';
        switch (_contentType)
        {
            case ContentType.Integer:
            case ContentType.Pin:
                // Nothing may go in front of an existing minus, which keeps it the first
                // character. A pin shares the digit rule and is refused the minus on the next
                // line.
                if (char.IsAsciiDigit(ch)) return pos == 0 && text.Length > 0 && text[0] == '-' ? '\0' : ch;
                return _contentType == ContentType.Integer && ch == '-' && pos == 0 && (text.Length == 0 || text[0] != '-') ? ch : '\0';
            case ContentType.Decimal:
                if (char.IsAsciiDigit(ch)) return pos == 0 && text.Length > 0 && text[0] == '-' ? '\0' : ch;
                if (ch == '-' && pos == 0 && (text.Length == 0 || text[0] != '-')) return ch;
                // A comma becomes a point, so "1,5" is stored as "1.5". Once there is a point, a
                // second separator is refused.
                if (ch is '.' or ',' && !text.ToString().Contains('.') && !(pos == 0 && text.Length > 0 && text[0] == '-')) return '.';
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                if (char.IsLetter(ch))
                {
                    // Only the inserted letter is changed, by what stands before it: "john o'neil"
                    // becomes "John O'neil", as the n follows an apostrophe and not a space.
                    var startOfWord = pos == 0 || text[pos - 1] == ' ';
                    return startOfWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }

                if (ch == ' ') return pos > 0 && text[pos - 1] != ' ' && (pos >= text.Length || text[pos] != ' ') ? ch : '\0';
                if (ch == '\'') return pos > 0 && text[pos - 1] != '\'' ? ch : '\0';
                return '\0';
            case ContentType.Email:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.ToString().Contains('@') ? '\0' : ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                // A point may not come first or stand next to another point, on either side of the
                // caret.
                if (ch == '.') return pos > 0 && text[pos - 1] != '.' && (pos >= text.Length || text[pos] != '.') ? ch : '\0';
                return '\0';
            default:
                return ch;
        }
    }

    private string Filter(string value)
    {
        // With no limit or character rule to apply, the text is returned as it is.
        if (_contentType == ContentType.Standard && _limit == 0 && (MultiLine || !value.Contains('\n'))) return value;
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (_limit > 0 && sb.Length >= _limit) break;
            // Each character is judged as if typed at the end of what was kept so far: in a
            // Decimal field, "-1.2.3" becomes "-1.23".
            var c = Accept(sb, sb.Length, ch);
            if (c != '\0') sb.Append(c);
        }

        return sb.ToString();
    }

    // ---- display -------------------------------------------------------------------------------

    /// <summary>The text as shown (masked for passwords and pins).</summary>
    public string DisplayText => _contentType is ContentType.Password or ContentType.Pin ? new string(MaskCharacter, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (TextComponent is { IsDestroyed: false } label)
        {
            // Otherwise typed markup could be read as formatting instead of being shown as text.
            label.RichText = false;
            label.Text = DisplayText;
        }

        if (Placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    private void RestartBlink()
    {
        if (OwnerObject != null) _blinkStart = SceneObject.World.Time.RealTime;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent is not { IsDestroyed: false } label) return;
        if (_caretMark == null || _caretMark.IsDestroyed)
        {
            // The caret object is made on the first edit, so a field that is never edited does not
            // carry one.
            if (!_focused) return;
            var o = SceneObject.Create<LayoutRect>("Caret", label.Transform);
            // As a child of the label it must neither take part in layout nor catch the presses
            // meant for the field.
            o.AddComponent<SizeHint>().IgnoreLayout = true;
            _caretMark = o.AddComponent<CaretMark>();
            _caretMark.RaycastTarget = false;
            var r = _caretMark.Rect;
            r.Stretch();
        }

        var rect = _caretMark.Rect;
        // The caret is drawn with coordinates from the label's layout. Stretched over the label
        // with the same pivot, its rectangle shares the label's local space, so they fit without
        // conversion.
        if (rect.Pivot != label.Rect.Pivot) rect.Pivot = label.Rect.Pivot;
        var visible = _focused;
        if (visible && CaretBlinkRate > 0 && OwnerObject != null)
        {
            var t = (SceneObject.World.Time.RealTime - _blinkStart) * CaretBlinkRate;
            // Shown in the first half of each blink. At a rate of 0.85, one second gives t = 0.85
            // and hides it, while 1.2 seconds gives 1.02 and shows it again.
            visible = t - Math.Floor(t) < 0.5;
        }

        _caretMark.Show(label, CaretDisplayIndex(), CaretColor, CaretWidth, visible);
    }

    private int CaretDisplayIndex() => _caret; // masks keep one character per character

    /// <summary>The caret index nearest a point in the label's local space.</summary>
    internal static int CaretIndexAt(Label label, Vector2 local)
    {
        var layout = label.Layout;
        if (layout.Lines.Count == 0) return 0;
        var line = 0;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            if (local.Y <= l.Top && local.Y >= l.Top - l.Height)
            {
                line = i;
                break;
            }

            if (local.Y < l.Top - l.Height) line = i;
        }

        var info = layout.Lines[line];
        var best = info.StartChar + info.CharCount;
        // Serves a line without characters, where the loop below does not run: the caret goes
        // before the next character in the layout, or to the end of the text.
        var bestIndex = best < layout.Characters.Count ? layout.Characters[best].SourceIndex : label.Text.Length;
        var bestDistance = float.MaxValue;
        for (var c = info.StartChar; c < info.StartChar + info.CharCount; c++)
        {
            var ch = layout.Characters[c];
            // Both edges of each character compete. For one at 10 with an advance of 8, a point at
            // 13 is nearer the left edge and goes before it, while 15 is nearer the right edge and
            // goes after it.
            var d = MathF.Abs(ch.Cursor.X - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                bestIndex = ch.SourceIndex;
            }

            var end = MathF.Abs(ch.Cursor.X + ch.Advance - local.X);
            if (end < bestDistance)
            {
                bestDistance = end;
                bestIndex = ch.SourceIndex + 1;
            }
        }

        return Math.Clamp(bestIndex, 0, label.Text.Length);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateLabel();
    }

    protected internal override void OnDisabled()
    {
        // Ending the edit here keeps the typed text and still tells OnEndEdit listeners, before
        // the base class handles the disabling.
        EndEdit();
        base.OnDisabled();
    }
}
