using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Engine.Desktop;

/// <summary>
/// Turns window input into engine input: the mouse's left button is pointer 0, touches are pointers 1 and
/// up, keys go in by name (see <see cref="KeyName"/>), typed characters as text, the wheel as scroll.
/// Positions arrive in window pixels (origin top-left) and leave in screen pixels (origin bottom-left).
/// The left button's presses and releases come from the window's event stream when the window has one
/// (<see cref="MouseButton"/>), so a click inside one frame is not lost; otherwise from the state polled
/// once a frame.
/// </summary>
public sealed class InputPump(InputState input)
{
    // Keys whose held-down repeats count as new presses (editing and moving a caret).
    private static readonly HashSet<Keys> RepeatKeys =
    [
        Keys.Back, Keys.Delete, Keys.Left, Keys.Right, Keys.Up, Keys.Down, Keys.Home, Keys.End, Keys.PageUp, Keys.PageDown,
    ];

    private readonly HashSet<Keys> _keysDown = [];
    private readonly Dictionary<int, (int Pointer, Vector2 Position)> _touches = [];
    private readonly List<int> _touchSeen = [];
    private bool _leftDown;
    private bool _havePrevious;
    private Vector2 _mouse;
    private int _wheel;
    private int _hWheel;
    private char _highSurrogate;
    private int _pollsSinceTouch = int.MaxValue;
    private readonly ConcurrentQueue<(bool Down, int X, int Y, bool FromTouch)> _buttons = new();

    /// <summary>Polls after the last touch during which a mouse press is taken for the system's copy of that touch.</summary>
    public const int TouchMouseQuietPolls = 30;

    public InputState Input { get; } = input;

    /// <summary>True when the left button's transitions come from <see cref="MouseButton"/> rather than the polled state.</summary>
    public bool ButtonsFromEvents { get; set; }

    /// <summary>
    /// A mouse button went down or up at a point of the window (pixels, origin top-left), as the window's
    /// event stream reports it; the next poll turns it into a press or release. Only the left button counts;
    /// presses the window system made from a touch are left to the touch.
    /// </summary>
    public void MouseButton(bool down, int button, int x, int y, bool fromTouch)
    {
        if (button == 1) _buttons.Enqueue((down, x, y, fromTouch));
    }

    /// <summary>
    /// Feeds one poll of mouse and touch state. <paramref name="windowWidth"/>/<paramref name="windowHeight"/>
    /// is the client area the positions are in, <paramref name="screenWidth"/>/<paramref name="screenHeight"/>
    /// the back buffer the engine draws to.
    /// </summary>
    public void Poll(in MouseState mouse, TouchCollection touches, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        PollTouches(touches, screenHeight);
        PollMouse(mouse, windowWidth, windowHeight, screenWidth, screenHeight);
    }

    private void PollMouse(in MouseState mouse, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var sx = windowWidth > 0 ? (float)screenWidth / windowWidth : 1f;
        var sy = windowHeight > 0 ? (float)screenHeight / windowHeight : 1f;
        Vector2 Screen(int x, int y) => new(MathF.Floor(x * sx), screenHeight - 1 - MathF.Floor(y * sy));
        bool Inside(int x, int y) => x >= 0 && y >= 0 && x < windowWidth && y < windowHeight;
        var inside = Inside(mouse.X, mouse.Y);
        var pos = Screen(mouse.X, mouse.Y);

        if (!_havePrevious)
        {
            _havePrevious = true;
            _wheel = mouse.ScrollWheelValue;
            _hWheel = mouse.HorizontalScrollWheelValue;
        }

        if (ButtonsFromEvents)
        {
            // Every transition in its order and place, however many came since the last frame.
            while (_buttons.TryDequeue(out var b))
            {
                var at = Screen(b.X, b.Y);
                if (b.Down && !_leftDown && !b.FromTouch && Inside(b.X, b.Y))
                {
                    Input.PushPointer(new PointerSample(0, PointerPhase.Down, at));
                    _leftDown = true;
                }
                else if (!b.Down && _leftDown)
                {
                    if (at != _mouse) Input.PushPointer(new PointerSample(0, PointerPhase.Move, at));
                    Input.PushPointer(new PointerSample(0, PointerPhase.Up, at));
                    _leftDown = false;
                }
                else
                {
                    continue;
                }

                _mouse = at;
            }

            var movedSince = pos != _mouse;
            if (movedSince && _leftDown) Input.PushPointer(new PointerSample(0, PointerPhase.Move, pos));
            else if (movedSince && inside) Input.PushMouseMove(pos);
        }
        else
        {
            PollButton(mouse.LeftButton == ButtonState.Pressed, pos, inside);
        }

        _mouse = pos;

        var dy = mouse.ScrollWheelValue - _wheel;
        var dx = mouse.HorizontalScrollWheelValue - _hWheel;
        _wheel = mouse.ScrollWheelValue;
        _hWheel = mouse.HorizontalScrollWheelValue;
        if ((dx != 0 || dy != 0) && inside) Input.PushScroll(new Vector2(dx / 120f, dy / 120f));
    }

    /// <summary>The left button from the polled state: a press and release between two polls are not seen.</summary>
    private void PollButton(bool left, Vector2 pos, bool inside)
    {
        var moved = pos != _mouse;
        if (left && !_leftDown)
        {
            // The window system also reports a touch as a mouse press: that one is not a second pointer.
            if (inside && _pollsSinceTouch > TouchMouseQuietPolls)
            {
                Input.PushPointer(new PointerSample(0, PointerPhase.Down, pos));
                _leftDown = true;
            }
        }
        else if (!left && _leftDown)
        {
            Input.PushPointer(new PointerSample(0, PointerPhase.Up, pos));
            _leftDown = false;
        }
        else if (moved && _leftDown)
        {
            Input.PushPointer(new PointerSample(0, PointerPhase.Move, pos));
        }
        else if (moved && inside)
        {
            Input.PushMouseMove(pos);
        }
    }

