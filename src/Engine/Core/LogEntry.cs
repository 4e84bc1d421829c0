namespace Engine;

/// <summary>One message of the engine log.</summary>
public readonly record struct LogEntry(LogKind Kind, string Message, string StackTrace);
