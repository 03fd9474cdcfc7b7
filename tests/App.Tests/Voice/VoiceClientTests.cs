/*
 * Runs the voice client end to end against a local gRPC service and checks both what it sends and
 * what its replies do to the character. Start brings up the service, points the app at it, builds
 * the scene and waits until the character is active. The service handler answers the session call
 * with session ids and other calls with the test's own reply. Most tests then start listening, let
 * game time pass, stop, and read the recorded requests or the character's queue. A few check the
 * encoding and the settings alone, without a service.
 */
using Grpc.Core;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Scripts;
using Quorin.Scripts.Utils;
using Service;

namespace Orbisvale.App.Tests.Voice;

/// <summary>The voice client against a scripted service on loopback, which records every request it got.</summary>
public sealed class VoiceClientTests : WireTestBase
{
    private ScriptedQuorinServer? _server;
    /// <summary>
    /// Filled by the service handler and read by the test once the call has arrived.
    /// </summary>
    private readonly List<(string? Source, string? Version)> _metadata = new();

    public override void Dispose()
    {
        // Tests that never call Start have no server to stop.
        if (_server is not null) Stop(_server);
        base.Dispose();
    }

    /// <summary>
    /// A session call is known by its prompt text in any of its messages. The null check is for
    /// messages that carry no data, such as the configuration.
    /// </summary>
    private static bool IsSessionInit(IReadOnlyList<GetResponseRequest> requests) =>
        requests.Any(r => r.GetResponseData?.TextData == QuorinGRPCAPI.SessionPrompt);

    /// <summary>Starts the service, the scene and Mia; the session call answers with <paramref name="sessionIds"/>.</summary>
    private VoiceRig Start(Func<IServerStreamWriter<GetResponseResponse>, Task>? reply = null, string[]? sessionIds = null, bool textChat = false, bool embodied = false,
        string? recordingInPieces = null)
    {
        // Comes first because the awaits started below resume on the context that is current when
        // they begin.
        AsTheMainThread();
        _server = OffMainThread(() => ScriptedQuorinServer.StartAsync(async (requests, responses, context) =>
        {
            if (IsSessionInit(requests))
            {
                // More than one id may be sent, which lets a test choose which of them the
                // character should keep.
                foreach (var id in sessionIds ?? ["s-1"])
                    await responses.WriteAsync(new GetResponseResponse { SessionId = id, DebugLog = "hi" });
                return;
            }
            // The handler does not run on the test's thread, hence the lock. Session calls have
            // returned above, so only later calls leave an entry here.
            lock (_metadata) _metadata.Add((context.RequestHeaders.GetValue("source"), context.RequestHeaders.GetValue("version")));
            if (reply is not null) await reply(responses);
            else await responses.WriteAsync(new GetResponseResponse { SessionId = "s-2", DebugLog = "done" });
        }));
        // The address is known only once the server is up, and the scene must be built after the
        // endpoint is set.
        UseEndpoint(_server.Address.ToString(), recordingInPieces: recordingInPieces);
        var rig = new VoiceRig(textChat, embodied);
        Host.Step();
        // Recording and replies go through the active character, so a test that went on earlier
        // could act on none.
        Assert.True(RunUntilReal(() => rig.Manager.ACTIVE_NPC == rig.Npc, 10), "Mia did not become the active character");
        return rig;
    }

    private IReadOnlyList<GetResponseRequest> RecordingCall()
    {
        // The call arrives over a real connection, so the wait is in real time. The session call
        // is left out of the count.
        Assert.True(RunUntilReal(() => _server!.Calls.Count(c => !IsSessionInit(c)) == 1, 10), "the recording call did not reach the service");
        return _server!.Calls.Single(c => !IsSessionInit(c));
    }

    /// <summary>The microphone starts once the configuration has gone out, which takes real time.</summary>
    private void WaitForTheMicrophone() =>
        Assert.True(RunUntilReal(() => Orbisvale.Engine.Audio.Microphone.IsRecording(null), 10, 0.0001f), "the microphone did not start");

    /// <summary>
    /// Repeats -1.00 to 0.99 in steps of 0.01 every 200 samples, so a lost or repeated piece shows
    /// up when bytes are compared, unless its length is a multiple of 200.
    /// </summary>
    private static float[] Ramp(int count) => Enumerable.Range(0, count).Select(i => ((i % 200) - 100) / 100f).ToArray();

    /// <summary>All the audio the recording's call carried, in order.</summary>
    private static byte[] AudioOf(IReadOnlyList<GetResponseRequest> call) =>
        call.Skip(1).SelectMany(r => r.GetResponseData.AudioData.ToByteArray()).ToArray();

