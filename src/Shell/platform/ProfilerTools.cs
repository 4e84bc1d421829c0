/// <summary>Profiling brackets placed around expensive work; they do nothing.</summary>
public static class ProfilerTools
{
    public static void StartProfiler(string Name, object? TargetObj = null) { }

    public static void EndProfiler() { }
}
