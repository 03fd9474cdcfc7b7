namespace Orbisvale.ConversationServer.Replies;

/// <param name="Subject">What the utterance is about: a liked thing, a feeling's cause, a question's topic.</param>
/// <param name="Greets">The utterance also says hello ("Hi, how are you?").</param>
/// <param name="Text">The words analysed, as typed.</param>
public sealed record UtteranceAnalysis(Intent Intent, string? Name, string? Subject, string? Feeling, bool Greets, string Text = "");
