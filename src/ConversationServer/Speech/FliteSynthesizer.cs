using System.Text;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// flite through P/Invoke: voices made from recorded speech (slt, rms, awb, kal16), at 16 kHz, resampled to
/// 44,100 Hz, with visemes from flite's own phone timings. Run under helgrind, synthesis with one shared voice
/// from several threads shows no data race (only registration is not thread-safe, and is locked), so requests
/// run in parallel on up to <see cref="PoolSize"/> threads rather than queueing behind one engine; glibc's
/// rand() lock is what keeps that pool small. A request
/// cancelled while it waits for a place leaves at once; one already speaking runs to its end (a sentence
/// takes tens of milliseconds).
/// </summary>
public sealed class FliteSynthesizer : ISpeechSynthesizer, IDisposable
{
    public const string Package = "libflite1";
    public const int MaxTextLength = EspeakSynthesizer.MaxTextLength;

    private static readonly byte[] s_segment = "Segment\0"u8.ToArray();
    private static readonly byte[] s_name = "name\0"u8.ToArray();
    private static readonly byte[] s_end = "end\0"u8.ToArray();
    private static readonly byte[] s_f0Mean = "int_f0_target_mean\0"u8.ToArray();
    private static readonly byte[] s_stretch = "duration_stretch\0"u8.ToArray();

    private readonly FliteNative? _native;
    private readonly string? _loadError;
    private readonly SemaphoreSlim _slots;
    private readonly CancellationTokenSource _disposing = new();
    private bool _disposed;

    public FliteSynthesizer(string libraryName = FliteNative.DefaultLibrary, int poolSize = 0)
    {
        PoolSize = poolSize > 0 ? poolSize : DefaultPoolSize;
        _slots = new SemaphoreSlim(PoolSize, PoolSize);
        _native = FliteNative.TryLoad(libraryName, out _loadError);
    }

    /// <summary>
    /// Two at a time. The voices made from recorded speech draw their vocoder's noise from glibc's rand(), one
    /// call a sample under a process-wide lock: measured with 100 callers (slt), one thread gives 21 sentences a
    /// second, two 35, four 39 at twice the CPU a sentence, eight 35.
    /// </summary>
    public const int DefaultPoolSize = 2;

    public int PoolSize { get; }

    public bool Available => _native is not null;

    public string? MissingPackage => Available ? null : Package;

    /// <summary>True when the voice's library is installed (flite ships slt, rms, awb, kal16 and kal).</summary>
    public bool HasVoice(string name) => _native is not null && _native.Voice(name) != IntPtr.Zero;

    public async Task<SpeechResult> SynthesizeAsync(string text, VoiceProfile voice, CancellationToken cancellationToken)
    {
        var raw = await SynthesizeRawAsync(text, voice, cancellationToken).ConfigureAwait(false);
        var pcm = Resampler.Resample(raw.Pcm, raw.SampleRate, SpeechResult.OutputRate);
        var frames = VisemeMapper.Map(raw.Phonemes, pcm.Length, SpeechResult.OutputRate, PhoneSet.Flite);
        return new SpeechResult(pcm, frames);
    }

