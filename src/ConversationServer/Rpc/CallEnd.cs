namespace Orbisvale.ConversationServer.Rpc;

/// <summary>Why the server ended a call itself.</summary>
public enum CallEnd
{
    None = 0,
    /// <summary>A reply write waited too long: nobody reads the stream.</summary>
    Stalled,
    /// <summary>The unread replies of all calls filled the budget and this call had waited longest.</summary>
    BufferFull,
    ServerStopping,
}
