/*
 * Tells a request still running from success and two kinds of failure.
 */
namespace Orbisvale.Engine.Platform;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    DataProcessingError,
}
