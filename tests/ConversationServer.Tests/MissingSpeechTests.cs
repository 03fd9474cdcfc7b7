/*
 * Checks how the server behaves when both speech engines are replaced by UnavailableSpeech. One
 * NoSpeechServer is shared by the tests of the class, which differ in whether the call needs
 * speech at all: calls that don't must succeed, and the others must fail with FailedPrecondition.
 */
using Grpc.Core;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Tests.Support;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>A server on a machine without eSpeak NG and PocketSphinx: text still works, speech names what to install.</summary>
public class MissingSpeechTests(MissingSpeechTests.NoSpeechServer server) : IClassFixture<MissingSpeechTests.NoSpeechServer>
{
    public sealed class NoSpeechServer : ServerFixture
    {
        protected override void Configure(ConversationServerOptions options)
        {
            // The package name given here has to come back in the status detail, so the assertions
            // below repeat it letter for letter.
            options.Synthesizer = new UnavailableSpeech { MissingPackage = "libespeak-ng1" };
            options.Recognizer = new UnavailableSpeech { MissingPackage = "pocketsphinx-en-us" };
        }
    }

    [Fact]
    public async Task Text_with_audio_disabled_still_works()
    {
        var responses = await server.SayAsync("Repeat the following exactly as it is: [Still here.]");
        Assert.Equal("Still here.", ReplyText(responses));
    }

    [Fact]
    public async Task A_reply_that_must_be_spoken_names_the_synthesiser_package()
    {
        var e = await Assert.ThrowsAsync<RpcException>(() => server.SayAsync("hello", disableAudio: false));
        Assert.Equal(StatusCode.FailedPrecondition, e.StatusCode);
        Assert.Contains("libespeak-ng1", e.Status.Detail);
    }

    [Fact]
    public async Task A_recording_names_the_recogniser_package()
    {
        var e = await Assert.ThrowsAsync<RpcException>(() =>
            RunAsync(server.Client, server.Config(sampleRate: 44100), Audio(new byte[44100])));
        Assert.Equal(StatusCode.FailedPrecondition, e.StatusCode);
        Assert.Contains("pocketsphinx-en-us", e.Status.Detail);
    }

    [Fact]
    public async Task A_call_without_words_needs_no_speech()
    {
        // Audio is enabled but nothing follows the config, so there is no reply to speak; the
        // missing packages must not fail a call up front.
        var responses = await RunAsync(server.Client, server.Config(disableAudio: false));
        Assert.Single(responses);
    }
}
