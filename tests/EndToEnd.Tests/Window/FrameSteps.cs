using Engine;

namespace EndToEnd.Tests.Window;

/// <summary>Calls its step with the frame's number (from 1) before each frame's update.</summary>
internal sealed class FrameSteps(Action<int> onFrame) : IFrameSystem
{
    private int _frame;

    public void BeforeUpdate() => onFrame(++_frame);
}
