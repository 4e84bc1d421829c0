/*
 * Drives the UI demo screen without a window and checks its state and draw list. Each test builds
 * the screen in a fresh headless world and runs two frames before reading positions or clips. One
 * test sends clicks through the input queue and the event router; the other scrolls the list and
 * looks at what is drawn.
 */
using System.Numerics;
using Client.Demo;
using Engine;
using Engine.UI;

namespace EndToEnd.Tests.Demo;

[Collection("Window")]
public sealed class DemoScreenTests
{
    [Fact]
    public void A_click_injected_at_the_button_changes_the_label()
    {
        var driver = new HeadlessDriver();
        var demo = DemoScreen.Build(driver.World);
        driver.Frames(2);
        Assert.StartsWith("Not clicked", demo.StatusLabel.Text);

        var at = demo.ButtonScreenPosition;
        Assert.InRange(at.X, 0, 1334);
        Assert.InRange(at.Y, 0, 750);
        // Down and up are queued together and take effect in the next frame, where they make one
        // click.
        driver.World.Input.PushPointer(new PointerSample(EventRouter.MouseId, PointerPhase.Down, at));
        driver.World.Input.PushPointer(new PointerSample(EventRouter.MouseId, PointerPhase.Up, at));
        driver.Frame();
        Assert.Equal(1, demo.Clicks);
        Assert.Equal("Clicked 1 time 已点击 1 次", demo.StatusLabel.Text);

        // A click beside the button changes nothing.
        demo.StatusLabel.Text = "x";
        // This click goes straight to the event router, so no frame is needed before the label is
        // read.
        UiSystem.For(driver.World).Events.Click(at + new Vector2(200, 200));
        Assert.Equal("x", demo.StatusLabel.Text);
    }

    [Fact]
    public void The_list_is_clipped_by_its_viewport_and_scrolls()
    {
        var driver = new HeadlessDriver();
        var demo = DemoScreen.Build(driver.World);
        driver.Frames(2);
        var ui = UiSystem.For(driver.World);
        var viewport = UiSystem.ScreenBounds(demo.List.Viewport ?? demo.List.GetComponent<Image>()!.Rect, null);
        var list = driver.DrawList;
        // ClipOf gives null for a quad without a clip, so this keeps the list's quads and drops
        // the rest of the screen.
        var clipped = Enumerable.Range(0, list.QuadCount).Where(q => list.ClipOf(q) != null).ToList();
        Assert.NotEmpty(clipped);
        Assert.All(clipped, q => Assert.Equal(viewport, list.ClipOf(q)));
        // Rows below the viewport are not drawn at all.
        var lastRow = demo.List.Content!.Find("Row29")!.SceneObject.GetComponent<Image>()!;
        Assert.False(ui.TryGetDrawnBounds(lastRow, out _));

        // Zero is the bottom end of the scroll range, which brings the last row into view.
        demo.List.VerticalNormalizedPosition = 0;
        driver.Frame();
        Assert.True(ui.TryGetDrawnBounds(lastRow, out _));
        Assert.True(driver.DrawList.Batches.Count <= 12, $"{driver.DrawList.Batches.Count} batches");
        Assert.Equal("Volume 音量: 40", demo.SliderLabel.Text);
        Assert.Equal(DemoScreen.GreetingText, demo.Greeting.Text);
        Assert.True(demo.Greeting.Layout.QuadCount > 20);
    }
}
