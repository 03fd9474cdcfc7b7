/*
 * Severity of a log entry: EngineLog prints Info to standard output and the other kinds to
 * standard error.
 */
namespace Orbisvale.Engine.Platform;

public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}