    private void PollTouches(TouchCollection touches, int screenHeight)
    {
        _touchSeen.Clear();
        if (touches.Count > 0 || _touches.Count > 0) _pollsSinceTouch = 0;
        else if (_pollsSinceTouch < int.MaxValue) _pollsSinceTouch++;
        foreach (var t in touches)
        {
            var pos = new Vector2(MathF.Floor(t.Position.X), screenHeight - 1 - MathF.Floor(t.Position.Y));
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    if (_touches.ContainsKey(t.Id)) break;
                    var id = FreeTouchPointer();
                    _touches[t.Id] = (id, pos);
                    _touchSeen.Add(t.Id);
                    Input.PushPointer(new PointerSample(id, PointerPhase.Down, pos));
                    break;
                case TouchLocationState.Moved:
                    if (!_touches.TryGetValue(t.Id, out var m)) break;
                    _touchSeen.Add(t.Id);
                    if (m.Position == pos) break;
                    _touches[t.Id] = (m.Pointer, pos);
                    Input.PushPointer(new PointerSample(m.Pointer, PointerPhase.Move, pos));
                    break;
                case TouchLocationState.Released:
                    if (!_touches.Remove(t.Id, out var r)) break;
                    Input.PushPointer(new PointerSample(r.Pointer, PointerPhase.Up, pos));
                    break;
            }
        }

        // A touch that vanished without a release (the window lost it) ends where it was last seen.
        if (_touches.Count > _touchSeen.Count)
        {
            foreach (var (tid, (pointer, p)) in _touches.ToArray())
            {
                if (_touchSeen.Contains(tid)) continue;
                _touches.Remove(tid);
                Input.PushPointer(new PointerSample(pointer, PointerPhase.Up, p));
            }
        }
    }

    private int FreeTouchPointer()
    {
        for (var id = 1; ; id++)
        {
            var used = false;
            foreach (var (_, v) in _touches)
                if (v.Pointer == id) used = true;
            if (!used) return id;
        }
    }

    public void KeyDown(Keys key)
    {
        var name = KeyName(key);
        if (name == null) return;
        if (!_keysDown.Add(key))
        {
            if (!RepeatKeys.Contains(key)) return;
            // A repeat: lift and press again so the engine sees one more press.
            Input.PushKey(name, false);
        }

        Input.PushKey(name, true);
    }

    public void KeyUp(Keys key)
    {
        var name = KeyName(key);
        if (name == null) return;
        _keysDown.Remove(key);
        Input.PushKey(name, false);
    }

    /// <summary>A typed character. Control characters are left out: Backspace and Enter come as keys.</summary>
    public void TextInput(char c)
    {
        if (char.IsHighSurrogate(c))
        {
            _highSurrogate = c;
            return;
        }

        if (char.IsLowSurrogate(c))
        {
            if (_highSurrogate != 0) Input.PushText(new string([_highSurrogate, c]));
            _highSurrogate = '\0';
            return;
        }

        _highSurrogate = '\0';
        if (char.IsControl(c)) return;
        Input.PushText(c.ToString());
    }

    /// <summary>The window lost focus: held keys, the mouse press and touches end.</summary>
    public void LoseFocus()
    {
        foreach (var k in _keysDown)
            if (KeyName(k) is { } name) Input.PushKey(name, false);
        _keysDown.Clear();
        if (_leftDown)
        {
            Input.PushPointer(new PointerSample(0, PointerPhase.Up, _mouse));
            _leftDown = false;
        }

        foreach (var (_, (pointer, p)) in _touches) Input.PushPointer(new PointerSample(pointer, PointerPhase.Up, p));
        _touches.Clear();
        _highSurrogate = '\0';
    }

    /// <summary>
    /// The engine's name of a key: "Backspace", "Enter", "Escape", "Tab", "Space", "Delete", "Left", "Right",
    /// "Up", "Down", "Home", "End", "PageUp", "PageDown", "A".."Z", "0".."9" (top row), "Keypad0".."Keypad9",
    /// "F1".."F24", "LeftShift", "LeftControl", "LeftAlt" (and Right…); others by their window-system name.
    /// Null for no key.
    /// </summary>
    public static string? KeyName(Keys key) => key switch
    {
        Keys.None => null,
        Keys.Back => "Backspace",
        >= Keys.D0 and <= Keys.D9 => ((char)('0' + (key - Keys.D0))).ToString(),
        >= Keys.NumPad0 and <= Keys.NumPad9 => "Keypad" + (key - Keys.NumPad0),
        Keys.Add => "KeypadPlus",
        Keys.Subtract => "KeypadMinus",
        Keys.Multiply => "KeypadMultiply",
        Keys.Divide => "KeypadDivide",
        Keys.Decimal => "KeypadPeriod",
        Keys.LeftWindows => "LeftCommand",
        Keys.RightWindows => "RightCommand",
        Keys.OemMinus => "Minus",
        Keys.OemPlus => "Equals",
        Keys.OemComma => "Comma",
        Keys.OemPeriod => "Period",
        Keys.OemQuestion => "Slash",
        Keys.OemSemicolon => "Semicolon",
        Keys.OemQuotes => "Quote",
        Keys.OemOpenBrackets => "LeftBracket",
        Keys.OemCloseBrackets => "RightBracket",
        Keys.OemPipe => "Backslash",
        Keys.OemTilde => "BackQuote",
        _ => key.ToString(),
    };
}
