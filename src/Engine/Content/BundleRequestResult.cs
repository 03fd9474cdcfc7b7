namespace Orbisvale.Engine.Content;

/// <summary>How a bundle request ended.</summary>
public enum BundleRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}
