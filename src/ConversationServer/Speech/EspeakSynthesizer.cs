/*
 * Turns text into audio samples and viseme frames. SynthesizeAsync checks its input and hands over
 * to EnqueueAsync, which takes a slot, queues a Request and awaits its Completion. WorkerLoop
 * takes requests in order and calls Speak, during which the engine calls back into OnSynth to fill
 * the Collector; the result then returns through Completion for resampling. Two locks divide the
 * state: _queueLock covers the queue, the pause flag and each request's Node, while s_nativeGate
 * covers the engine and its statics across instances.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// eSpeak NG through P/Invoke. eSpeak keeps global state and is not thread-safe, so every native call runs
/// on one worker thread that takes requests from a bounded first-in-first-out queue; resampling to 44,100 Hz
/// and viseme mapping then run on the caller's side, in parallel. Callers beyond the queue's capacity wait
/// for a place in arrival order. A request cancelled while queued leaves the queue at once; one cancelled
/// while speaking is aborted at the next audio block.
/// </summary>
public sealed class EspeakSynthesizer : ISpeechSynthesizer, IDisposable
{
    public const string DefaultLibrary = "libespeak-ng.so.1";
    public const string Package = "libespeak-ng1";
    public const int DefaultQueueCapacity = 256;
    /// <summary>About four minutes of speech; replies are spoken a sentence at a time.</summary>
    public const int MaxTextLength = 4_000;

    // One engine per process whatever the number of instances: the library is loaded once and its callback
    // and voice are global.
    private static readonly object s_nativeGate = new();
    /// <summary>
    /// The binding whose handle was last initialised successfully; null until then. Read and
    /// written only under s_nativeGate, as is the rate below.
    /// </summary>
    private static EspeakNative? s_initialisedNative;
    private static int s_nativeRate;

    /// <summary>
    /// The native callback is static and receives only pointers, so it finds its target here.
    /// Thread-static works because synchronous output calls back on the thread that called Synth.
    /// </summary>
    [ThreadStatic] private static Collector? t_collector;

    private readonly EspeakNative? _native;
    /// <summary>
    /// One slot per waiting request. A slot is taken before the request is queued and given back
    /// once, by whichever of the worker or CancelQueued removes it from the queue.
    /// </summary>
    private readonly SemaphoreSlim _slots;
    private readonly LinkedList<Request> _queue = new();
    private readonly object _queueLock = new();
    private readonly Thread? _worker;
    /// <summary>
    /// Cancelled by Dispose to wake callers that are still waiting for a slot and so have no
    /// Request that could be failed.
    /// </summary>
    private readonly CancellationTokenSource _disposing = new();
    private bool _paused;
    /// <summary>
    /// Set under s_nativeGate but read by Available without a lock, hence volatile. Nothing resets
    /// it, so a failed initialisation leaves this instance unavailable.
    /// </summary>
    private volatile bool _initFailed;
    private string? _loadError;
    private bool _disposed;

    public EspeakSynthesizer(string libraryName = DefaultLibrary, int queueCapacity = DefaultQueueCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(queueCapacity);
        _slots = new SemaphoreSlim(queueCapacity, queueCapacity);
        _native = EspeakNative.TryLoad(libraryName, out _loadError);
        if (_native is null)
            return;
        // Initialising here rather than at the first request lets Available report a missing data
        // directory at once. On failure no worker is started, and the public entry points refuse
        // work because Available is false.
        try
        {
            lock (s_nativeGate)
                EnsureInitialised(_native);
        }
        catch (InvalidOperationException e)
        {
            _loadError = e.Message;
            return;
        }
        _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "espeak" };
        _worker.Start();
    }

    public bool Available => _native is not null && !_initFailed;

    public string? MissingPackage => Available ? null : Package;

    /// <summary>Requests waiting for the engine, not counting the one being spoken.</summary>
    public int QueuedCount
    {
        get { lock (_queueLock) return _queue.Count; }
    }

    public async Task<SpeechResult> SynthesizeAsync(string text, VoiceProfile voice, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(voice);
        if (text.Length > MaxTextLength)
            throw new ArgumentException($"text longer than {MaxTextLength} characters", nameof(text));
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Available)
            throw new InvalidOperationException($"speech synthesis is unavailable ({_loadError ?? "eSpeak NG failed to initialise"}); install the Debian package {Package}");
        cancellationToken.ThrowIfCancellationRequested();

        // Only this step waits for the engine. At an engine rate of 22,050 Hz resampling doubles
        // the sample count, so the mapper is given the length of the resampled audio, not of the
        // raw audio.
        var raw = await EnqueueAsync(text, voice, cancellationToken).ConfigureAwait(false);
        var pcm = Resampler.Resample(raw.Pcm, raw.SampleRate, SpeechResult.OutputRate);
        var frames = VisemeMapper.Map(raw.Phonemes, pcm.Length, SpeechResult.OutputRate);
        return new SpeechResult(pcm, frames);
    }

    /// <summary>The engine's own output (22,050 Hz) and its phoneme events, without resampling.</summary>
    internal Task<RawSpeech> SynthesizeRawAsync(string text, VoiceProfile voice, CancellationToken cancellationToken)
    {
        if (!Available)
            throw new InvalidOperationException($"install the Debian package {Package}");
        return EnqueueAsync(text, voice, cancellationToken);
    }

    /// <summary>Holds the worker before its next request until the returned handle is disposed (tests).</summary>
    internal IDisposable PauseWorker()
    {
        // Takes effect when the worker next looks at the queue; a request already being spoken
        // runs to its end. Pauses are not counted, so disposing any one handle resumes the worker.
        lock (_queueLock)
            _paused = true;
        return new Resume(this);
    }

    private void ResumeWorker()
    {
        lock (_queueLock)
        {
            _paused = false;
            Monitor.PulseAll(_queueLock);
        }
    }

    private async Task<RawSpeech> EnqueueAsync(string text, VoiceProfile voice, CancellationToken cancellationToken)
    {
        // Waiting for a slot ends on the caller's token or on disposal. The filter below tells
        // them apart: disposal alone becomes ObjectDisposedException, while the caller's own
        // cancellation passes through as it is.
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _disposing.Token))
        {
            try
            {
                await _slots.WaitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_disposing.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                throw new ObjectDisposedException(nameof(EspeakSynthesizer));
            }
        }
        var request = new Request(text, voice, cancellationToken);
        lock (_queueLock)
        {
            // Disposal may have happened after the slot was won. Checking under the same lock that
            // Dispose uses means no request can join the queue after Dispose has emptied it.
            if (_disposed)
            {
                _slots.Release();
                throw new ObjectDisposedException(nameof(EspeakSynthesizer));
            }
            request.Node = _queue.AddLast(request);
            Monitor.Pulse(_queueLock);
        }
        // Registered only after queueing, because CancelQueued needs Node. If the token is already
        // cancelled, Register runs the callback right here, and the await below then throws.
        if (cancellationToken.CanBeCanceled)
            request.Registration = cancellationToken.Register(() => CancelQueued(request));
        try
        {
            return await request.Completion.Task.ConfigureAwait(false);
        }
        finally
        {
            // Detaches the request from the token, which may live much longer than this call.
            request.Registration.Dispose();
        }
    }

    private void CancelQueued(Request request)
    {
        lock (_queueLock)
        {
            // Node decides the race between cancellation and the worker: whoever clears it under
            // the lock owns the request and releases its slot.
            if (request.Node is null)
                return; // already taken by the worker; the synth callback aborts it instead
            _queue.Remove(request.Node);
            request.Node = null;
        }
        _slots.Release();
        request.Completion.TrySetCanceled(request.Token);
    }

    private void WorkerLoop()
    {
        while (true)
        {
            Request request;
            lock (_queueLock)
            {
                // The condition is tested again after each wake-up, since a pulse may arrive while
                // the worker is paused or the queue is still empty. Disposal ends the wait in
                // either case.
                while ((_queue.Count == 0 || _paused) && !_disposed)
                    Monitor.Wait(_queueLock);
                if (_disposed)
                    return;
                request = _queue.First!.Value;
                _queue.RemoveFirst();
                request.Node = null;
            }
            // Released when the request is taken, not when it is finished, so the capacity counts
            // waiting requests only: with 256 slots, 256 can wait while one more is being spoken.
            _slots.Release();
            if (request.Token.IsCancellationRequested)
            {
                request.Completion.TrySetCanceled(request.Token);
                continue;
            }
            try
            {
                var result = Speak(request.Text, request.Voice, request.Token);
                // An aborted Speak can return with only part of the audio, so a cancelled request
                // is reported as cancelled instead of passing on the fragment.
                if (request.Token.IsCancellationRequested)
                    request.Completion.TrySetCanceled(request.Token);
                else
                    request.Completion.TrySetResult(result);
            }
            catch (Exception e)
            {
                // Every failure goes to the caller that awaits this request; the loop carries on
                // with the next one.
                request.Completion.TrySetException(e);
            }
        }
    }

    private unsafe RawSpeech Speak(string text, VoiceProfile voice, CancellationToken token)
    {
        var native = _native!;
        lock (s_nativeGate)
        {
            // Repeated for each request because an instance using another library handle may have
            // initialised the engine since. Voice, rate and pitch are global too and are set again
            // each time.
            EnsureInitialised(native);
            SelectVoice(native, voice);

            var collector = new Collector(token);
            t_collector = collector;
            try
            {
                int byteCount = Encoding.UTF8.GetByteCount(text);
                // The extra byte stays zero and ends the string for the C side; the size passed to
                // Synth includes it. For "é", two UTF-8 bytes give an array of three.
                var utf8 = new byte[byteCount + 1];
                Encoding.UTF8.GetBytes(text, utf8);
                uint id;
                int rc;
                fixed (byte* p = utf8)
                    rc = native.Synth(p, (nuint)utf8.Length, 0, 1 /* POS_CHARACTER */, 0, EspeakNative.CharsUtf8, &id, null);
                if (rc != 0)
                    throw new InvalidOperationException($"espeak_Synth failed with code {rc}");
            }
            finally
            {
                // A callback outside a Speak call then finds no collector and asks the engine to
                // stop.
                t_collector = null;
            }
            return new RawSpeech(collector.Samples.ToArray(), s_nativeRate, collector.Phonemes);
        }
    }

    private unsafe void EnsureInitialised(EspeakNative native)
    {
        // Loading the same library twice can give two bindings with one handle, so handles are
        // compared as well as references.
        if (ReferenceEquals(s_initialisedNative, native) || (s_initialisedNative is not null && s_initialisedNative.Handle == native.Handle))
            return;
        // A positive result is the sample rate and ends the search; zero or less moves on to the
        // next candidate path.
        int rate = -1;
        foreach (var path in DataPathCandidates())
        {
            const int options = EspeakNative.InitializePhonemeEvents | EspeakNative.InitializeDontExit;
            if (path is null)
            {
                rate = native.Initialize(EspeakNative.AudioOutputSynchronous, 0, null, options);
            }
            else
            {
                var bytes = Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes)
                    rate = native.Initialize(EspeakNative.AudioOutputSynchronous, 0, p, options);
            }
            if (rate > 0)
                break;
        }
        if (rate <= 0)
        {
            _initFailed = true;
            throw new InvalidOperationException($"espeak_Initialize failed: no usable espeak-ng-data found; install the Debian package {Package}");
        }
        native.SetSynthCallback((IntPtr)(delegate* unmanaged[Cdecl]<short*, int, EspeakNative.Event*, int>)&OnSynth);
        s_nativeRate = rate;
        // Recorded last, after the callback and rate are in place, so that the early return above
        // is taken only for a fully set up engine.
        s_initialisedNative = native;
    }

    // null first: the library's compiled-in default (Debian's). ESPEAK_DATA_PATH names the directory that
    // holds espeak-ng-data, as the library itself reads it.
    private static IEnumerable<string?> DataPathCandidates()
    {
        yield return null;
        var env = Environment.GetEnvironmentVariable("ESPEAK_DATA_PATH");
        if (!string.IsNullOrEmpty(env))
            yield return env;
        // Fixed directories are offered only if they contain espeak-ng-data; the parent is
        // returned, not the data directory itself.
        foreach (var dir in new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib", "/usr/share", "/usr/local/share", "/usr/local/lib" })
            if (Directory.Exists(Path.Combine(dir, "espeak-ng-data")))
                yield return dir;
    }

    private static unsafe void SelectVoice(EspeakNative native, VoiceProfile voice)
    {
        // A blank or unknown name falls back to "en-us"; the request fails only when that is
        // refused too.
        if (!TrySetVoice(native, voice.Name) && !TrySetVoice(native, "en-us"))
            throw new InvalidOperationException($"eSpeak NG knows neither voice \"{voice.Name}\" nor \"en-us\"");
        // Out-of-range values are pulled to the nearest limit: 60 words per minute becomes 80, and
        // 500 becomes 450. The final 0 marks the value as absolute, not relative.
        native.SetParameter(EspeakNative.ParameterRate, Math.Clamp(voice.WordsPerMinute, 80, 450), 0);
        native.SetParameter(EspeakNative.ParameterPitch, Math.Clamp(voice.Pitch, 0, 100), 0);
    }

    private static unsafe bool TrySetVoice(EspeakNative native, string name)
    {
        // An embedded zero would cut the name short on the native side and could select a
        // different voice.
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0'))
            return false;
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return native.SetVoiceByName(p) == 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int OnSynth(short* wav, int count, EspeakNative.Event* events)
    {
        var collector = t_collector;
        if (collector is null)
            return 1;
        // Samples are copied at once because the buffer belongs to the engine. A block may carry
        // events without audio, so the two are handled separately.
        if (wav != null && count > 0)
            collector.Samples.AddRange(new ReadOnlySpan<short>(wav, count));
        if (events != null)
        {
            for (var e = events; e->Type != EspeakNative.EventListTerminated; e++)
            {
                if (e->Type == EspeakNative.EventPhoneme)
                    collector.Phonemes.Add(new PhonemeEvent(PhonemeName(e), e->AudioPosition));
            }
        }
        // 1 tells the engine to stop, 0 to continue; this is how cancellation reaches a request
        // being spoken.
        return collector.Token.IsCancellationRequested ? 1 : 0;
    }

    private static unsafe string PhonemeName(EspeakNative.Event* e)
    {
        var name = new ReadOnlySpan<byte>(e->Name, 8);
        // The name field holds eight bytes and is zero-terminated only when shorter: "aI" ends at
        // index 2, while a full eight-byte name has no zero and is used whole.
        int end = name.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? name : name[..end]);
    }

    public void Dispose()
    {
        lock (_queueLock)
        {
            if (_disposed)
                return;
            // From here EnqueueAsync adds nothing and the worker takes nothing more, so the list
            // copied below is complete. A request being spoken still finishes and completes
            // normally.
            _disposed = true;
            Monitor.PulseAll(_queueLock);
        }
        _disposing.Cancel(); // callers still waiting for a place in the queue
        List<Request> pending;
        lock (_queueLock)
        {
            pending = [.. _queue];
            _queue.Clear();
        }
        foreach (var r in pending)
            r.Completion.TrySetException(new ObjectDisposedException(nameof(EspeakSynthesizer)));
    }

    private sealed class Request(string text, VoiceProfile voice, CancellationToken token)
    {
        public string Text { get; } = text;
        public VoiceProfile Voice { get; } = voice;
        public CancellationToken Token { get; } = token;
        /// <summary>
        /// Continuations run elsewhere; otherwise the caller's resampling could run on the worker
        /// thread and hold up the next request.
        /// </summary>
        public TaskCompletionSource<RawSpeech> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public LinkedListNode<Request>? Node { get; set; }
        public CancellationTokenRegistration Registration { get; set; }
    }

    private sealed class Collector(CancellationToken token)
    {
        public CancellationToken Token { get; } = token;
        /// <summary>
        /// Room for 88,200 samples, four seconds at 22,050 Hz, before the list has to grow.
        /// </summary>
        public List<short> Samples { get; } = new(22050 * 4);
        public List<PhonemeEvent> Phonemes { get; } = [];
    }

    private sealed class Resume(EspeakSynthesizer owner) : IDisposable
    {
        public void Dispose() => owner.ResumeWorker();
    }
}
