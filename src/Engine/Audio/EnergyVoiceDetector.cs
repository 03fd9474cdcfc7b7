namespace Orbisvale.Engine.Audio;

/// <summary>
/// Speech by loudness over an adaptive noise floor, and by voicing. The floor follows the quiet frames
/// (down at once, up slowly, so a fan's steady noise becomes the floor); a frame is speech when it stands
/// well above that floor, is not lost in the sound the speakers play (whose share coming back through the
/// microphone is learned while the app plays and nobody speaks), and is voiced: a clear pitch period between
/// 70 and 400 Hz, which a fan, a cough or a door lacks.
/// </summary>
public sealed class EnergyVoiceDetector : IVoiceActivityDetector
{
    private const int Decimation = 4;

    private readonly int _rate;
    private readonly float _marginDb;
    private readonly float _minimumDb;
    private readonly float _voicing;
    private readonly float[] _low;
    private float _floorDb = float.NaN;
    // What share of the playback comes back, in dB: learned, and assumed whole until then.
    private float _couplingDb;
    private float _recentPlaybackDb = -120;

    /// <param name="sampleRate">The microphone's rate; frames are 20 ms.</param>
    /// <param name="marginDb">How far above the noise floor speech stands.</param>
    /// <param name="minimumDb">Quieter than this (dBFS) is never speech.</param>
    /// <param name="voicing">The normalised autocorrelation at the pitch period that counts as voiced.</param>
    public EnergyVoiceDetector(int sampleRate, float marginDb = 10, float minimumDb = -50, float voicing = 0.5f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        _rate = sampleRate;
        _marginDb = marginDb;
        _minimumDb = minimumDb;
        _voicing = voicing;
        FrameSamples = sampleRate / 50;
        // Two frames' worth, so that the lowest pitch period fits in the window with room to compare.
        _low = new float[2 * (FrameSamples / Decimation)];
    }

    public int FrameSamples { get; }

    /// <summary>The noise floor now, dBFS (NaN before the first frame).</summary>
    public float NoiseFloorDb => _floorDb;

    /// <summary>Last frame's level, dBFS.</summary>
    public float LevelDb { get; private set; } = -120;

    /// <summary>Last frame's voicing, 0..1.</summary>
    public float Voicing { get; private set; }

    public bool IsSpeech(ReadOnlySpan<float> frame, float playbackLevel)
    {
        double sum = 0;
        foreach (var s in frame) sum += s * s;
        var level = Db(sum / Math.Max(1, frame.Length));
        LevelDb = level;
        var playbackDb = Db((double)playbackLevel * playbackLevel);
        // Sound reaches the microphone a little after it is played: the loudest of the last few frames counts.
        _recentPlaybackDb = Math.Max(playbackDb, _recentPlaybackDb - 3);

        if (float.IsNaN(_floorDb)) _floorDb = level;
        var echoDb = _recentPlaybackDb + _couplingDb;
        var loud = level > _floorDb + _marginDb && level > _minimumDb && level > echoDb + 6;
        Voicing = Periodicity(frame);
        var speech = loud && Voicing >= _voicing;

        if (!speech)
        {
            // The floor falls at once to a quieter frame and rises about 2.5 dB a second, so speech cannot lift it.
            _floorDb = level < _floorDb ? level : _floorDb + Math.Min(0.05f, level - _floorDb);
            // While the speakers play and nobody speaks, what the microphone hears is at most their echo.
            if (_recentPlaybackDb > -60)
                _couplingDb = Math.Clamp(_couplingDb + 0.2f * (level - _recentPlaybackDb - _couplingDb), -60, 6);
        }
        return speech;
    }

    public void Reset()
    {
        _floorDb = float.NaN;
        _recentPlaybackDb = -120;
        _couplingDb = 0;
        Array.Clear(_low);
        Voicing = 0;
    }

    /// <summary>
    /// The strongest normalised autocorrelation over pitch periods of 70–400 Hz, on a 4x decimated copy of
    /// this frame and the one before it.
    /// </summary>
    private float Periodicity(ReadOnlySpan<float> frame)
    {
        int half = _low.Length / 2;
        Array.Copy(_low, half, _low, 0, half);
        for (int i = 0; i < half; i++)
        {
            float a = 0;
            for (int k = 0; k < Decimation && i * Decimation + k < frame.Length; k++) a += frame[i * Decimation + k];
            _low[half + i] = a;
        }
        int n = _low.Length;
        Span<float> x = stackalloc float[n];
        double mean = 0;
        for (int i = 0; i < n; i++) mean += _low[i];
        mean /= n;
        for (int i = 0; i < n; i++) x[i] = _low[i] - (float)mean;
        var lowRate = _rate / (double)Decimation;
        int minLag = (int)(lowRate / 400), maxLag = Math.Min(n * 2 / 3, (int)(lowRate / 70));
        float best = 0;
        for (int lag = Math.Max(1, minLag); lag <= maxLag; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i + lag < n; i++)
            {
                xy += x[i] * x[i + lag];
                xx += x[i] * x[i];
                yy += x[i + lag] * x[i + lag];
            }
            if (xx <= 0 || yy <= 0) continue;
            var r = (float)(xy / Math.Sqrt(xx * yy));
            if (r > best) best = r;
        }
        return best;
    }

    private static float Db(double power) => (float)(10 * Math.Log10(power + 1e-12));
}
