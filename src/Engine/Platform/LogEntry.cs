namespace Engine;

/// <summary>One line of the engine log as a capture sees it. Exception is set by <see cref="Log.Exception"/>.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception = null);
