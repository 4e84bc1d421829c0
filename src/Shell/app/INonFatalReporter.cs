using Engine;

/// <summary>Takes non-fatal problems for crash reporting.</summary>
public interface INonFatalReporter
{
    void Report(string condition, string content);
}

/// <summary>The reporter until the platform services attach theirs: each problem is logged as a warning.</summary>
public sealed class LogReporter : INonFatalReporter
{
    public static readonly LogReporter Instance = new();

    private LogReporter() { }

    public void Report(string condition, string content) => Log.Warning(content);
}
