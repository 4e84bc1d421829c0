/*
 * Feeds made-up mouse, touch, key and text input to an InputPump and checks what the engine's
 * input state holds afterwards. Each test polls the pump one or more times and then runs a
 * headless frame, which publishes all that was gathered since the frame before as one ordered
 * list. Asserting therefore has to follow Frame(), and a second Frame() starts from an empty list
 * while held keys and presses live on. Expected positions are written as H - 1 - y because the
 * engine counts y from the bottom.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace EndToEnd.Tests.Window;

/// <summary>Window input turned into engine input, checked through real headless frames (no display needed).</summary>
[Collection("Window")]
public sealed class InputPumpTests
{
    private const int W = 1334;
    private const int H = 750;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no press, key or wheel reading
    /// carries over from one test to another.
    /// </summary>
    private readonly HeadlessDriver _driver = new();
    private readonly InputPump _pump;

    public InputPumpTests() => _pump = new InputPump(_driver.World.Input);

    private InputState Input => _driver.World.Input;

    /// <summary>
    /// The wheel arguments are running totals, as in the framework's MouseState, not the movement
    /// since the last poll.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool left = false, int wheel = 0, int hWheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released, hWheel);

    /// <summary>
    /// Window and back buffer get the same size here, so positions pass through unscaled.
    /// </summary>
    private void Poll(MouseState mouse, params TouchLocation[] touches) =>
        _pump.Poll(mouse, new TouchCollection(touches), W, H, W, H);

    /// <summary>
    /// For tests of touch alone: the mouse is put outside the window with its button up, so it adds
    /// no samples.
    /// </summary>
    private void Poll(params TouchLocation[] touches) => Poll(Mouse(-1, -1), touches);

    [Fact]
    public void Mouse_press_drag_release_is_pointer_zero_with_origin_bottom_left()
    {
        // Four polls give three samples: the first only places the mouse, and the release happens
        // where the last move ended, so it adds no extra Move.
        Poll(Mouse(10, 20));
        Poll(Mouse(10, 20, left: true));
        Poll(Mouse(30, 700, left: true));
        Poll(Mouse(30, 700));
        _driver.Frame();

        Assert.Equal(
            [
                new PointerSample(0, PointerPhase.Down, new Vector2(10, H - 1 - 20)),
                new PointerSample(0, PointerPhase.Move, new Vector2(30, H - 1 - 700)),
                new PointerSample(0, PointerPhase.Up, new Vector2(30, H - 1 - 700)),
            ],
            Input.Pointers);
        Assert.Equal(new Vector2(30, 49), Input.MousePosition);
    }

    [Fact]
    public void With_button_events_every_press_and_release_is_seen_even_both_between_two_polls()
    {
        // From here presses come from MouseButton calls. The polls in this test all report the
        // button as up, yet presses are still seen and held.
        _pump.ButtonsFromEvents = true;
        Poll(Mouse(10, 20));
        // Two whole clicks between polls, the second released somewhere else; the polled state says "up".
        _pump.MouseButton(true, 1, 10, 20, false);
        _pump.MouseButton(false, 1, 10, 20, false);
        _pump.MouseButton(true, 1, 40, 50, false);
        _pump.MouseButton(false, 1, 60, 70, false);
        // Other buttons, presses made from a touch and presses outside the window are not the pointer's.
        _pump.MouseButton(true, 3, 10, 20, false);
        _pump.MouseButton(true, 1, 10, 20, true);
        _pump.MouseButton(false, 1, 10, 20, true);
        _pump.MouseButton(true, 1, 5000, 20, false);
        // This poll comes before the frame so that the queued clicks are turned into samples. The
        // second click was released away from its press, so a Move to (60, 70) precedes its Up;
        // the first, released in place, has none.
        Poll(Mouse(60, 70));
        _driver.Frame();

        Assert.Equal(
            [
                new PointerSample(0, PointerPhase.Down, new Vector2(10, H - 1 - 20)),
                new PointerSample(0, PointerPhase.Up, new Vector2(10, H - 1 - 20)),
                new PointerSample(0, PointerPhase.Down, new Vector2(40, H - 1 - 50)),
                new PointerSample(0, PointerPhase.Move, new Vector2(60, H - 1 - 70)),
                new PointerSample(0, PointerPhase.Up, new Vector2(60, H - 1 - 70)),
            ],
            Input.Pointers);

        // A press held across polls drags with the polled position and ends at the release.
        _pump.MouseButton(true, 1, 100, 100, false);
        // The drag yields Down at 100, Move to 120, then Move to 130 and Up there.
        Poll(Mouse(100, 100));
        Poll(Mouse(120, 100));
        _pump.MouseButton(false, 1, 130, 100, false);
        Poll(Mouse(130, 100));
        _driver.Frame();
        Assert.Equal([PointerPhase.Down, PointerPhase.Move, PointerPhase.Move, PointerPhase.Up], Input.Pointers.Select(p => p.Phase));
        Assert.Equal(new Vector2(130, H - 1 - 100), Input.Pointers[^1].Position);
    }

    [Fact]
    public void Hover_moves_the_mouse_without_pointer_samples_and_outside_the_window_nothing_happens()
    {
        Poll(Mouse(0, 0));
        _driver.Frame();
        Assert.Equal(new Vector2(0, H - 1), Input.MousePosition);

        Poll(Mouse(W - 1, H - 1));
        // Positions outside are ignored and not clamped: the mouse stays at the last place inside,
        // (1333, 0), and the press out there gives no sample.
        Poll(Mouse(5000, 5000));
        Poll(Mouse(5000, 5000, left: true));
        _driver.Frame();
        Assert.Empty(Input.Pointers);
        Assert.Equal(new Vector2(W - 1, 0), Input.MousePosition);
    }

    [Fact]
    public void Window_pixels_are_scaled_to_the_back_buffer()
    {
        // A client area of half the back buffer's size (a high-density screen).
        _pump.Poll(Mouse(100, 50, left: true), new TouchCollection([]), W / 2, H / 2, W, H);
        _driver.Frame();
        Assert.Equal(new Vector2(200, H - 1 - 100), Assert.Single(Input.Pointers).Position);
    }

    [Fact]
    public void Wheel_notches_become_scroll_only_after_the_first_poll()
    {
        // The first total, 480, is only the starting point; otherwise the window would open with a
        // jump of four notches. After it, 600 - 480 = 120 is one notch up and -240 is two notches
        // sideways.
        Poll(Mouse(10, 10, wheel: 480));
        Poll(Mouse(10, 10, wheel: 600, hWheel: -240));
        _driver.Frame();
        Assert.Equal(new Vector2(-2, 1), Input.ScrollDelta);

        // Scroll belongs to a single frame, so a frame without a new poll reads zero.
        _driver.Frame();
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
    }

    [Fact]
    public void Touches_get_pointer_ids_from_one_and_free_ids_are_reused()
    {
        var a = new XnaVector2(100, 100);
        var b = new XnaVector2(200, 300);
        Poll(new TouchLocation(41, TouchLocationState.Pressed, a), new TouchLocation(42, TouchLocationState.Pressed, b));
        Poll(new TouchLocation(41, TouchLocationState.Released, a), new TouchLocation(42, TouchLocationState.Moved, b + new XnaVector2(5, 0)));
        // Touch 41 was released in the poll before, which freed pointer 1 for touch 43. Touch 42
        // reports Moved again but at the same place, so it gives no second Move.
        Poll(new TouchLocation(43, TouchLocationState.Pressed, a), new TouchLocation(42, TouchLocationState.Moved, b + new XnaVector2(5, 0)));
        _driver.Frame();

        Assert.Equal(
            [
                new PointerSample(1, PointerPhase.Down, new Vector2(100, H - 1 - 100)),
                new PointerSample(2, PointerPhase.Down, new Vector2(200, H - 1 - 300)),
                new PointerSample(1, PointerPhase.Up, new Vector2(100, H - 1 - 100)),
                new PointerSample(2, PointerPhase.Move, new Vector2(205, H - 1 - 300)),
                new PointerSample(1, PointerPhase.Down, new Vector2(100, H - 1 - 100)),
            ],
            Input.Pointers);

        // Touch 42 vanishes without a release: it ends where it was.
        Poll(new TouchLocation(43, TouchLocationState.Moved, a));
        _driver.Frame();
        Assert.Equal([new PointerSample(2, PointerPhase.Up, new Vector2(205, H - 1 - 300))], Input.Pointers);
    }

    [Fact]
    public void The_mouse_copy_of_a_touch_is_not_a_second_pointer()
    {
        var p = new XnaVector2(300, 200);
        // The mouse reports the same press at the same place as the touch. Only pointer 1 may
        // appear, or one tap would count as two.
        Poll(Mouse(300, 200, left: true), new TouchLocation(9, TouchLocationState.Pressed, p));
        Poll(Mouse(300, 200), new TouchLocation(9, TouchLocationState.Released, p));
        _driver.Frame();
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], Input.Pointers.Select(s => s.Phase));
        Assert.All(Input.Pointers, s => Assert.Equal(1, s.PointerId));

        // Once touches have been quiet for a while the mouse presses again.
        for (var i = 0; i <= InputPump.TouchMouseQuietPolls; i++) Poll(Mouse(300, 200));
        Poll(Mouse(300, 200, left: true));
        _driver.Frame();
        Assert.Equal([new PointerSample(0, PointerPhase.Down, new Vector2(300, H - 1 - 200))], Input.Pointers);
    }

    [Fact]
    public void Keys_arrive_by_name_and_editing_keys_repeat()
    {
        // A second KeyDown without a KeyUp stands for the keyboard's auto-repeat: A is listed
        // once, Backspace twice.
        _pump.KeyDown(Keys.A);
        _pump.KeyDown(Keys.A);
        _pump.KeyDown(Keys.Back);
        _pump.KeyDown(Keys.Back);
        _pump.KeyDown(Keys.Enter);
        _pump.KeyDown(Keys.D7);
        _driver.Frame();

        Assert.Equal(["A", "Backspace", "Backspace", "Enter", "7"], Input.KeysPressed);
        Assert.True(Input.IsKeyDown("Backspace"));

        _pump.KeyUp(Keys.Back);
        // The list of pressed keys covers one frame, while the held state lasts until KeyUp, so A
        // is still down here.
        _driver.Frame();
        Assert.Empty(Input.KeysPressed);
        Assert.False(Input.IsKeyDown("Backspace"));
        Assert.True(Input.IsKeyDown("A"));
    }

    [Theory]
    [InlineData(Keys.Left, "Left")]
    [InlineData(Keys.Escape, "Escape")]
    [InlineData(Keys.NumPad3, "Keypad3")]
    [InlineData(Keys.LeftShift, "LeftShift")]
    [InlineData(Keys.F5, "F5")]
    [InlineData(Keys.None, null)]
    public void Key_names(Keys key, string? name) => Assert.Equal(name, InputPump.KeyName(key));

    [Fact]
    public void Text_keeps_characters_and_pairs_and_drops_control_characters()
    {
        // The loop hands over UTF-16 units, so the emoji arrives as two calls and must come out as
        // one string. Backspace, return and tab are dropped.
        foreach (var c in "a\b中\r" + "\U0001F600" + "\t") _pump.TextInput(c);
        _driver.Frame();
        Assert.Equal(["a", "中", "\U0001F600"], Input.Text);
    }

    [Fact]
    public void Losing_focus_releases_keys_and_ends_presses()
    {
        // The mouse goes down in a poll of its own before the touch begins, because a press that
        // arrives together with a touch counts as that touch's copy.
        Poll(Mouse(10, 10, left: true));
        Poll(Mouse(10, 10, left: true), new TouchLocation(5, TouchLocationState.Pressed, new XnaVector2(50, 60)));
        _pump.KeyDown(Keys.LeftShift);
        // This frame takes the two Down samples away, so the list checked below holds only what
        // losing focus causes: an Up for each pointer at its last position.
        _driver.Frame();

        _pump.LoseFocus();
        _driver.Frame();
        Assert.False(Input.IsKeyDown("LeftShift"));
        Assert.Equal(
            [
                new PointerSample(0, PointerPhase.Up, new Vector2(10, H - 1 - 10)),
                new PointerSample(1, PointerPhase.Up, new Vector2(50, H - 1 - 60)),
            ],
            Input.Pointers);
    }
}
