/// <summary>A message on the notification bus: the module it is addressed to (or none), its name, body and type.</summary>
public interface INotification
{
    string? ModuleName { get; }

    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }
}

/// <summary>A notification on the bus.</summary>
public sealed class Notification : INotification
{
    public Notification(string? moduleName, string name, object? body = null, string? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ModuleName = moduleName;
        Name = name;
        Body = body;
        Type = type;
    }

    public string? ModuleName { get; private set; }

    public string Name { get; private set; }

    public object? Body { get; set; }

    public string? Type { get; set; }

    /// <summary>Gives a pooled notification its next values.</summary>
    internal void Reuse(string? moduleName, string name, object? body, string? type)
    {
        ModuleName = moduleName;
        Name = name;
        Body = body;
        Type = type;
    }

    public override string ToString() =>
        "Notification " + Name + (ModuleName == null ? "" : " to " + ModuleName) + (Type == null ? "" : " (" + Type + ")");
}
