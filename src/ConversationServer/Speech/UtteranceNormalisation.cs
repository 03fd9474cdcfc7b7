namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// The decoder's live cepstral mean normalisation, started afresh for each utterance. PocketSphinx keeps the
/// mean from one utterance to the next and moves it only every few seconds, so a recording was normalised
/// by whatever was heard before it: a noisy message skewed the next clean one, a loud speaker the next quiet
/// one, and the same recording was heard differently depending on who had used the decoder. Here every
/// utterance starts from the mean of its own first stretch (computed by a front end of our own before the
/// decoder hears it; the model's initial mean when there is nothing yet), and the mean follows the
/// utterance's audio as it arrives.
/// </summary>
/// <remarks>
/// Works on sphinxbase's feat_t and cmn_t through the layout their installed headers give (x86-64, float
/// features); a layout that does not check out leaves the library's own behaviour in place.
/// </remarks>
internal sealed unsafe class UtteranceNormalisation : IDisposable
{
    // offsetof(feat_t, cepsize) and offsetof(feat_t, cmn_struct); cmn_t is { float* mean; float* var; float* sum; int nframe; int veclen; }.
    private const int FeatCepsize = 16;
    private const int FeatCmnStruct = 88;
    private const int CmnSum = 16;
    private const int CmnFrames = 24;
    private const int CmnVeclen = 28;

    private readonly PocketSphinxNative _native;
    private readonly IntPtr _cmn;
    private readonly IntPtr _fe;
    private readonly float[] _initial;
    private readonly int _priorFrames;

    private UtteranceNormalisation(PocketSphinxNative native, IntPtr cmn, IntPtr fe, float[] initial, int priorFrames)
    {
        _native = native;
        _cmn = cmn;
        _fe = fe;
        _initial = initial;
        _priorFrames = priorFrames;
    }

    /// <summary>Reads the initial mean of a decoder that has not heard anything yet; null when the layout does not check out.</summary>
    public static UtteranceNormalisation? TryCreate(PocketSphinxNative native, IntPtr ps, int priorFrames)
    {
        // The offsets are those of a 64-bit build.
        if (!Environment.Is64BitProcess) return null;
        var feat = native.GetFeat(ps);
        if (feat == IntPtr.Zero) return null;
        var cepsize = *(int*)(feat + FeatCepsize);
        var cmn = *(IntPtr*)(feat + FeatCmnStruct);
        if (cmn == IntPtr.Zero || cepsize is < 1 or > 64) return null;
        var veclen = *(int*)(cmn + CmnVeclen);
        var mean = *(float**)cmn;
        if (veclen != cepsize || mean == null || *(IntPtr*)(cmn + CmnSum) == IntPtr.Zero) return null;
        var initial = new float[veclen];
        for (var i = 0; i < veclen; i++) initial[i] = mean[i];
        // The initial mean's first term is the log energy (40 or so for PocketSphinx's -cmninit); anything
        // else means the fields are not where the headers put them.
        if (!float.IsFinite(initial[0]) || initial[0] is <= 0 or > 200) return null;
        var fe = native.FeInit(native.GetConfig(ps));
        if (fe == IntPtr.Zero) return null;
        return new UtteranceNormalisation(native, cmn, fe, initial, Math.Max(1, priorFrames));
    }

    /// <summary>
    /// Before an utterance: the mean of <paramref name="audio"/>'s cepstra (its first stretch, 16 kHz), with the
    /// initial mean weighing as much as <c>priorFrames</c> frames; the initial mean alone when it is empty.
    /// </summary>
    public void Prime(ReadOnlySpan<short> audio)
    {
        var veclen = _initial.Length;
        var capacity = audio.Length / 160 + 4;
        var cepstra = new float[capacity * veclen];
        var rows = new IntPtr[capacity];
        var sum = new double[veclen];
        for (var i = 0; i < veclen; i++) sum[i] = (double)_initial[i] * _priorFrames;
        var frames = _priorFrames;
        fixed (float* c = cepstra)
        fixed (IntPtr* r = rows)
        fixed (short* a = audio)
        {
            for (var i = 0; i < capacity; i++) r[i] = (IntPtr)(c + i * veclen);
            var produced = 0;
            if (_native.FeStartUtt(_fe) >= 0)
            {
                var speech = a;
                var left = (nuint)audio.Length;
                var room = capacity - 1;
                if (_native.FeProcessFrames(_fe, &speech, &left, (float**)r, &room, null) >= 0) produced = room;
                var last = 0;
                if (_native.FeEndUtt(_fe, c + produced * veclen, &last) >= 0) produced += Math.Min(last, capacity - produced);
            }
            for (var f = 0; f < produced; f++)
            {
                var row = c + f * veclen;
                // As the library's own normalisation: frames without energy do not count.
                if (row[0] < 0 || !float.IsFinite(row[0])) continue;
                for (var i = 0; i < veclen; i++) sum[i] += row[i];
                frames++;
            }
        }
        var mean = *(float**)_cmn;
        var total = *(float**)(_cmn + CmnSum);
        for (var i = 0; i < veclen; i++)
        {
            mean[i] = (float)(sum[i] / frames);
            total[i] = (float)sum[i];
        }
        *(int*)(_cmn + CmnFrames) = frames;
    }

    public void Dispose() => _native.FeFree(_fe);

    /// <summary>The mean becomes the running mean of the prior and the frames so far.</summary>
    public void Follow() => _native.CmnLiveUpdate(_cmn);
}
