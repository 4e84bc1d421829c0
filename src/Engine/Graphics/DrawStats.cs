namespace Engine;

/// <summary>
/// What the last frame drew: the draw list's quads and batches (from the frame driver) and the draw calls the window
/// made for it (from the desktop layer; 0 headless). Kept with the world for the development overlay.
/// </summary>
public sealed class DrawStats
{
    /// <summary>The draw statistics of <paramref name="world"/>, made on first use.</summary>
    public static DrawStats For(World world)
    {
        var stats = world.GetService<DrawStats>();
        if (stats != null) return stats;
        stats = new DrawStats();
        world.SetService(stats);
        return stats;
    }

    /// <summary>Quads in the last frame's draw list.</summary>
    public int Quads { get; set; }

    /// <summary>Batches the last frame's draw list was cut into (one texture and clip each).</summary>
    public int Batches { get; set; }

    /// <summary>Draw calls of the last drawn frame; 0 without a window.</summary>
    public int DrawCalls { get; set; }
}
