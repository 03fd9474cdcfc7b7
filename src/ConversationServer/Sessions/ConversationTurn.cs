namespace Orbisvale.ConversationServer.Sessions;

/// <summary>One exchange kept in a session's history.</summary>
public sealed record ConversationTurn(string UserText, string ReplyText, string Intent);
