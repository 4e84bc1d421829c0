namespace X;

public static class EventHelper
{
    /// <summary>Calls the handler with the sender and arguments when one is set.</summary>
    public static void Raise<T>(EventHandler<T>? hander, object? sender, T args) => hander?.Invoke(sender, args);

    public static void Raise(EventHandler? hander, object? sender, EventArgs args) => hander?.Invoke(sender, args);
}
