namespace Orbisvale.ConversationServer.Speech;

/// <summary>What eSpeak NG produced for one text: PCM at its own rate and the phoneme events.</summary>
internal sealed record RawSpeech(short[] Pcm, int SampleRate, IReadOnlyList<PhonemeEvent> Phonemes);