    /// <summary>flite's own output (16 kHz, or what the timbre makes of it) and its phones, without resampling.</summary>
    internal async Task<RawSpeech> SynthesizeRawAsync(string text, VoiceProfile voice, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(voice);
        if (text.Length > MaxTextLength)
            throw new ArgumentException($"text longer than {MaxTextLength} characters", nameof(text));
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Available)
            throw new InvalidOperationException($"flite is unavailable ({_loadError}); install the Debian package {Package}");
        var handle = _native!.Voice(voice.Name);
        if (handle == IntPtr.Zero)
            throw new InvalidOperationException($"flite has no voice \"{voice.Name}\"; install the Debian package {Package}");

        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _disposing.Token))
        {
            try
            {
                await _slots.WaitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_disposing.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                throw new ObjectDisposedException(nameof(FliteSynthesizer));
            }
        }
        try
        {
            cancellationToken.ThrowIfCancellationRequested();
            // Off the caller's thread: a sentence takes tens of milliseconds, and the caller may be sending the last one.
            var native = _native;
            return await Task.Run(() => Speak(native, handle, text, voice), CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
        }
    }

    private static unsafe RawSpeech Speak(FliteNative native, IntPtr voiceHandle, string text, VoiceProfile voice)
    {
        // The timbre plays flite's audio as if it had been made at timbre × its rate: every frequency moves up
        // by that factor and time shrinks by it, so pitch and pace are asked for the other way round first.
        double timbre = Math.Clamp(voice.Timbre is > 0 ? voice.Timbre : 1, 0.8, 1.25);
        double speed = Math.Clamp(voice.Speed is > 0 ? voice.Speed : 1, 0.5, 2.0);

        var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        var utt = native.NewUtterance();
        if (utt == IntPtr.Zero)
            throw new InvalidOperationException("flite could not make an utterance");
        try
        {
            fixed (byte* p = utf8)
                native.SetInputText(utt, p);
            // Set on the utterance, not on the shared voice: concurrent requests may want other settings.
            var features = FliteNative.UtteranceFeatures(utt);
            fixed (byte* name = s_stretch)
                native.FeatSetFloat(features, name, (float)(timbre / speed));
            if (voice.PitchHz > 0)
                fixed (byte* name = s_f0Mean)
                    native.FeatSetFloat(features, name, (float)(Math.Clamp(voice.PitchHz, 50, 400) / timbre));
            native.UttInit(utt, voiceHandle);
            if (native.UttSynth(utt) == IntPtr.Zero)
                throw new InvalidOperationException("flite could not speak the text");

            var wave = native.UttWave(utt);
            short[] pcm = [];
            int rate = 16000;
            if (wave != null)
            {
                rate = wave->SampleRate;
                if (wave->SampleCount > 0 && wave->Samples != null)
                {
                    pcm = new ReadOnlySpan<short>(wave->Samples, wave->SampleCount * Math.Max(1, wave->ChannelCount)).ToArray();
                    if (wave->ChannelCount > 1)
                        pcm = FirstChannel(pcm, wave->ChannelCount);
                }
            }
            Amplify(pcm, GainOf(voice.Name));
            int playedRate = (int)Math.Round(rate * timbre);
            return new RawSpeech(pcm, playedRate, Phones(native, utt, 1.0 / timbre), PhoneSet.Flite);
        }
        finally
        {
            native.DeleteUtterance(utt);
        }
    }

    // Each segment item carries its phone's name and its end in seconds; a phone starts where the one before ended.
    private static unsafe List<PhonemeEvent> Phones(FliteNative native, IntPtr utt, double timeScale)
    {
        var phones = new List<PhonemeEvent>(64);
        IntPtr relation;
        fixed (byte* name = s_segment)
            relation = native.UttRelation(utt, name);
        if (relation == IntPtr.Zero)
            return phones;
        double start = 0;
        fixed (byte* nameKey = s_name)
        fixed (byte* endKey = s_end)
        {
            for (var item = native.RelationHead(relation); item != IntPtr.Zero; item = native.ItemNext(item))
            {
                var phone = native.ItemFeatString(item, nameKey);
                double end = native.ItemFeatFloat(item, endKey) * timeScale;
                var label = phone == null ? "" : Encoding.ASCII.GetString(new ReadOnlySpan<byte>(phone, IndexOfZero(phone)));
                phones.Add(new PhonemeEvent(label, (int)Math.Round(start * 1000)));
                start = Math.Max(start, end);
            }
        }
        return phones;
    }

    private static unsafe int IndexOfZero(byte* s)
    {
        int n = 0;
        while (n < 64 && s[n] != 0)
            n++;
        return n;
    }

    // Levels measured with `sox stat` over fifteen everyday sentences (RMS / peak of full scale): slt 0.174 / 0.64,
    // rms 0.091 / 0.53, awb 0.101 / 0.78, kal16 0.040 / 0.45. The quieter voices are raised towards slt's
    // loudness as far as a peak of about 0.85 allows.
    private static float GainOf(string voice) => voice switch
    {
        "kal16" or "kal" => 1.9f,
        "awb" => 1.1f,
        "rms" => 1.6f,
        _ => 1f,
    };

    private static void Amplify(short[] pcm, float gain)
    {
        if (gain == 1f)
            return;
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(pcm[i] * gain), short.MinValue + 1, short.MaxValue);
    }

    private static short[] FirstChannel(short[] interleaved, int channels)
    {
        var mono = new short[interleaved.Length / channels];
        for (int i = 0; i < mono.Length; i++)
            mono[i] = interleaved[i * channels];
        return mono;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _disposing.Cancel();
    }
}
