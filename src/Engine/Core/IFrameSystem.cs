namespace Engine;

/// <summary>A part of the engine that takes a turn in each frame (the UI, the script host, the audio mixer).</summary>
public interface IFrameSystem
{
    /// <summary>After input, before the components' per-frame calls.</summary>
    void BeforeUpdate() { }

    /// <summary>After the after-update pass.</summary>
    void AfterUpdate() { }

    /// <summary>End of frame, after deferred destruction.</summary>
    void EndOfFrame() { }

    /// <summary>Adds what the system draws to the frame's draw list.</summary>
    void Draw(DrawList list) { }
}
