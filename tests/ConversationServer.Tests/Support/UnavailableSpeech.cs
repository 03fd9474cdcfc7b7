/*
 * Fills both speech roles with nothing behind them: the availability flags are false and each
 * operation throws, so code that skips the availability check gets an exception rather than empty
 * audio or text.
 */
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>Speech engines as they report themselves on a machine without the Debian packages.</summary>
public sealed class UnavailableSpeech : ISpeechSynthesizer, ISpeechRecognizer
{
    public bool Available => false;

    /// <summary>
    /// Null unless the test sets it at construction.
    /// </summary>
    public string? MissingPackage { get; init; }

    /// <summary>
    /// Thrown before a Task exists, so it surfaces at the call itself, not at the await.
    /// </summary>
    public Task<SpeechResult> SynthesizeAsync(string text, VoiceProfile voice, CancellationToken cancellationToken) =>
        throw new InvalidOperationException("not installed");

    public bool StreamsPartials => false;

    public Task<string> TranscribeAsync(short[] pcm, int sampleRate, CancellationToken cancellationToken) =>
        throw new InvalidOperationException("not installed");

    public Task<ISpeechStream> OpenStreamAsync(int sampleRate, CancellationToken cancellationToken) =>
        throw new InvalidOperationException("not installed");
}
