namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// How a character sounds. <see cref="Engine"/> picks the synthesiser: "espeak" (eSpeak NG: a voice name such as
/// "en-us+f3", <see cref="WordsPerMinute"/> and <see cref="Pitch"/> 0..100) or "flite" (a flite voice: "slt", "rms",
/// "awb", "kal16"; <see cref="PitchHz"/> its mean pitch, 0 for the voice's own; <see cref="Speed"/> a multiple of
/// the voice's own pace; <see cref="Timbre"/> scales the whole voice, pitch and formants together, above 1 a
/// lighter, smaller-sounding speaker). <see cref="Fallback"/> is spoken instead when the engine is not installed.
/// </summary>
public sealed record VoiceProfile(string Name, int WordsPerMinute = 165, int Pitch = 50)
{
    public const string EspeakEngine = "espeak";
    public const string FliteEngine = "flite";

    public string Engine { get; init; } = EspeakEngine;

    public double PitchHz { get; init; }

    public double Speed { get; init; } = 1.0;

    public double Timbre { get; init; } = 1.0;

    public VoiceProfile? Fallback { get; init; }

    public bool IsFlite => string.Equals(Engine, FliteEngine, StringComparison.OrdinalIgnoreCase);
}