    [Fact]
    public void A_5_second_recording_goes_out_in_pieces_while_it_is_made_then_half_closes()
    {
        var rig = Start();
        // Six seconds are fed for a five-second hold, so the input does not run dry before the
        // release.
        var spoken = Ramp(44100 * 6);
        Host.MicrophoneInput.Feed(spoken);
        rig.Npc.StartListening();
        WaitForTheMicrophone();
        // Counted from a running microphone; time spent starting it would otherwise be missing
        // from the length checked below.
        Host.RunFor(5f);
        rig.Npc.StopListening();
        Assert.True(RunUntilReal(() => rig.Npc.ListeningTask!.IsCompleted, 10));

        var call = RecordingCall();
        // Pieces while it was made, so the service hears it as it comes.
        Assert.True(call.Count > 10, $"the recording went in {call.Count - 1} piece(s)");
        var config = call[0].GetResponseConfig;
        // The id s-1 came from the session call, so this shows the recording continues that
        // session.
        Assert.Equal(("mia-7f3a", TestKey, "s-1", 44100, false), (config.CharacterId, config.ApiKey, config.SessionId, config.AudioConfig.SampleRateHertz, config.AudioConfig.EnableFacialData));
        Assert.All(call.Skip(1), r => Assert.False(r.GetResponseData.AudioData.IsEmpty));
        var audio = AudioOf(call);
        // Two bytes per sample. Five seconds are 220,500 samples; less 2,205 (50 ms) and 1,470 (a
        // thirtieth of a second), at least 216,825 must have arrived.
        int pos = audio.Length / 2;
        // Together they are the headerless recording up to the last 50 ms poll before the release (and a frame).
        Assert.InRange(pos, 220_500 - 2_205 - 1_470, 220_500);
        // Comparing with the start of the input proves that the joined pieces have no gap, repeat
        // or change of order.
        Assert.Equal(QuorinGRPCAPI.EncodePcm16(spoken.AsSpan(0, pos)), audio);
        Assert.Equal(("orbisvale-desktop", "2.0.0"), Assert.Single(_metadata));
        Assert.False(Orbisvale.Engine.Audio.Microphone.IsRecording(null));
    }

    [Fact]
    public void With_recording_in_pieces_off_a_recording_goes_out_whole_in_one_message_then_half_closes()
    {
        // A service that reads one recording per call gets it as the protocol has it: one audio message.
        var rig = Start(recordingInPieces: "false");
        var spoken = Ramp(44100 * 3);
        Host.MicrophoneInput.Feed(spoken);
        rig.Npc.StartListening();
        WaitForTheMicrophone();
        Host.RunFor(2f);
        rig.Npc.StopListening();
        Assert.True(RunUntilReal(() => rig.Npc.ListeningTask!.IsCompleted, 10));

        var call = RecordingCall();
        // The configuration and a single audio message.
        Assert.Equal(2, call.Count);
        var audio = call[1].GetResponseData.AudioData.ToByteArray();
        // Two seconds are 88,200 samples, with the same allowance for the last poll and a frame,
        // so at least 84,525.
        Assert.InRange(audio.Length / 2, 88_200 - 2_205 - 1_470, 88_200);
        Assert.Equal(QuorinGRPCAPI.EncodePcm16(spoken.AsSpan(0, audio.Length / 2)), audio);
    }

    /// <summary>
    /// An explicit true or false wins over the kind of endpoint, in any case of letters: "true"
    /// turns pieces on for Secure and "False" turns them off for Embedded. With null or "auto" the
    /// kind decides.
    /// </summary>
    [Theory]
    [InlineData(null, EndpointKind.Embedded, true)]
    [InlineData("auto", EndpointKind.Loopback, true)]
    [InlineData("", EndpointKind.Secure, false)]
    [InlineData("true", EndpointKind.Secure, true)]
    [InlineData("False", EndpointKind.Embedded, false)]
    [InlineData("sometimes", EndpointKind.Secure, false)]
    public void Recordings_go_in_pieces_to_our_own_servers_unless_a_setting_says_otherwise(string? setting, EndpointKind kind, bool inPieces) =>
        Assert.Equal(inPieces, ConversationEndpoint.ReadRecordingInPieces(setting, kind));

