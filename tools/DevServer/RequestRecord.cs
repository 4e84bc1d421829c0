namespace DevServer;

/// <summary>A request for the server list, the backend or the script API, kept so that tests can look at what the client sent.</summary>
public sealed record RequestRecord(string Method, string Path, string Query, string? Cookie, string? ContentType, byte[] Body);
