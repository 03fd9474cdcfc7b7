/*
 * Checks which gRPC status a bad call to the conversation server ends with, using a client against
 * the server that the class fixture shares between the tests. One theory starts from a good
 * config, spoils the config or the inputs according to the case, runs the call and reads the
 * status from the RpcException. The tests after it take the accepted side of the same limits, the
 * order of key check and character lookup, and the methods that answer Unimplemented.
 */
using Grpc.Core;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

public class ErrorTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public enum Case
    {
        NoRequestAtAll,
        DataBeforeConfig,
        SecondConfig,
        WrongKey,
        EmptyKey,
        UnknownCharacter,
        OddAudioBytes,
        RateTooLow,
        RateTooHigh,
        RateMissing,
        RecordingTooLong,
        RecordingTooLongInPieces,
        TextTooLong,
    }

    /// <summary>
    /// A case needs a row here to be run and a branch in the test's switch to make the call bad.
    /// With a row alone the good config would go out unchanged and the expected exception would not
    /// come.
    /// </summary>
    public static TheoryData<Case, StatusCode> Cases => new()
    {
        { Case.NoRequestAtAll, StatusCode.InvalidArgument },
        { Case.DataBeforeConfig, StatusCode.InvalidArgument },
        { Case.SecondConfig, StatusCode.InvalidArgument },
        { Case.WrongKey, StatusCode.Unauthenticated },
        { Case.EmptyKey, StatusCode.Unauthenticated },
        { Case.UnknownCharacter, StatusCode.NotFound },
        { Case.OddAudioBytes, StatusCode.InvalidArgument },
        { Case.RateTooLow, StatusCode.InvalidArgument },
        { Case.RateTooHigh, StatusCode.InvalidArgument },
        { Case.RateMissing, StatusCode.InvalidArgument },
        { Case.RecordingTooLong, StatusCode.InvalidArgument },
        { Case.RecordingTooLongInPieces, StatusCode.InvalidArgument },
        { Case.TextTooLong, StatusCode.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_calls_end_with_a_clear_status(Case c, StatusCode expected)
    {
        var config = server.Config(sampleRate: 16000);
        var inputs = new List<GetResponseRequest>();
        switch (c)
        {
            case Case.NoRequestAtAll: config = null; break;
            case Case.DataBeforeConfig:
                config = null;
                inputs.Add(Text("hello"));
                break;
            case Case.SecondConfig: inputs.Add(new GetResponseRequest { GetResponseConfig = server.Config() }); break;
            case Case.WrongKey: config.ApiKey = server.ApiKey + "x"; inputs.Add(Text("hi")); break;
            case Case.EmptyKey: config.ApiKey = ""; inputs.Add(Text("hi")); break;
            case Case.UnknownCharacter: config.CharacterId = "nobody-0000"; inputs.Add(Text("hi")); break;
            // Samples take two bytes each, so 321 bytes are 160 samples and one byte left over.
            // The rate cases below send an even 320 bytes, which leaves the rate as the only thing
            // wrong.
            case Case.OddAudioBytes: inputs.Add(Audio(new byte[321])); break;
            // One below the lowest accepted rate, as 96001 is one above the highest;
            // Rates_at_the_limits_are_accepted sends 8000 and 96000 themselves.
            case Case.RateTooLow: config.AudioConfig.SampleRateHertz = 7999; inputs.Add(Audio(new byte[320])); break;
            case Case.RateTooHigh: config.AudioConfig.SampleRateHertz = 96001; inputs.Add(Audio(new byte[320])); break;
            case Case.RateMissing: config.AudioConfig.SampleRateHertz = 0; inputs.Add(Audio(new byte[320])); break;
            // 35 seconds at 16000 two-byte samples a second are 1,120,000 bytes, so this recording
            // is a single sample too long.
            case Case.RecordingTooLong: inputs.Add(Audio(new byte[16000 * 2 * 35 + 2])); break;
            case Case.RecordingTooLongInPieces:
                // Each piece is just one second long. Only the sum, 36 seconds, passes the limit,
                // so a check on single messages would not catch it.
                for (var i = 0; i < 36; i++) inputs.Add(Audio(new byte[16000 * 2]));
                break;
            case Case.TextTooLong: inputs.Add(Text(new string('a', 10_001))); break;
        }

        var e = await Assert.ThrowsAsync<RpcException>(() => RunAsync(server.Client, config, inputs.ToArray()));
        Assert.Equal(expected, e.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(e.Status.Detail));
        // In the WrongKey case the key sent is the real one with "x" added, so an error text that
        // quoted the caller's key would fail here too.
        Assert.DoesNotContain(server.ApiKey, e.Status.Detail);
        Assert.DoesNotContain(server.ApiKey, e.Trailers.ToString() ?? "");
    }

    [Fact]
    public async Task Rates_at_the_limits_are_accepted()
    {
        foreach (var rate in new[] { 8000, 96000 })
        {
            // Validation passes; without a recogniser the call then names the missing package instead.
            var e = await Record.ExceptionAsync(() => RunAsync(server.Client, server.Config(sampleRate: rate), Audio(new byte[rate * 2])));
            if (e is RpcException rpc) Assert.NotEqual(StatusCode.InvalidArgument, rpc.StatusCode);
        }
    }

    [Fact]
    public async Task A_35_second_recording_at_96_kHz_fits_in_one_message()
    {
        // These are 6,720,000 bytes in one message, more than gRPC's default receive limit of 4
        // MB. gRPC reports an oversized message as ResourceExhausted, which is why that status is
        // ruled out besides InvalidArgument.
        var e = await Record.ExceptionAsync(() => RunAsync(server.Client, server.Config(sampleRate: 96000), Audio(new byte[96000 * 2 * 35])));
        if (e is RpcException rpc)
        {
            Assert.NotEqual(StatusCode.InvalidArgument, rpc.StatusCode);
            Assert.NotEqual(StatusCode.ResourceExhausted, rpc.StatusCode);
        }
    }

    [Fact]
    public async Task A_wrong_key_is_refused_before_the_character_is_looked_up()
    {
        // Key and character are both wrong here. If the lookup came first, the call would end with
        // NotFound, as in the UnknownCharacter case.
        var config = server.Config("nobody-0000");
        config.ApiKey = "nope";
        var e = await Assert.ThrowsAsync<RpcException>(() => RunAsync(server.Client, config, Text("hi")));
        Assert.Equal(StatusCode.Unauthenticated, e.StatusCode);
    }

    // SpeechToText is offered (HearingTests).
    public static TheoryData<string> OtherMethods => new() { "Hello", "HelloStream", "GetResponseSingle" };

    [Theory]
    [MemberData(nameof(OtherMethods))]
    public async Task The_other_methods_are_unimplemented(string method)
    {
        var client = server.Client;
        // The last arm takes every name not listed above it and calls GetResponseSingle, so a new
        // name in OtherMethods needs an arm of its own.
        Func<Task> call = method switch
        {
            "Hello" => async () => await client.HelloAsync(new HelloRequest { Name = "x" }),
            "HelloStream" => async () =>
            {
                using var c = client.HelloStream();
                await c.RequestStream.CompleteAsync();
                await c.ResponseStream.MoveNext(CancellationToken.None);
            },
            _ => async () =>
            {
                using var c = client.GetResponseSingle(new GetResponseRequestSingle());
                // A streaming call hands back its call object before the server's status is known;
                // reading the response stream is what raises the RpcException.
                await c.ResponseStream.MoveNext(CancellationToken.None);
            },
        };
        var e = await Assert.ThrowsAsync<RpcException>(call);
        Assert.Equal(StatusCode.Unimplemented, e.StatusCode);
    }
}
