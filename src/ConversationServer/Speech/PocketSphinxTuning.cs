namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Decoder settings measured on the development set (bench `hearing`).
/// </summary>
/// <param name="DomainWeight">The domain model's share when interpolated with the general one; 0 uses the general model alone.</param>
/// <param name="LanguageWeight">PocketSphinx's -lw: how much the language model counts against the acoustics.</param>
/// <param name="SuppressNoise">Takes steady background noise out before decoding (<see cref="NoiseSuppressor"/>).</param>
/// <param name="Dither">PocketSphinx's -dither: a little noise added before its features (it helped in noise).</param>
/// <param name="Beam">PocketSphinx's -beam; null keeps the library's default.</param>
public sealed record PocketSphinxTuning(
    float DomainWeight = PocketSphinxRecognizer.DefaultDomainWeight,
    float? LanguageWeight = null,
    double? Beam = null,
    double? WordBeam = null,
    string Cmn = "current",
    IReadOnlyList<string>? ExtraArguments = null,
    bool SuppressNoise = true,
    bool Dither = true,
    float Oversubtraction = 1.5f,
    float SuppressionFloor = 0.15f);
