using System.Runtime.InteropServices;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>Which native engines this machine has; tests that need a missing one are skipped, not failed.</summary>
internal static class Engines
{
    private static readonly Lazy<bool> s_espeak = new(() => NativeLibrary.TryLoad(EspeakSynthesizer.DefaultLibrary, out _));
    /// <summary>
    /// The library alone is not enough: recognition also needs the dictionary among the model
    /// files.
    /// </summary>
    private static readonly Lazy<bool> s_pocketsphinx = new(() =>
        NativeLibrary.TryLoad("libpocketsphinx.so.3", out _)
        && File.Exists(Path.Combine(PocketSphinxRecognizer.DefaultModelDirectory, "cmudict-en-us.dict")));

    public static string? Missing(bool hearing)
    {
        if (!s_espeak.Value)
            return "eSpeak NG missing: install " + EspeakSynthesizer.Package;
        if (hearing && !s_pocketsphinx.Value)
            return "PocketSphinx missing: install pocketsphinx and " + PocketSphinxRecognizer.ModelPackage;
        // Hearing tests speak with flite's recorded voices.
        if (hearing && FliteVoice.Missing is { } flite)
            return flite;
        return null;
    }
}
