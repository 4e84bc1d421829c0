namespace EndToEnd.Tests;

/// <summary>A fact that needs a display (a real one or Xvfb); skipped, and shown as skipped, when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under Xvfb)";
    }
}
