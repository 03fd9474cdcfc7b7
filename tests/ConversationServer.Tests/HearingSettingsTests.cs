/*
 * Checks how the hearing settings are read from configuration keys: the defaults, the tidying of
 * good values, and the FormatException that names a bad one.
 */
using Microsoft.Extensions.Configuration;
using Orbisvale.ConversationServer.Hosting;

namespace Orbisvale.ConversationServer.Tests;

public class HearingSettingsTests
{
    /// <summary>
    /// Builds the settings from the given pairs alone, in memory, so no settings file or
    /// environment variable can change a result. Without pairs it shows the defaults.
    /// </summary>
    private static ServerSettings From(params (string Key, string Value)[] values) =>
        ServerSettings.From(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build());

    [Fact]
    public void Offline_is_the_default_and_openai_reads_its_endpoint_model_key_and_timeout()
    {
        Assert.Equal("offline", From().HearingEngine);
        Assert.Null(From().Transcription);
        // The values are untidy on purpose: "OpenAI" must come out in lower case, the blanks round
        // the model name must go, and the endpoint "/v1" must grow to "/v1/audio/transcriptions".
        var s = From(("Server:Hearing:Engine", "OpenAI"), ("Server:Hearing:Endpoint", "http://127.0.0.1:8080/v1"),
            ("Server:Hearing:Model", " whisper-1 "), ("Server:Hearing:ApiKey", "sk-secret-hearing"), ("Server:Hearing:TimeoutSeconds", "4"));
        Assert.Equal("openai", s.HearingEngine);
        Assert.Equal("whisper-1", s.Transcription!.Model);
        Assert.Equal(new Uri("http://127.0.0.1:8080/v1/audio/transcriptions"), s.Transcription.TranscriptionsUri);
        Assert.Equal(TimeSpan.FromSeconds(4), s.Transcription.Timeout);
        Assert.Equal("sk-secret-hearing", s.Transcription.ApiKey);
        // ToString may end up in a log, so it must leave the key out.
        Assert.DoesNotContain("sk-secret-hearing", s.Transcription.ToString());
    }

    /// <summary>
    /// Each row spoils one setting and keeps the others good, so the error can only be about the
    /// one named last.
    /// </summary>
    [Theory]
    [InlineData("whisper", "http://127.0.0.1:8080/v1", "m", "5", "Engine")]
    [InlineData("openai", "", "m", "5", "Endpoint")]
    [InlineData("openai", "ftp://127.0.0.1/v1", "m", "5", "Endpoint")]
    [InlineData("openai", "http://127.0.0.1:8080/v1", " ", "5", "Model")]
    [InlineData("openai", "http://127.0.0.1:8080/v1", "m", "-1", "TimeoutSeconds")]
    public void A_bad_hearing_setting_is_named(string engine, string endpoint, string model, string timeout, string named)
    {
        var e = Assert.Throws<FormatException>(() => From(("Server:Hearing:Engine", engine), ("Server:Hearing:Endpoint", endpoint),
            ("Server:Hearing:Model", model), ("Server:Hearing:TimeoutSeconds", timeout)));
        // The full key is looked for, such as "Server:Hearing:Model", so that the message tells
        // which entry to correct.
        Assert.Contains("Server:Hearing:" + named, e.Message);
    }
}
