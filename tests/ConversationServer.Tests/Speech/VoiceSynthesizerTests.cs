/*
 * Checks how VoiceSynthesizer picks the engine for a voice in two setups: a flite library that
 * cannot be loaded, and a working flite. Both tests first ask Resolve which voice would be used,
 * then synthesize speech and judge the samples themselves, by length or by frequency content. Each
 * test has its own CollectingLogger, so it can count the lines its own synthesizer wrote.
 */
using Orbisvale.ConversationServer.Speech;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>Which engine speaks a voice, and eSpeak NG standing in when flite is missing.</summary>
public class VoiceSynthesizerTests
{
    private static readonly VoiceProfile Mia = new("slt")
    {
        Engine = VoiceProfile.FliteEngine, PitchHz = 165, Fallback = new VoiceProfile("en-us+f3", 165, 62),
    };

    private static readonly VoiceProfile Noah = new("rms") { Engine = VoiceProfile.FliteEngine };

    [SpeechFact]
    public async Task Without_flite_each_voice_falls_back_to_its_espeak_voice_and_says_so_once()
    {
        var log = new CollectingLogger();
        // The library name does not exist, so loading flite fails even on a machine that has it
        // installed.
        using var synth = new VoiceSynthesizer(flite: () => new FliteSynthesizer("libflite-not-here.so.9")) { Logger = log };

        Assert.True(synth.Available);
        Assert.Null(synth.MissingPackage);
        Assert.Equal(Mia.Fallback, synth.Resolve(Mia));
        Assert.Equal(VoiceSynthesizer.DefaultFallback, synth.Resolve(Noah)); // no fallback of its own

        var spoken = await synth.SynthesizeAsync("Hello there.", Mia, default);
        var espeak = await synth.Espeak.SynthesizeAsync("Hello there.", Mia.Fallback!, default);
        await synth.SynthesizeAsync("Hello again.", Noah, default);

        // Mia's speech must last as long, within 10 percent, as her fallback voice spoken directly
        // on the eSpeak engine.
        Assert.InRange(spoken.Pcm.Length, espeak.Pcm.Length * 0.9, espeak.Pcm.Length * 1.1);
        // Two Resolve calls and two syntheses, over two voices, must leave one line between them.
        var line = Assert.Single(log.Lines);
        Assert.Contains("flite is not installed", line);
        Assert.Contains("eSpeak NG", line);
    }

    [SpeechFact(Flite = true)]
    public async Task With_flite_its_voices_speak_and_espeak_voices_stay_espeak()
    {
        var log = new CollectingLogger();
        using var synth = new VoiceSynthesizer { Logger = log };

        Assert.Same(Mia, synth.Resolve(Mia));
        var espeakVoice = new VoiceProfile("en-us+m3", 180, 45);
        Assert.Same(espeakVoice, synth.Resolve(espeakVoice));
        // An unknown flite voice falls back like a missing engine, with the voice named.
        var unknown = Mia with { Name = "nobody" };
        Assert.Equal(Mia.Fallback, synth.Resolve(unknown));
        Assert.Contains("\"nobody\"", Assert.Single(log.Lines));

        // flite speaks at 16 kHz: what it says is band-limited below 8 kHz, eSpeak NG's (22,050 Hz) reaches beyond.
        var flite = await synth.SynthesizeAsync("She sells sea shells by the sea shore.", Mia, default);
        var espeak = await synth.SynthesizeAsync("She sells sea shells by the sea shore.", Mia.Fallback!, default);
        // Sums the strength of three tones above flite's 8 kHz limit; Mid does the same below it.
        // Comparing the two as a ratio keeps the result independent of how loud each voice is.
        double High(short[] pcm) => new[] { 9000.0, 9500, 10000 }.Sum(f => SignalMath.ToneAmplitude(pcm, f, 44100));
        double Mid(short[] pcm) => new[] { 4000.0, 5000, 6000 }.Sum(f => SignalMath.ToneAmplitude(pcm, f, 44100));
        Assert.True(High(flite.Pcm) < Mid(flite.Pcm) * 0.02, "flite's audio has energy above its 8 kHz band edge");
        Assert.True(High(espeak.Pcm) > Mid(espeak.Pcm) * 0.05, "the eSpeak voice did not sound like eSpeak");
    }
}
