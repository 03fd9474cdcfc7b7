namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Where an engine that writes its reply bit by bit sends it as it goes: the action first, then each
/// finished sentence at once, so the first words can be spoken before the reply is complete.
/// </summary>
public interface IReplySink
{
    ValueTask ActionAsync(string actionText);

    ValueTask SentenceAsync(string sentence, bool last);
}
