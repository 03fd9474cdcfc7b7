/*
 * Checks when SpeechServices creates its engines and what it reports if they cannot load. The
 * first two tests pass factories that count their calls and name libraries or models that do not
 * exist, so they need no native packages. The last uses the default engines and needs the real
 * ones.
 */
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

public class SpeechServicesTests
{
    [Fact]
    public void Engines_are_created_once_on_first_use_and_missing_packages_are_listed()
    {
        int made = 0;
        using var services = new SpeechServices(
            () => { made++; return new EspeakSynthesizer("libespeak-ng-not-here.so.9"); },
            () => new PocketSphinxRecognizer(modelDirectory: "/nonexistent/model"),
            () => new FliteSynthesizer("libflite-not-here.so.9"));
        Assert.Equal(0, made);

        Assert.Same(services.Synthesizer, services.Synthesizer);
        Assert.False(services.CanSpeak);
        Assert.False(services.CanSpeak);
        // Synthesizer and CanSpeak were each read twice, yet the factory ran once: an engine that
        // cannot speak is kept, not made again.
        Assert.Equal(1, made);
        Assert.False(services.CanHear);
        Assert.Contains("libespeak-ng1", services.MissingPackages);
        Assert.Equal(2, services.MissingPackages.Count);
    }

    [Fact]
    public void Warming_up_at_start_leaves_the_recogniser_unloaded_until_recording_asks_for_it()
    {
        int synthesizers = 0, recognizers = 0;
        using var services = new SpeechServices(
            () => { synthesizers++; return new EspeakSynthesizer("libespeak-ng-not-here.so.9"); },
            () => { recognizers++; return new PocketSphinxRecognizer(modelDirectory: "/nonexistent/model"); });
        services.WarmUp();
        Assert.Equal((1, 0), (synthesizers, recognizers));
        // Loading a missing model may throw, and these kinds are tolerated because only the
        // factory count matters here. Any other exception fails the test.
        try { services.WarmUpRecognizer(); } catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or IOException) { }
        Assert.Equal((1, 1), (synthesizers, recognizers));
    }

    [SpeechFact(Hearing = true)]
    public void With_the_packages_installed_nothing_is_missing()
    {
        using var services = new SpeechServices();
        services.WarmUp();
        services.WarmUpRecognizer();
        Assert.True(services.CanSpeak);
        Assert.True(services.CanHear);
        Assert.Empty(services.MissingPackages);
    }
}
