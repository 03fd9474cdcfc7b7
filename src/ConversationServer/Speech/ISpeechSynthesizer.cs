namespace Orbisvale.ConversationServer.Speech;

/// <summary>Text to speech. Implementations serialise access to the native engine themselves.</summary>
public interface ISpeechSynthesizer
{
    /// <summary>False when the native library is not installed.</summary>
    bool Available { get; }

    /// <summary>The Debian package to install when <see cref="Available"/> is false, else null.</summary>
    string? MissingPackage { get; }

    Task<SpeechResult> SynthesizeAsync(string text, VoiceProfile voice, CancellationToken cancellationToken);
}
