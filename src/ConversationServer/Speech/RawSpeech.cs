namespace Orbisvale.ConversationServer.Speech;

/// <summary>What a synthesiser produced for one text: PCM at its own rate and the phonemes with their start times.</summary>
internal sealed record RawSpeech(short[] Pcm, int SampleRate, IReadOnlyList<PhonemeEvent> Phonemes, PhoneSet PhoneSet = PhoneSet.Espeak);