    [Fact]
    public void A_recording_held_past_30_seconds_stops_by_itself_and_sends_what_was_last_seen()
    {
        var rig = Start();
        rig.Npc.StartListening();
        WaitForTheMicrophone();
        // Runs past the limit without calling StopListening. Thirty seconds are 1,323,000 samples,
        // and the check below lets up to 13,230 of them (0.3 s) be missing.
        Host.RunFor(31f, 0.05f);
        Assert.False(Orbisvale.Engine.Audio.Microphone.IsRecording(null));
        Assert.True(RunUntilReal(() => rig.Npc.ListeningTask!.IsCompleted, 10), "the recording did not end by itself");
        // Game time runs ahead here while each piece is written over the wire, so polls are further apart than 50 ms.
        Assert.InRange(AudioOf(RecordingCall()).Length / 2, 1_323_000 - 13_230, 1_323_000);
    }

    [Fact]
    public void A_cancelled_recording_is_dropped_unanswered_and_saves_nothing_and_clears_the_flag()
    {
        var rig = Start(textChat: true);
        Host.MicrophoneInput.Feed(Ramp(44100));
        rig.Npc.StartListening();
        Host.RunFor(1f);
        // Set before StopListening, because the end of the recording is where the call is either
        // closed or cancelled.
        rig.Client.cancelAudio = true;
        rig.Npc.StopListening();
        Assert.True(RunUntilReal(() => rig.Npc.ListeningTask!.IsCompleted, 10));
        // Its pieces had gone out: the call is cancelled rather than closed, so nothing of it is answered.
        Assert.True(RunUntilReal(() => _server!.CallsStarted == 2, 10), "the recording call did not reach the service");
        // Waits a full real second for something that must not happen. The two started calls seen
        // just before are the session and the recording, so the recording did reach the service.
        Assert.False(RunUntilReal(() => _server!.Calls.Any(c => !IsSessionInit(c)), 1), "the dropped recording was closed as a whole call");
        // The flag serves one recording; the next must not begin as cancelled.
        Assert.False(rig.Client.cancelAudio);
        Assert.False(Directory.Exists(SavWav.Folder));
        Assert.False(rig.Npc.canSendAudio);
    }

    [Fact]
    public void A_reply_of_five_messages_reaches_the_active_characters_queue_in_order_with_the_last_session_id()
    {
        var rig = Start(async responses =>
        {
            await responses.WriteAsync(new GetResponseResponse { SessionId = "s-3", UserQuery = new() { TextData = "how are you", IsFinal = true } });
            for (int i = 0; i < 3; i++)
                await responses.WriteAsync(new GetResponseResponse
                {
                    SessionId = "s-" + (4 + i),
                    AudioResponse = new() { TextData = "chunk " + i, AudioData = Google.Protobuf.ByteString.CopyFrom(new byte[48]), VisemesData = new VisemesData() },
                });
            await responses.WriteAsync(new GetResponseResponse { SessionId = "s-7", DebugLog = "end" });
        });
        // Inactive, the character keeps what arrives in its queue.
        rig.Npc.isCharacterActive = false;
        rig.Npc.StartListening();
        Host.RunFor(0.5f);
        rig.Npc.StopListening();
        // One transcript, three audio chunks and one closing message make five.
        Assert.True(RunUntilReal(() => rig.Npc.GetResponseResponses.Count == 5, 10), "the five messages did not all arrive");
        var queued = rig.Npc.GetResponseResponses.ToArray();
        Assert.Equal("how are you", queued[0].UserQuery.TextData);
        Assert.Equal(new[] { "chunk 0", "chunk 1", "chunk 2" }, queued[1..4].Select(r => r.AudioResponse.TextData));
        Assert.Equal("end", queued[4].DebugLog);
        // The messages carried s-3 to s-7 in turn, and each new id replaces the one before.
        Assert.Equal("s-7", rig.Npc.sessionID);
    }

