/*
 * Answers the conversation server's gRPC calls. GetResponse runs Converse under a CallGuard and
 * turns the way a call ended into a status and a log line. Converse admits the caller step by step
 * (key, call quota, character, session), then hands each text or finished recording to Answer,
 * which runs the reply engine under the session's gate. Spoken chunks pass through Synthesize,
 * bounded by slots shared with other calls, and then SendSpoken. What calls share lives in the
 * ConversationRuntime, while one call's own state travels in its ReplyCall. SpeechToText hands its
 * work to SpeechToTextCall, and the remaining calls are refused as Unimplemented.
 */
using System.Diagnostics;
using Google.Protobuf;
using Grpc.Core;
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.Engine.Audio;
using Service;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// The conversation service. One GetResponse call: a configuration, then text or a recording (or nothing),
/// then the half-close; the reply streams back as sentence chunks with speech and viseme frames, each
/// reply followed by a message without audio, and the stream ends after the half-close.
/// </summary>
public sealed class QuorinServiceImpl : QuorinService.QuorinServiceBase
{
    /// <summary>
    /// Counted in UTF-16 units as received, before trimming: 10,000 pass and 10,001 are refused,
    /// even if all are blanks.
    /// </summary>
    public const int MaxTextLength = 10_000;

    private readonly ConversationRuntime _runtime;
    private readonly ILogger<QuorinServiceImpl> _log;
    private readonly RateLimitedLog _warnings;

    public QuorinServiceImpl(ConversationRuntime runtime, ILogger<QuorinServiceImpl> log, RateLimitedLog warnings)
    {
        _runtime = runtime;
        _log = log;
        _warnings = warnings;
    }

