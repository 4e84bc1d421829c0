/*
 * Checks that a draw list joins neighbouring quads into batches by texture and clip. AddRect
 * appends quads in drawing order, BuildBatches cuts that order into runs, and the tests compare
 * the runs with the quads that went in. A run ends when either the texture or the clip changes.
 */
namespace Engine.Tests.Graphics;

public class DrawListTests
{
    private static readonly Texture2D A = new(2, 2, name: "a");
    private static readonly Texture2D B = new(2, 2, name: "b");
    private static readonly Rect Clip1 = new(0, 0, 10, 10);

    /// <summary>
    /// The last array holds the expected quads per batch. A, B, A gives three batches, not two,
    /// because joining both A quads would change the drawing order.
    /// </summary>
    public static TheoryData<string, (Texture2D?, Rect?)[], int[]> Cases => new()
    {
        { "empty", [], [] },
        { "one texture", [(A, null), (A, null), (A, null)], [3] },
        { "texture changes", [(A, null), (B, null), (A, null)], [1, 1, 1] },
        { "solid between textured", [(A, null), (null, null), (null, null), (A, null)], [1, 2, 1] },
        { "clip splits", [(A, null), (A, Clip1), (A, Clip1), (A, new Rect(0, 0, 5, 5))], [1, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Consecutive_quads_with_the_same_texture_and_clip_share_a_batch(string name, (Texture2D?, Rect?)[] quads, int[] sizes)
    {
        Assert.NotNull(name);
        var list = new DrawList();
        foreach (var (tex, clip) in quads) list.AddRect(new Rect(0, 0, 1, 1), new Color(1, 1, 1, 1), tex, clip: clip);
        var batches = list.BuildBatches();
        Assert.Equal(sizes, batches.Select(b => b.QuadCount));
        // Walks the batches end to end, which proves they leave no gap and do not overlap.
        var first = 0;
        foreach (var b in batches)
        {
            Assert.Equal(first, b.FirstQuad);
            Assert.Same(quads[first].Item1, b.Texture);
            Assert.Equal(quads[first].Item2, b.Clip);
            first += b.QuadCount;
        }
    }

    [Fact]
    public void The_list_grows_past_its_first_size_and_is_reused_after_Clear()
    {
        var list = new DrawList();
        for (var i = 0; i < 1000; i++) list.AddRect(new Rect(i, 0, 1, 1), new Color(1, 0, 0, 1), i < 600 ? A : B);
        Assert.Equal(1000, list.QuadCount);
        Assert.Equal(4000, list.Vertices.Length);
        Assert.Equal([600, 400], list.BuildBatches().Select(b => b.QuadCount));
        // Four vertices belong to a quad, so quad 999 begins at vertex 3996, whose x is the 999
        // given to AddRect.
        Assert.Equal(999f, list.Vertices[999 * 4].Position.X);
        Assert.Same(B, list.TextureOf(999));
        Assert.Null(list.ClipOf(0));
        list.Clear();
        Assert.Equal(0, list.QuadCount);
        Assert.Empty(list.Batches);
    }
}
