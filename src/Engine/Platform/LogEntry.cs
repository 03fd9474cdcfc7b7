namespace Orbisvale.Engine.Platform;

/// <summary>One line of the engine log. The text is kept as written, colour markup included.</summary>
public sealed record LogEntry(LogKind Kind, string Text, DateTime Time, string? StackTrace);
