using Grpc.Core;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Sessions;
using Service;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>One GetResponse call's fixed facts and its response stream. Writes are never concurrent.</summary>
internal sealed class ReplyCall(Persona persona, ConversationSession session, AudioConfig audio, ActionConfig? actions,
    IServerStreamWriter<GetResponseResponse> responses, CallGuard guard)
{
    public Persona Persona { get; } = persona;
    public ConversationSession Session { get; } = session;
    public AudioConfig Audio { get; } = audio;
    public ActionConfig? Actions { get; } = actions;
    public CancellationToken Cancellation => guard.Token;

    /// <summary>Every response carries the session id.</summary>
    public Task Write(GetResponseResponse message)
    {
        message.SessionId = Session.Id;
        return guard.WriteAsync(responses, message);
    }
}
