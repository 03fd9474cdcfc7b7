namespace Orbisvale.Scripts;

/// <summary>How the conversation clients reach the service.</summary>
public enum EndpointKind
{
    /// <summary>The in-process server on a free loopback port.</summary>
    Embedded,

    /// <summary>TLS with the system's trusted roots (and the optional extra root).</summary>
    Secure,

    /// <summary>Plain HTTP/2, allowed for loopback addresses only.</summary>
    Loopback,

    /// <summary>A value that is not accepted: every call fails without leaving the machine.</summary>
    Refused,
}
