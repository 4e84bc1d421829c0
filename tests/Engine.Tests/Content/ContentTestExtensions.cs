namespace Engine.Tests.Content;

internal static class ContentTestExtensions
{
    /// <summary>
    /// Runs frames until the condition holds, giving the background reads real time: headless frames
    /// take microseconds, far less than a worker needs to read and decode a file.
    /// </summary>
    public static bool Pump(this HeadlessDriver driver, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            driver.Frame();
            Thread.Sleep(1);
        }

        return condition();
    }
}
