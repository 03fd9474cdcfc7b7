using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Sessions;
using Service;

namespace Orbisvale.ConversationServer.Replies;

/// <param name="Actions">The call's action configuration, when it has one.</param>
public sealed record ReplyRequest(Persona Persona, ConversationSession Session, string UserText, InputKind Kind, ActionConfig? Actions);
