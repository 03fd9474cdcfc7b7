/*
 * Binds the C functions of sphinxbase and PocketSphinx to typed function pointers, so the decoder
 * can call them directly. TryLoad loads the two libraries in turn and hands their handles to the
 * private constructor, which resolves every export up front; the caller gets either a complete
 * table or null with a reason. PocketSphinxRecognizer loads one table and passes it to each
 * PocketSphinxDecoder, which decides the order of calls and checks the results. The table holds no
 * decoder state, only addresses, which stay valid only while both libraries remain loaded.
 */
using System.Runtime.InteropServices;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>Entry points of libpocketsphinx and libsphinxbase, resolved at run time.</summary>
internal sealed unsafe class PocketSphinxNative
{
    /// <summary>
    /// GetExport throws EntryPointNotFoundException for a name the library lacks, so one absent
    /// function stops the whole construction. The casts are unchecked: parameter types and order
    /// must match the C prototype exactly, or the call corrupts memory instead of failing cleanly.
    /// Each name must also be looked up in the library that exports it: the ps_ functions in
    /// pocketsphinx, the rest in sphinxbase.
    /// </summary>
    private PocketSphinxNative(IntPtr sphinxbase, IntPtr pocketsphinx)
    {
        CmdLnParse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr*, int, IntPtr>)NativeLibrary.GetExport(sphinxbase, "cmd_ln_parse_r");
        CmdLnFree = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(sphinxbase, "cmd_ln_free_r");
        Args = (delegate* unmanaged[Cdecl]<IntPtr>)NativeLibrary.GetExport(pocketsphinx, "ps_args");
        Init = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(pocketsphinx, "ps_init");
        Free = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(pocketsphinx, "ps_free");
        SetJsgfString = (delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, int>)NativeLibrary.GetExport(pocketsphinx, "ps_set_jsgf_string");
        SetSearch = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(pocketsphinx, "ps_set_search");
        StartUtt = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(pocketsphinx, "ps_start_utt");
        // The nuint is C's size_t and counts samples, not bytes. The last argument says whether
        // the buffer is the whole utterance: Feed passes 0 because more audio may follow,
        // DecodeWithGrammar passes 1.
        ProcessRaw = (delegate* unmanaged[Cdecl]<IntPtr, short*, nuint, int, int, int>)NativeLibrary.GetExport(pocketsphinx, "ps_process_raw");
        EndUtt = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(pocketsphinx, "ps_end_utt");
        GetHyp = (delegate* unmanaged[Cdecl]<IntPtr, int*, IntPtr>)NativeLibrary.GetExport(pocketsphinx, "ps_get_hyp");
        GetLm = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr>)NativeLibrary.GetExport(pocketsphinx, "ps_get_lm");
        SetLm = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int>)NativeLibrary.GetExport(pocketsphinx, "ps_set_lm");
        GetLogmath = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(pocketsphinx, "ps_get_logmath");
        GetConfig = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(pocketsphinx, "ps_get_config");
        // ReadModel passes type 0, which lets the library work out the format, so one call reads
        // both the binary general model and the ARPA domain model.
        NgramRead = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr, IntPtr>)NativeLibrary.GetExport(sphinxbase, "ngram_model_read");
        NgramSetInit = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, IntPtr*, float*, int, IntPtr>)NativeLibrary.GetExport(sphinxbase, "ngram_model_set_init");
        NgramRetain = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(sphinxbase, "ngram_model_retain");
        NgramFree = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(sphinxbase, "ngram_model_free");
        LogmathRetain = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(sphinxbase, "logmath_retain");
        GetFeat = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(pocketsphinx, "ps_get_feat");
        FeInit = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(sphinxbase, "fe_init_auto_r");
        FeStartUtt = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(sphinxbase, "fe_start_utt");
        FeProcessFrames = (delegate* unmanaged[Cdecl]<IntPtr, short**, nuint*, float**, int*, int*, int>)NativeLibrary.GetExport(sphinxbase, "fe_process_frames");
        FeEndUtt = (delegate* unmanaged[Cdecl]<IntPtr, float*, int*, int>)NativeLibrary.GetExport(sphinxbase, "fe_end_utt");
        FeFree = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(sphinxbase, "fe_free");
        CmnLiveUpdate = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(sphinxbase, "cmn_live_update");
    }

    /// <summary>
    /// Returns a null pointer when the arguments are rejected. The decoder keeps the argv strings
    /// allocated afterwards, as the parsed configuration may point into them.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr*, int, IntPtr> CmdLnParse { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, int> CmdLnFree { get; }
    public delegate* unmanaged[Cdecl]<IntPtr> Args { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> Init { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, int> Free { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, int> SetJsgfString { get; }
    /// <summary>
    /// The name must already be registered through SetLm or SetJsgfString; a negative result means
    /// the search was not selected.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, int> SetSearch { get; }
    /// <summary>
    /// An utterance runs StartUtt, then ProcessRaw one or more times, then EndUtt. GetHyp may be
    /// called before EndUtt for the words so far.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, int> StartUtt { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, short*, nuint, int, int, int> ProcessRaw { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, int> EndUtt { get; }
    /// <summary>
    /// The returned text belongs to the decoder, so callers copy it at once and do not free it; a
    /// null pointer means no words yet.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, int*, IntPtr> GetHyp { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> GetLm { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> SetLm { get; }
    /// <summary>
    /// Both language models are read with this one log table, so their scores share a base and can
    /// be interpolated.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> GetLogmath { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> GetConfig { get; }
    /// <summary>ngram_model_read(config, file, type, lmath): type 1 is ARPA text; the model takes a reference to lmath.</summary>
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr, IntPtr> NgramRead { get; }
    /// <summary>ngram_model_set_init(config, models, names, weights, n): the set takes over the models' references.</summary>
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, IntPtr*, float*, int, IntPtr> NgramSetInit { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> NgramRetain { get; }
    /// <summary>
    /// Drops one reference. SetDictation calls it on both models only when NgramSetInit fails,
    /// because a successful set owns them.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, int> NgramFree { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> LogmathRetain { get; }
    /// <summary>ps_get_feat(ps): the decoder's feature computation (sphinxbase's feat_t, which holds the live normalisation).</summary>
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> GetFeat { get; }
    /// <summary>fe_init_auto_r(config): a front end of its own computing the same cepstra as the decoder's.</summary>
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> FeInit { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, int> FeStartUtt { get; }
    /// <summary>fe_process_frames(fe, &amp;speech, &amp;samples, cepstra, &amp;frames, frame index or null).</summary>
    public delegate* unmanaged[Cdecl]<IntPtr, short**, nuint*, float**, int*, int*, int> FeProcessFrames { get; }
    /// <summary>
    /// Flushes samples left over after FeProcessFrames as a last frame, so it comes after the final
    /// FeProcessFrames of an utterance begun with FeStartUtt.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, float*, int*, int> FeEndUtt { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, int> FeFree { get; }
    /// <summary>cmn_live_update(cmn): the live normalisation's mean becomes the running mean of what it has seen.</summary>
    public delegate* unmanaged[Cdecl]<IntPtr, void> CmnLiveUpdate { get; }

    /// <summary>Loads both libraries; on failure reports the Debian package that provides the missing one.</summary>
    public static PocketSphinxNative? TryLoad(string sphinxbaseLibrary, string pocketsphinxLibrary, out string? missingPackage, out string? error)
    {
        missingPackage = null;
        error = null;
        // Sphinxbase goes first because libpocketsphinx depends on it; in the other order, its
        // absence would show up as a failure to load pocketsphinx and name the wrong package.
        if (!NativeLibrary.TryLoad(sphinxbaseLibrary, out var sphinxbase))
        {
            missingPackage = "libsphinxbase3";
            error = $"cannot load {sphinxbaseLibrary}";
            return null;
        }
        if (!NativeLibrary.TryLoad(pocketsphinxLibrary, out var pocketsphinx))
        {
            missingPackage = "libpocketsphinx3";
            error = $"cannot load {pocketsphinxLibrary}";
            return null;
        }
        try
        {
            // A library that loads but lacks, say, fe_init_auto_r ends in the catch below: the
            // caller gets null and the exception's message, and the recognizer then reports itself
            // unavailable.
            return new PocketSphinxNative(sphinxbase, pocketsphinx);
        }
        catch (EntryPointNotFoundException e)
        {
            missingPackage = "libpocketsphinx3";
            error = e.Message;
            return null;
        }
    }
}