    [Fact]
    public void A_reply_to_an_embodied_character_feeds_its_mouth_its_actions_and_the_subtitle()
    {
        var rig = Start(async responses =>
        {
            await responses.WriteAsync(new GetResponseResponse { SessionId = "s-3", UserQuery = new() { TextData = "pick up the ball", IsFinal = true } });
            for (int i = 0; i < 3; i++)
                await responses.WriteAsync(new GetResponseResponse
                {
                    SessionId = "s-" + (4 + i),
                    AudioResponse = new() { TextData = "chunk " + i, AudioData = Google.Protobuf.ByteString.CopyFrom(new byte[48]), VisemesData = new VisemesData() },
                });
            await responses.WriteAsync(new GetResponseResponse { SessionId = "s-7", ActionResponse = new() { Action = "Move To Ball, Pick Up Ball" } });
        }, embodied: true);
        rig.Npc.isCharacterActive = false; // its queue keeps the audio for the test to count
        rig.Npc.StartListening();
        Host.RunFor(0.5f);
        rig.Npc.StopListening();
        // Visemes and actions arrive separately, so the wait is for both; the message gives the
        // counts reached if it times out.
        Assert.True(RunUntilReal(() => rig.LipSync!.faceDataList.Count == 3 && rig.Actions!.actionResponseList.Count == 1, 10),
            $"visemes {rig.LipSync!.faceDataList.Count}, actions {rig.Actions!.actionResponseList.Count}");
        // The transcript goes to the subtitle a physics step later, on the main thread.
        Assert.True(RunUntilReal(() => rig.Subtitles!.playerText == "pick up the ball", 5), $"subtitle \"{rig.Subtitles!.playerText}\"");
        // The comma-separated actions stay together as one entry; they are not split at this
        // point.
        Assert.Equal(new[] { "Move To Ball, Pick Up Ball" }, rig.Actions.actionResponseList.ToArray());
        // Feeding the mouth does not take the audio away: the same three chunks are still queued
        // for playing.
        Assert.Equal(3, rig.Npc.GetResponseResponses.Count(r => r.AudioResponse is not null));
        Assert.Equal("s-7", rig.Npc.sessionID);
    }

    [Fact]
    public void With_every_log_switch_on_the_recordings_request_is_logged_without_its_key()
    {
        var settings = new LoggerSettings();
        // Reflection also covers switches added later. SetValue passes a bool, so a public field
        // of another type, such as a string, would make it throw.
        foreach (var f in typeof(LoggerSettings).GetFields()) f.SetValue(settings, true);
        Orbisvale.Engine.Platform.Resources.Register(LoggerConfig.SettingsPath, settings);
        try
        {
            var rig = Start();
            Host.MicrophoneInput.Feed(Ramp(44100));
            rig.Npc.StartListening();
            WaitForTheMicrophone();
            Host.RunFor(0.5f);
            rig.Npc.StopListening();
            Assert.True(RunUntilReal(() => rig.Npc.ListeningTask!.IsCompleted, 10));
            // Shows that the key really was sent; without this, its absence from the log would
            // prove nothing.
            Assert.Equal(TestKey, RecordingCall()[0].GetResponseConfig.ApiKey);

            var log = LogSnapshot();
            // One log entry must hold all three texts, which ties the character id and sample rate
            // to the same request.
            Assert.Contains(log, l => l.Text.Contains("[Debug][Character]", StringComparison.Ordinal)
                && l.Text.Contains("\"characterId\": \"mia-7f3a\"", StringComparison.Ordinal)
                && l.Text.Contains("\"sampleRateHertz\": 44100", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Text.Contains(TestKey, StringComparison.Ordinal));
        }
        finally
        {
            // The registry is static, so the settings must go even when an assertion fails, or
            // other tests would log with everything on.
            Orbisvale.Engine.Platform.Resources.Unregister(LoggerConfig.SettingsPath);
        }
    }

    /// <summary>
    /// The first id that is not empty is kept: s-10 comes later and does not replace s-9. Replies
    /// to a recording work the other way, where the last id wins.
    /// </summary>
    [Fact]
    public void Session_set_up_skips_responses_without_a_session_id()
    {
        var rig = Start(sessionIds: ["", "", "s-9", "s-10"]);
        Assert.Equal("s-9", rig.Npc.sessionID);
    }

    /// <summary>
    /// The low byte comes first: 32767 is 0x7FFF, so FF 7F, and -32767 is 0x8001, so 01 80. Half
    /// scale truncates to 16383 (0x3FFF), and 2 is held at full scale instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0xFF, 0x7F)]
    [InlineData(-1.0f, 0x01, 0x80)]
    [InlineData(0.5f, 0xFF, 0x3F)]
    [InlineData(0f, 0x00, 0x00)]
    [InlineData(2f, 0xFF, 0x7F)]
    public void Microphone_samples_become_16_bit_little_endian(float sample, byte low, byte high) =>
        Assert.Equal(new[] { low, high }, QuorinGRPCAPI.EncodePcm16([sample]));

    /// <summary>
    /// Calls made here stand for the user's input, which the app gets inside a frame on its main thread:
    /// awaits they start must resume there (not on the test runner's own context, which waits for them).
    /// </summary>
    private void AsTheMainThread() => SynchronizationContext.SetSynchronizationContext(Host.Context);
}
