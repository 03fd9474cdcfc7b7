namespace Orbisvale.ConversationServer.Speech;

/// <summary>Speech to text restricted to a list of phrases (a grammar).</summary>
public interface ISpeechRecognizer
{
    bool Available { get; }

    string? MissingPackage { get; }

    /// <summary>
    /// Transcribes mono 16-bit PCM at <paramref name="sampleRate"/> Hz. Returns one of
    /// <paramref name="phrases"/> (normalised: lower case, words separated by single spaces), or an empty
    /// string when nothing was recognised.
    /// </summary>
    Task<string> RecognizeAsync(short[] pcm, int sampleRate, IReadOnlyList<string> phrases, CancellationToken cancellationToken);
}
