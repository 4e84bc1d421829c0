using System.Numerics;

namespace Engine;

/// <summary>
/// Input of one frame. The desktop window or a test pushes samples at any time; they become the frame's
/// input at its start, so every system sees the same input during a frame.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly List<PointerSample> _incomingPointers = [];
    private readonly List<string> _incomingText = [];
    private readonly HashSet<string> _keysDown = new(StringComparer.Ordinal);
    private readonly List<string> _incomingKeys = [];
    private Vector2 _incomingScroll;
    private Vector2 _incomingMouse;
    private bool _mouseMoved;

    /// <summary>Pointer samples of this frame, in order.</summary>
    public List<PointerSample> Pointers { get; } = [];

    /// <summary>Text typed this frame (already composed characters).</summary>
    public List<string> Text { get; } = [];

    /// <summary>Keys pressed this frame, by name ("Enter", "Backspace", "Left", "A", …).</summary>
    public List<string> KeysPressed { get; } = [];

    public Vector2 MousePosition { get; private set; }

    /// <summary>Scroll wheel movement this frame (x horizontal, y vertical; positive is away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    public bool IsKeyDown(string key)
    {
        lock (_gate) return _keysDown.Contains(key);
    }

    public void PushPointer(PointerSample sample)
    {
        lock (_gate)
        {
            _incomingPointers.Add(sample);
            _incomingMouse = sample.Position;
            _mouseMoved = true;
        }
    }

    public void PushMouseMove(Vector2 position)
    {
        lock (_gate)
        {
            _incomingMouse = position;
            _mouseMoved = true;
        }
    }

    public void PushText(string text)
    {
        lock (_gate) _incomingText.Add(text);
    }

    public void PushKey(string key, bool down)
    {
        lock (_gate)
        {
            if (down)
            {
                if (_keysDown.Add(key)) _incomingKeys.Add(key);
            }
            else
            {
                _keysDown.Remove(key);
            }
        }
    }

    public void PushScroll(Vector2 delta)
    {
        lock (_gate) _incomingScroll += delta;
    }

    internal void BeginFrame()
    {
        Pointers.Clear();
        Text.Clear();
        KeysPressed.Clear();
        lock (_gate)
        {
            Pointers.AddRange(_incomingPointers);
            _incomingPointers.Clear();
            Text.AddRange(_incomingText);
            _incomingText.Clear();
            KeysPressed.AddRange(_incomingKeys);
            _incomingKeys.Clear();
            ScrollDelta = _incomingScroll;
            _incomingScroll = Vector2.Zero;
            if (_mouseMoved) MousePosition = _incomingMouse;
            _mouseMoved = false;
        }
    }
}