    public override async Task GetResponse(IAsyncStreamReader<GetResponseRequest> requestStream,
        IServerStreamWriter<GetResponseResponse> responseStream, ServerCallContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var http = context.GetHttpContext();
        // Declared outside the try so that the catch filters below can still read EndReason. It
        // joins the caller's cancellation with the host's stop.
        using var guard = new CallGuard(_runtime.Limits, _runtime.ReplyBuffer, context.CancellationToken, _runtime.Stopping, http.Abort);
        try
        {
            // Stands inside the try and before the first read, so an RpcException from it is
            // logged like any other refusal.
            RequestEncoding.ThrowIfUnsupported(http);
            await Converse(requestStream, responseStream, guard);
            _log.LogInformation("GetResponse OK in {Ms:0} ms", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        catch (Exception) when (guard.EndReason != CallEnd.None)
        {
            // The filter looks at the guard and not at the exception type, because a call ended
            // from outside can surface as a cancellation or as an I/O error. This catch must stay
            // first, or a later one would claim the exception and report the wrong cause. Only a
            // stopping server gives a status here; the other reasons are logged and the method
            // returns.
            switch (guard.EndReason)
            {
                case CallEnd.ServerStopping:
                    throw Fail(StatusCode.Unavailable, "The server is stopping.");
                case CallEnd.Stalled:
                    _warnings.Warn("stalled", $"A call was ended: its reply went unread for {_runtime.Limits.WriteStallTimeout.TotalSeconds:0} s.");
                    break;
                default:
                    _warnings.Warn("buffer", $"A call was ended: unread replies reached the {_runtime.Limits.MaxBufferedReplyBytes / (1024 * 1024)} MB budget and it had waited longest.");
                    break;
            }
        }
        catch (MalformedRequestException)
        {
            // One line a minute at most: these cost the caller nothing, and need no key.
            _warnings.Warn("malformed", $"A call was refused: a request was not a valid message ({Peer(context)}).");
            // MalformedRequestException derives from RpcException, so its catch has to precede the
            // general one. Rethrowing keeps its InvalidArgument status.
            throw;
        }
        catch (RpcException e)
        {
            if (e.StatusCode == StatusCode.Unauthenticated)
                _warnings.Warn("key", $"A call was refused: its api_key is missing or wrong ({Peer(context)}).");
            else if (e.StatusCode == StatusCode.ResourceExhausted)
                _warnings.Warn("quota", "A call was refused: " + e.Status.Detail);
            else if (e.StatusCode == StatusCode.DeadlineExceeded)
                _warnings.Warn("timeout", "A call was ended: " + e.Status.Detail);
            // The status code only: details may quote what the caller sent.
            _log.LogInformation("GetResponse {Status} in {Ms:0} ms", e.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Rethrown so that gRPC sends the status to the caller; swallowing it here would end
            // the call as a success.
            throw;
        }
        catch (OperationCanceledException) when (context.CancellationToken.IsCancellationRequested)
        {
            // The caller went away: nothing more to do, and nothing to report to anyone.
            _log.LogInformation("GetResponse cancelled by the caller");
        }
        catch (IOException) when (context.CancellationToken.IsCancellationRequested)
        {
            // A broken connection can show up as a failed read or write instead of a cancellation.
            // The filter keeps an IOException that comes while the caller is still there from
            // being logged as a cancellation.
            _log.LogInformation("GetResponse cancelled by the caller");
        }
    }

    /// <summary>The caller's address without its port: enough to find a misconfigured client, nothing it sent.</summary>
    private static string Peer(ServerCallContext context)
    {
        // The address is null when the connection has no IP endpoint, for example over a Unix
        // socket.
        var peer = context.GetHttpContext().Connection.RemoteIpAddress;
        return peer is null ? "unknown peer" : "from " + peer;
    }

    internal async Task Converse(IAsyncStreamReader<GetResponseRequest> requests, IServerStreamWriter<GetResponseResponse> responses,
        CallGuard guard)
    {
        // False means that the caller closed its side without sending anything.
        if (!await guard.MoveNextAsync(requests, first: true))
            throw Fail(StatusCode.InvalidArgument, "The call carried no request; its first request must set get_response_config.");
        var first = requests.Current;
        if (first.RequestTypeCase != GetResponseRequest.RequestTypeOneofCase.GetResponseConfig)
            throw Fail(StatusCode.InvalidArgument, "The first request must set get_response_config (it set " + Describe(first) + ").");
        var config = first.GetResponseConfig;

        // Checked before the account is derived and the quota is touched, so a wrong key leaves no
        // entry in KeyQuota.
        if (!_runtime.Keys.Matches(config.ApiKey))
            throw Fail(StatusCode.Unauthenticated, "The api_key is missing or wrong.");
        var account = _runtime.Accounts.Of(config.ApiKey);
        // Throws ResourceExhausted when the key is already at its limit: with a limit of 4, the
        // fifth simultaneous call is refused. The using gives the place back on every way out of
        // this method, exceptions included.
        using var callLease = _runtime.Quota.EnterCall(account);

        var persona = _runtime.Personas.Find(config.CharacterId)
                      ?? throw Fail(StatusCode.NotFound, $"No character has the id '{Shorten(config.CharacterId)}'.");

        var audioConfig = config.AudioConfig ?? new AudioConfig();
        // A session another server process kept (shared store) is taken up first, so it counts as one this key holds.
        await _runtime.Memory.TakeUpSharedSession(_runtime.Sessions, config.SessionId, account, guard.Token);
        // The order of these three steps matters: room is checked before Resolve may add a
        // session, and the use is recorded only once the final id is known. A session the key
        // already holds passes even at the limit. With a limit of 3 and 3 held, an unknown id
        // first prunes expired sessions and is refused if 3 remain.
        _runtime.Quota.CheckRoomForSession(account, config.SessionId);
        var session = _runtime.Sessions.Resolve(config.SessionId, persona.Id, account);
        // When the store returned a different id than the one asked for, the old id is dropped
        // from the key's count; otherwise only its time of use is renewed.
        _runtime.Quota.NoteSession(account, session.Id, replaced: config.SessionId);
        var call = new ReplyCall(persona, session, audioConfig, config.ActionConfig, responses, guard);

        RecordingHearing? recording = null;
        // Counts replies, not messages, so blank texts and triggers leave it at zero.
        var answered = 0;
        // A recording holds one of the recogniser's few decoders until it is disposed: a call that ends early
        // (dropped, cancelled, a failed write) must give it back, or later recordings wait for it for ever.
        try
        {
            while (await guard.MoveNextAsync(requests, first: false))
            {
                var request = requests.Current;
                // The configuration is fixed for the whole call, since the session, persona and
                // audio settings were already taken from it.
                if (request.RequestTypeCase != GetResponseRequest.RequestTypeOneofCase.GetResponseData)
                    throw Fail(StatusCode.InvalidArgument, "Only the first request may set get_response_config; later ones set get_response_data.");
                var data = request.GetResponseData;
                switch (data.InputTypeCase)
                {
                    case GetResponseRequest.Types.GetResponseData.InputTypeOneofCase.TextData:
                        if (data.TextData.Length > MaxTextLength)
                            throw Fail(StatusCode.InvalidArgument, $"text_data is longer than {MaxTextLength} characters.");
                        // Text ends a recording in progress, which is answered first so that
                        // replies keep the order of the input. Setting it to null lets later audio
                        // start a new recording and keeps the finally from disposing this one
                        // again. Blank text ends it too: audio, a space, audio, half-close gives
                        // two recordings and two replies, and none for the space.
                        if (recording is not null) { await AnswerRecording(call, recording); answered++; await recording.DisposeAsync(); recording = null; }
                        if (data.TextData.Trim().Length == 0) break;
                        await Answer(call, data.TextData, InputKind.Text);
                        answered++;
                        break;
                    case GetResponseRequest.Types.GetResponseData.InputTypeOneofCase.AudioData:
                        // Created at the first piece of audio; later pieces join the same
                        // recording until a text or the half-close ends it.
                        recording ??= new RecordingHearing(AudioInput.Start(audioConfig.SampleRateHertz), _runtime.Recognizer, heard => PartialQuery(call, heard));
                        // Awaited, so the next request is not read until this piece is decoded and
                        // any changed partial transcript is written.
                        await recording.AppendAsync(data.AudioData.Memory, guard.Token);
                        break;
                    default:
                        // A trigger (or an empty data message) is answered like no input: just the closing message.
                        break;
                }
            }

            // The half-close ends the last recording, just as a text would.
            if (recording is not null) { await AnswerRecording(call, recording); answered++; }
        }
        finally
        {
            if (recording is not null) await recording.DisposeAsync();
        }
        // Answer ends each reply with a message without audio; this supplies that closing message
        // when there was no reply at all.
        if (answered == 0) await call.Write(new GetResponseResponse { DebugLog = "no input; session " + session.Id });
    }

    private async Task AnswerRecording(ReplyCall call, RecordingHearing recording)
    {
        // A recording without bytes needs no recogniser, so it is let through even when the
        // package is missing.
        if (recording.Input.ByteCount > 0 && !_runtime.CanHear) throw MissingPackage("Hearing recordings", _runtime.MissingRecognizerPackage);
        // Checked here although Answer checks again, so that a missing synthesizer fails the call
        // before the last decoding and the final transcript.
        RequireSpeechIfWanted(call);
        var heard = await recording.FinishAsync(call.Cancellation);
        await call.Write(new GetResponseResponse
        {
            UserQuery = new GetResponseResponse.Types.UserTranscript { TextData = heard, IsFinal = true, EndOfResponse = true },
        });
        // Silence still gets a reply: the empty transcript goes out as final, and the engine
        // learns from the kind that nothing was understood.
        await Answer(call, heard, heard.Length == 0 ? InputKind.UnrecognisedSpeech : InputKind.Speech);
    }

    /// <summary>
    /// RecordingHearing calls this only when the words are not empty and differ from the last ones
    /// sent.
    /// </summary>
    private static Task PartialQuery(ReplyCall call, string heard) => call.Write(new GetResponseResponse
    {
        UserQuery = new GetResponseResponse.Types.UserTranscript { TextData = heard, IsFinal = false },
    });

    internal static IReadOnlyList<string> GrammarFor(Persona persona, ActionConfig? actions)
    {
        var phrases = persona.ExamplePhrases().Select(TextNormalizer.Normalize);
        if (actions is not null) phrases = phrases.Concat(ActionRequestMatcher.GrammarPhrases(actions).Select(TextNormalizer.Normalize));
        // Filtering and de-duplication come after normalising, so phrases that differ only in
        // their raw form are kept once and those that normalise to nothing are dropped.
        return phrases.Where(p => p.Length > 0).Distinct(StringComparer.Ordinal).ToList();
    }

    private async Task Answer(ReplyCall call, string userText, InputKind kind)
    {
        RequireSpeechIfWanted(call);
        var speak = !call.Audio.DisableAudio;

        Reply reply;
        var streamed = new StreamedReply(call, this, speak);
        // One turn at a time per session, even when two calls continue the same one. The wait
        // stands outside the try because a cancelled wait has not taken the gate and must not
        // release it.
        await call.Session.Gate.WaitAsync(call.Cancellation);
        try
        {
            // The engine may send parts of the reply through the streamed object while it is still
            // working, so writes can happen inside the gate.
            reply = await _runtime.Engine.RespondAsync(new ReplyRequest(call.Persona, call.Session, userText, kind, call.Actions, streamed), call.Cancellation);
        }
        finally
        {
            call.Session.Gate.Release();
        }

        // A reply that was not streamed is sent here, after the gate is released, so a slow reader
        // of it does not hold up the session's next turn.
        if (!reply.Streamed) await streamed.WriteWholeAsync(reply);
        // Read only now, because the whole-reply path above sends its chunks just before.
        var chunkCount = streamed.Chunks;
        var seconds = streamed.Seconds;

        await call.Write(new GetResponseResponse
        {
            DebugLog = $"reply {call.Session.TurnCount}: {reply.Intent}, {chunkCount} chunk(s)"
                       + (speak ? $", {seconds:0.00} s of speech" : ", text only"),
        });
        _log.LogDebug("Answered {Character} ({Intent}, {Chunks} chunks)", call.Persona.Id, reply.Intent, chunkCount);
    }

    internal static Task WriteAction(ReplyCall call, string action) =>
        call.Write(new GetResponseResponse { ActionResponse = new GetResponseResponse.Types.ActionResponse { Action = action } });

    /// <summary>One chunk of the reply: its text alone, or spoken with its viseme frames. Returns the seconds of speech.</summary>
    internal async Task<double> SendChunk(ReplyCall call, string text, bool last, bool speak)
    {
        // Text-only chunks count as 0 seconds, which keeps the caller's sum of speech correct.
        if (speak) return await SpeakChunk(call, text, last);
        await call.Write(new GetResponseResponse
        {
            AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = text, EndOfResponse = last },
        });
        return 0;
    }

    private void RequireSpeechIfWanted(ReplyCall call)
    {
        if (!call.Audio.DisableAudio && !_runtime.CanSpeak) throw MissingPackage("Speaking the reply", _runtime.MissingSynthesizerPackage);
    }

    /// <summary>A body speaks the reply aloud as it arrives (it asked for viseme frames), so its first audio should come quickly.</summary>
    internal static bool LiveSpeech(ReplyCall call) => call.Audio.EnableFacialData;

    /// <summary>Speaks the chunks in order; each next chunk is synthesised while the one before is being sent.</summary>
    internal async Task<double> SpeakChunks(ReplyCall call, IReadOnlyList<string> chunks)
    {
        double seconds = 0;
        // An empty list starts no synthesis, skips the loop and returns 0.
        Task<SpeechResult>? next = chunks.Count > 0 ? Synthesize(call, chunks[0]) : null;
        try
        {
            for (var i = 0; i < chunks.Count; i++)
            {
                var speech = await next!;
                // Started before the current chunk is sent, so synthesis and sending overlap by
                // one chunk. With chunks A, B and C: A is awaited, B starts, A is sent, B is
                // awaited, C starts, B is sent, and so on. Only the last index carries the
                // end-of-response mark.
                next = i + 1 < chunks.Count ? Synthesize(call, chunks[i + 1]) : null;
                seconds += await SendSpoken(call, chunks[i], speech, i == chunks.Count - 1);
            }
        }
        finally
        {
            // A send that failed leaves the next synthesis running: let it finish unobserved.
            _ = next?.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        }
        return seconds;
    }

    private async Task<SpeechResult> Synthesize(ReplyCall call, string text)
    {
        // Waits outside the try: a cancelled wait holds no slot, and releasing one anyway would
        // raise the bound for all calls. The slot covers synthesis alone, so a slow reader does
        // not occupy it while the audio is sent.
        await _runtime.SynthesisSlots.WaitAsync(call.Cancellation);
        try
        {
            return await _runtime.Synthesizer.SynthesizeAsync(text, call.Persona.Voice, call.Cancellation);
        }
        finally
        {
            _runtime.SynthesisSlots.Release();
        }
    }

    /// <summary>Speaks one chunk, sends it, then its viseme frames when the caller asked for them.</summary>
    private async Task<double> SpeakChunk(ReplyCall call, string text, bool last) =>
        await SendSpoken(call, text, await Synthesize(call, text), last);

    private async Task<double> SendSpoken(ReplyCall call, string text, SpeechResult speech, bool last)
    {
        // The WAV bytes are wrapped without a copy, so the built array must not be changed or
        // reused afterwards. The sample rate sent is the synthesizer's, not the one the caller
        // configured for its recording.
        await call.Write(new GetResponseResponse
        {
            AudioResponse = new GetResponseResponse.Types.AudioResponse
            {
                TextData = text,
                AudioData = UnsafeByteOperations.UnsafeWrap(PcmWav.Build(speech.Pcm, speech.SampleRate)),
                AudioConfig = new AudioConfig { SampleRateHertz = speech.SampleRate },
                EndOfResponse = last,
            },
        });

        // Frames need both the flag and this one face model; otherwise the caller gets the audio
        // alone. They follow their chunk's audio, one message per frame, in the synthesizer's
        // order.
        if (call.Audio.EnableFacialData && call.Audio.FaceModel == FaceModel.KivModelName)
        {
            foreach (var frame in speech.VisemeFrames)
            {
                await call.Write(new GetResponseResponse
                {
                    AudioResponse = new GetResponseResponse.Types.AudioResponse { VisemesData = new VisemesData { Visemes = ToViseme(frame) } },
                });
            }
        }
        return speech.DurationSeconds;
    }

    /// <summary>
    /// Maps by position, so a frame needs at least 15 weights (indices 0 to 14) in exactly this
    /// order; a shorter array throws.
    /// </summary>
    private static Viseme ToViseme(float[] w) => new()
    {
        Sil = w[0], Pp = w[1], Ff = w[2], Th = w[3], Dd = w[4], Kk = w[5], Ch = w[6], Ss = w[7],
        Nn = w[8], Rr = w[9], Aa = w[10], E = w[11], Ih = w[12], Oh = w[13], Ou = w[14],
    };

    public override Task<HelloResponse> Hello(HelloRequest request, ServerCallContext context) =>
        throw Fail(StatusCode.Unimplemented, "Hello is not offered by this server.");

    public override Task HelloStream(IAsyncStreamReader<HelloRequest> requestStream, IServerStreamWriter<HelloResponse> responseStream,
        ServerCallContext context) => throw Fail(StatusCode.Unimplemented, "HelloStream is not offered by this server.");

    public override async Task SpeechToText(IAsyncStreamReader<STTRequest> requestStream, IServerStreamWriter<STTResponse> responseStream,
        ServerCallContext context)
    {
        using var guard = new CallGuard(_runtime.Limits, _runtime.ReplyBuffer, context.CancellationToken, _runtime.Stopping, context.GetHttpContext().Abort);
        try
        {
            await SpeechToTextCall.Run(_runtime, requestStream, responseStream, context, guard);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unauthenticated)
        {
            _warnings.Warn("key", $"A call was refused: its api_key is missing or wrong ({Peer(context)}).");
            throw;
        }
        catch (Exception e) when (guard.EndReason == CallEnd.ServerStopping && e is not RpcException)
        {
            // Only exceptions without a gRPC status are replaced; an RpcException keeps its own,
            // and other end reasons pass through unchanged.
            throw Fail(StatusCode.Unavailable, "The server is stopping.");
        }
    }

    public override Task GetResponseSingle(GetResponseRequestSingle request, IServerStreamWriter<GetResponseResponse> responseStream,
        ServerCallContext context) => throw Fail(StatusCode.Unimplemented, "GetResponseSingle is not offered by this server; use GetResponse.");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write the throw themselves and can
    /// use it after a null check in an expression.
    /// </summary>
    private static RpcException Fail(StatusCode code, string detail) => new(new Status(code, detail));

    private static RpcException MissingPackage(string what, string package) =>
        Fail(StatusCode.FailedPrecondition, $"{what} needs the Debian package {package}, which is not installed on the server (apt-get install {package}).");

    /// <summary>
    /// Called only once the configuration case is ruled out, which leaves two answers.
    /// </summary>
    private static string Describe(GetResponseRequest r) =>
        r.RequestTypeCase == GetResponseRequest.RequestTypeOneofCase.None ? "nothing" : "get_response_data";

    private static string Shorten(string id)
    {
        // Makes an id from the caller fit for an error message: control characters go, then at
        // most 64 characters stay. The ellipsis marks any loss, so 70 plain characters become 64
        // plus the mark, and 5 with one tab become 4 plus the mark.
        var clean = new string(id.Where(c => !char.IsControl(c)).Take(64).ToArray());
        return clean.Length < id.Length ? clean + "…" : clean;
    }
}
