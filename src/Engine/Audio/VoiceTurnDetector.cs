namespace Orbisvale.Engine.Audio;

/// <summary>
/// Turns microphone audio into spoken turns for hands-free talk: a turn starts once a tenth of a second
/// of speech has been heard (with the 0.3 s before it, so its first syllable is not lost), its audio is
/// passed on as it comes (up to a third of a second into each pause), and it ends after 0.7 s without
/// speech, or after a quarter of a second when the listener finds that what was heard is already a whole
/// utterance (<see cref="SoundsComplete"/>): people leave about 0.2 s between turns, and waiting out 0.7 s
/// after every sentence made each answer late. A turn with less than a quarter of a second of speech in all (a short sound that slipped past the
/// detector) is dropped instead of heard.
/// </summary>
public sealed class VoiceTurnDetector
{
    private readonly IVoiceActivityDetector _detector;
    private readonly float[] _frame;
    private readonly Queue<float[]> _preRoll = new();
    private readonly Queue<bool> _recent = new();
    private readonly int _onsetFrames;
    private readonly int _onsetWindow;
    private readonly int _endFrames;
    private readonly int _quickEndFrames;
    private readonly int _minimumSpeechFrames;
    private readonly int _preRollFrames;
    private readonly int _trailingFrames = 16;
    private int _filled;
    private int _silentRun;
    private int _speechFrames;

    /// <param name="quickEndSilenceSeconds">The pause that ends a turn which <see cref="SoundsComplete"/> finds whole.</param>
    public VoiceTurnDetector(IVoiceActivityDetector detector, double endSilenceSeconds = 0.7, double quickEndSilenceSeconds = 0.25)
    {
        _detector = detector;
        _frame = new float[detector.FrameSamples];
        // Frames are 20 ms.
        _onsetWindow = 7;
        _onsetFrames = 5;
        _endFrames = (int)Math.Round(endSilenceSeconds * 50);
        _quickEndFrames = Math.Min(_endFrames, (int)Math.Round(quickEndSilenceSeconds * 50));
        _minimumSpeechFrames = 12;
        _preRollFrames = 15;
    }

    public bool InTurn { get; private set; }

    /// <summary>
    /// Asked during a pause once it is <c>quickEndSilenceSeconds</c> long: true when what was heard so far is a
    /// whole utterance, which ends the turn there instead of after the full silence. Null: every turn waits it out.
    /// </summary>
    public Func<bool>? SoundsComplete { get; set; }

    /// <summary>A turn began: the audio from a little before the speech up to now.</summary>
    public event Action<float[]>? TurnStarted;

    /// <summary>More of the turn's audio.</summary>
    public event Action<float[]>? TurnAudio;

    /// <summary>The turn is over: true when it held enough speech to be heard, false when it is dropped.</summary>
    public event Action<bool>? TurnEnded;

    /// <param name="playbackLevel">What the speakers play meanwhile (RMS), for the detector to discount.</param>
    public void Process(ReadOnlySpan<float> samples, float playbackLevel)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _frame.Length - _filled);
            samples[..n].CopyTo(_frame.AsSpan(_filled));
            _filled += n;
            samples = samples[n..];
            if (_filled < _frame.Length) continue;
            _filled = 0;
            Frame(_detector.IsSpeech(_frame, playbackLevel));
        }
    }

    /// <summary>Ends a turn in progress at once (the mode was switched off); it is dropped.</summary>
    public void Cancel()
    {
        _preRoll.Clear();
        _recent.Clear();
        if (!InTurn) return;
        InTurn = false;
        TurnEnded?.Invoke(false);
    }

    private bool EndsEarly() =>
        _silentRun >= _quickEndFrames && _speechFrames >= _minimumSpeechFrames && SoundsComplete?.Invoke() == true;

    private void Frame(bool speech)
    {
        var copy = (float[])_frame.Clone();
        if (InTurn)
        {
            // Past a third of a second of the closing silence nothing more is passed on: the recogniser only
            // hears noise there, and may take it for a word.
            if (speech || _silentRun < _trailingFrames) TurnAudio?.Invoke(copy);
            if (speech)
            {
                _speechFrames++;
                _silentRun = 0;
            }
            else if (++_silentRun >= _endFrames || EndsEarly())
            {
                InTurn = false;
                TurnEnded?.Invoke(_speechFrames >= _minimumSpeechFrames);
            }
            return;
        }

        _preRoll.Enqueue(copy);
        while (_preRoll.Count > _preRollFrames) _preRoll.Dequeue();
        _recent.Enqueue(speech);
        while (_recent.Count > _onsetWindow) _recent.Dequeue();
        if (_recent.Count(s => s) < _onsetFrames) return;

        InTurn = true;
        _speechFrames = _recent.Count(s => s);
        _silentRun = 0;
        _recent.Clear();
        var start = _preRoll.SelectMany(f => f).ToArray();
        _preRoll.Clear();
        TurnStarted?.Invoke(start);
    }
}
