/*
 * Checks how a frame's length is chosen and how it adds up in game time and real time. Lengths are
 * passed in directly or taken from the driver's manual clock.
 */
namespace Engine.Tests.Core;

public class FrameTimeTests : CoreTestBase
{
    [Fact]
    public void Game_time_follows_the_time_scale_and_real_time_does_not()
    {
        Frame(0.5f);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.5f, Time.DeltaTime);
        Time.TimeScale = 0f;
        Frame(0.5f);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime);
        Assert.Equal(0.5, Time.GameTime, 6);
        Assert.Equal(1.0, Time.RealTime, 6);
        Time.TimeScale = 2f;
        Frame(0.25f);
        // Game time is 0.5 + 0 + 0.25 × 2 = 1.0: the frame at scale 0 adds nothing, and scale 2
        // doubles the last one.
        Assert.Equal(1.0, Time.GameTime, 6);
        Assert.Equal(3, Time.FrameCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ManualClock().Advance(-1));
    }

    [Fact]
    public void Frames_take_their_length_from_the_clock_cut_to_the_longest_allowed_or_fixed()
    {
        var clock = Driver.ManualClock!;
        clock.Advance(0.1);
        Driver.Step();
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        clock.Advance(5);
        Driver.Step();
        Assert.Equal(Driver.MaxDelta, Time.DeltaTime);
        // A fixed length overrides the clock: one second has passed, yet the frame counts 0.02.
        Driver.FixedDelta = 0.02f;
        clock.Advance(1);
        Driver.Step();
        Assert.Equal(0.02f, Time.DeltaTime);
        // A negative length is raised to zero, so time does not run backwards.
        Driver.Step(-1f);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Driver.RunUntil(() => Time.FrameCount >= 10));
        Assert.False(Driver.RunUntil(() => false, maxFrames: 3));
    }
}
