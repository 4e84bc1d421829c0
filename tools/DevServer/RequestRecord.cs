namespace DevServer;

/// <summary>A request the backend or the script API received, kept so that tests can look at what the client sent.</summary>
public sealed record RequestRecord(string Method, string Path, string Query, string? Cookie, string? ContentType, byte[] Body);
