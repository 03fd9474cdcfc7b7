namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <param name="Kind">The persona's reply kind: "generalAnswer", "generalUnknown", "weatherUnknown" or "newsUnknown".</param>
/// <param name="Answer">The answer's words ("51", "Canberra", "lasting a very short time"), when there is one.</param>
public sealed record GeneralAnswer(string Kind, string? Answer);
