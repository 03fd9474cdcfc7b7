namespace Orbisvale.ConversationServer.Speech;

/// <summary>How a character sounds: an eSpeak NG voice name ("en-us+f3"), words per minute and pitch (0..100).</summary>
public sealed record VoiceProfile(string Name, int WordsPerMinute = 165, int Pitch = 50);
