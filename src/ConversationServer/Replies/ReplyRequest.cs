using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Sessions;
using Service;

namespace Orbisvale.ConversationServer.Replies;

/// <param name="Actions">The call's action configuration, when it has one.</param>
/// <param name="Sink">Where a streaming engine sends sentences as they are written; null to answer all at once.</param>
public sealed record ReplyRequest(Persona Persona, ConversationSession Session, string UserText, InputKind Kind, ActionConfig? Actions,
    IReplySink? Sink = null);
