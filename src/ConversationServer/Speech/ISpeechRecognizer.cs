namespace Orbisvale.ConversationServer.Speech;

/// <summary>Speech to text: what was said, in normalised words (lower case, single spaces).</summary>
public interface ISpeechRecognizer
{
    bool Available { get; }

    string? MissingPackage { get; }

    /// <summary>True when <see cref="OpenStreamAsync"/> gives words before the end of the utterance.</summary>
    bool StreamsPartials { get; }

    /// <summary>Transcribes a whole recording of mono 16-bit PCM at <paramref name="sampleRate"/> Hz; "" when nothing was heard.</summary>
    Task<string> TranscribeAsync(short[] pcm, int sampleRate, CancellationToken cancellationToken);

    /// <summary>Starts an utterance that arrives in pieces at <paramref name="sampleRate"/> Hz.</summary>
    Task<ISpeechStream> OpenStreamAsync(int sampleRate, CancellationToken cancellationToken);
}
