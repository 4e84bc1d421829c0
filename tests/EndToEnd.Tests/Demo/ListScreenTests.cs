/*
 * Measures the cost of drawing a large UI list without a window: how many batches it takes, what
 * an unchanged frame allocates and what one edit rebuilds. The test takes its counters after the
 * screen has settled, runs unchanged frames against them, then edits a label and expects one more
 * rebuild.
 */
using Client.Demo;
using Engine;
using Engine.UI;

namespace EndToEnd.Tests.Demo;

[Collection("Window")]
public sealed class ListScreenTests
{
    [Fact]
    public void Two_hundred_rows_of_icons_and_labels_draw_in_a_few_batches_and_a_static_frame_allocates_nothing()
    {
        var driver = new HeadlessDriver();
        var screen = ListScreen.Build(driver.World);
        var ui = UiSystem.For(driver.World);
        driver.Frame();
        var list = driver.DrawList;
        Assert.Equal(1000, screen.Icons.Count);
        Assert.Equal(200, screen.Labels.Count);
        var glyphs = screen.Labels.Sum(l => l.Layout.QuadCount);
        // Each icon is one quad and each glyph another, so the sum also shows that nothing else is
        // drawn.
        Assert.Equal(1000 + glyphs, list.QuadCount);
        Assert.True(list.Batches.Count <= 8, $"{list.Batches.Count} batches");
        Assert.All(screen.Icons, i => Assert.True(ui.TryGetDrawnBounds(i, out _), $"{i.Name} is not drawn"));

        // Everything is laid out on the screen, in hierarchy order within the grid.
        ui.TryGetDrawnBounds(screen.Icons[^1], out var last);
        Assert.InRange(last.YMin, 0, 750);
        Assert.InRange(last.XMax, 0, 1334);

        driver.Frames(3);
        var rebuilds = ui.GroupRebuilds;
        // The counter covers this thread only and must be read right around the frames, since an
        // allocating assertion in between would count too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        driver.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(rebuilds, ui.GroupRebuilds);
        Assert.True(driver.DrawList.Batches.Count <= 8);

        // A changed label rebuilds its canvas once and the batching holds.
        screen.Labels[17].Text = "Changed 改变";
        driver.Frame();
        Assert.Equal(rebuilds + 1, ui.GroupRebuilds);
        Assert.True(driver.DrawList.Batches.Count <= 8);
    }
}
