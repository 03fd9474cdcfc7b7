/*
 * Finds out which speech engines can be used and turns a gap into a skip reason. Missing reads the
 * lazy probes in a fixed order and returns the first reason found, or null when the requested
 * engines are there. SpeechTheoryAttribute uses that text as its Skip value.
 */
using System.Runtime.InteropServices;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>Which native engines this machine has; tests that need a missing one are skipped, not failed.</summary>
public static class Engines
{
    /// <summary>
    /// Probed on first use and remembered for the process, so an engine installed during a run is
    /// not noticed.
    /// </summary>
    private static readonly Lazy<bool> s_espeak = new(() => NativeLibrary.TryLoad(EspeakSynthesizer.DefaultLibrary, out _));
    private static readonly Lazy<bool> s_pocketsphinx = new(() =>
        NativeLibrary.TryLoad("libpocketsphinx.so.3", out _)
        && File.Exists(Path.Combine(PocketSphinxRecognizer.DefaultModelDirectory, "cmudict-en-us.dict")));

    /// <summary>
    /// Needs all four voices: one absent voice makes the whole probe false.
    /// </summary>
    private static readonly Lazy<bool> s_flite = new(() =>
    {
        using var flite = new FliteSynthesizer();
        return flite.Available && new[] { "slt", "rms", "awb", "kal16" }.All(flite.HasVoice);
    });

    /// <summary>
    /// eSpeak NG is required whatever the flags; hearing and flite only add requirements.
    /// </summary>
    public static string? Missing(bool hearing, bool flite = false)
    {
        if (flite && !s_flite.Value)
            return "flite missing: install flite and " + FliteSynthesizer.Package;
        if (!s_espeak.Value)
            return "eSpeak NG missing: install " + EspeakSynthesizer.Package;
        if (hearing && !s_pocketsphinx.Value)
            return "PocketSphinx missing: install pocketsphinx and " + PocketSphinxRecognizer.ModelPackage;
        // Hearing tests speak with flite's recorded voices.
        if (hearing && FliteVoice.Missing is { } noFlite)
            return noFlite;
        return null;
    }
}
