namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// The one writer of a call's reply: the action first, then each finished sentence at once, so the first
/// words can be spoken before the reply is complete. Engines that answer all at once are written through it
/// too, so every reply reaches the caller the same way.
/// </summary>
public interface IReplySink
{
    ValueTask ActionAsync(string actionText);

    ValueTask SentenceAsync(string sentence, bool last);

    /// <summary>Ends a reply whose sentences all went out without the last mark (cut short, or released at its end mark).</summary>
    ValueTask EndAsync();
}
