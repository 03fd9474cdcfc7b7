namespace Orbisvale.ConversationServer.Sessions;

/// <summary>A session as a shared store holds it, with the version its last write gave it.</summary>
public sealed record StoredSession(SessionSnapshot Snapshot, long Version);
