namespace Orbisvale.ConversationServer.Memory;

/// <param name="Feeling">"stressed", "tired", "happy".</param>
/// <param name="Cause">What it was about, when the user said ("your boss").</param>
public sealed record UserMood(string Feeling, string? Cause, bool Low, DateTimeOffset When);
