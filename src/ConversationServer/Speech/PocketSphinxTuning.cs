namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Decoder settings measured on the development set (bench `hearing`).
/// </summary>
/// <param name="DomainWeight">The domain model's share when interpolated with the general one; 0 uses the general model alone.</param>
/// <param name="LanguageWeight">PocketSphinx's -lw: how much the language model counts against the acoustics.</param>
/// <param name="SuppressNoise">Takes steady background noise out before decoding (<see cref="NoiseSuppressor"/>).</param>
/// <param name="Dither">PocketSphinx's -dither: a little random noise added before its features. Off: it measured no
/// better than the faint fixed noise the stream adds, and its generator is shared by every decoder of the process,
/// so the same recording was heard differently while others were decoded.</param>
/// <param name="NormalisationPriorFrames">Each utterance's cepstral mean starts from the mean of its own first
/// <paramref name="NormalisationLookAhead"/> seconds, with the model's initial mean weighing as much as this many
/// 10 ms frames, and follows the utterance's audio; null leaves PocketSphinx's own, which carries the mean over
/// from the utterances before.</param>
/// <param name="NormalisationStep">Samples (16 kHz) fed between the mean's updates.</param>
/// <param name="NormalisationLookAhead">Seconds of an utterance after the quiet before its first word held back
/// from the decoder to start its mean from (words show that much later while the user speaks).</param>
/// <param name="Beam">PocketSphinx's -beam; null keeps the library's default.</param>
public sealed record PocketSphinxTuning(
    float DomainWeight = PocketSphinxRecognizer.DefaultDomainWeight,
    float? LanguageWeight = null,
    double? Beam = null,
    double? WordBeam = null,
    string Cmn = "current",
    IReadOnlyList<string>? ExtraArguments = null,
    bool SuppressNoise = true,
    bool Dither = false,
    float Oversubtraction = 1.0f,
    float SuppressionFloor = 0.15f,
    int? NormalisationPriorFrames = 10,
    int NormalisationStep = 1600,
    double NormalisationLookAhead = 0.75);
