namespace ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("ContentBuilder: not built yet");
        return 2;
    }
}
