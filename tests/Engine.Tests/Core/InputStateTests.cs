/*
 * Checks that input pushed between frames is held back until the next Frame, is visible for that
 * one frame, and is then cleared. Held keys and the mouse position are state, not events, and
 * carry over.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class InputStateTests : CoreTestBase
{
    [Fact]
    public void Input_pushed_between_frames_is_the_next_frame_s_input()
    {
        var input = World.Input;
        input.PushPointer(new PointerSample(0, PointerPhase.Down, new Vector2(10, 20)));
        input.PushText("你好");
        input.PushKey("A", true);
        input.PushKey("A", true); // held, not pressed again
        input.PushScroll(new Vector2(0, 1));
        input.PushScroll(new Vector2(0, 2));
        Assert.Empty(input.Pointers);

        Frame();
        Assert.Single(input.Pointers);
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Assert.Equal(["你好"], input.Text);
        Assert.Equal(["A"], input.KeysPressed);
        Assert.True(input.IsKeyDown("A"));
        // Scroll steps within one frame are added up: 1 + 2 = 3.
        Assert.Equal(new Vector2(0, 3), input.ScrollDelta);

        input.PushKey("A", false);
        Frame();
        Assert.Empty(input.Pointers);
        Assert.Empty(input.Text);
        Assert.Empty(input.KeysPressed);
        Assert.False(input.IsKeyDown("A"));
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
        // The position outlives the pointer sample that set it, although the pointer list is empty
        // again.
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
    }
}
