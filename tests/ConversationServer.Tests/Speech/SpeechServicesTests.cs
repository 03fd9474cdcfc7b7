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
            () => new PocketSphinxRecognizer(modelDirectory: "/nonexistent/model"));
        Assert.Equal(0, made);

        Assert.Same(services.Synthesizer, services.Synthesizer);
        Assert.Equal(1, made);
        Assert.False(services.CanSpeak);
        Assert.False(services.CanHear);
        Assert.Contains("libespeak-ng1", services.MissingPackages);
        Assert.Equal(2, services.MissingPackages.Count);
    }

    [SpeechFact(Hearing = true)]
    public void With_the_packages_installed_nothing_is_missing()
    {
        using var services = new SpeechServices();
        services.WarmUp();
        Assert.True(services.CanSpeak);
        Assert.True(services.CanHear);
        Assert.Empty(services.MissingPackages);
    }
}
