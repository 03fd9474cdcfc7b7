namespace Orbisvale.ConversationServer.Speech;

/// <summary>One phoneme reported by a synthesiser: its name and where it starts in the audio, in milliseconds.</summary>
public readonly record struct PhonemeEvent(string Name, int AudioPositionMs);
