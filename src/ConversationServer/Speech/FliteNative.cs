using System.Runtime.InteropServices;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Entry points of libflite, resolved at run time so that a machine without it still speaks (with eSpeak NG).
/// Each voice lives in a library of its own (libflite_cmu_us_slt.so.2.2 …) whose <c>register_cmu_us_NAME</c>
/// returns one process-wide voice; the voice libraries pull in the English front end and lexicon themselves.
/// </summary>
internal sealed unsafe class FliteNative
{
    public const string DefaultLibrary = "libflite.so.2.2";

    private readonly object _voiceGate = new();
    private readonly Dictionary<string, IntPtr> _voices = new(StringComparer.Ordinal);

    private FliteNative(IntPtr handle)
    {
        Handle = handle;
        Init = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(handle, "flite_init");
        NewUtterance = (delegate* unmanaged[Cdecl]<IntPtr>)NativeLibrary.GetExport(handle, "new_utterance");
        DeleteUtterance = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "delete_utterance");
        SetInputText = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(handle, "utt_set_input_text");
        UttInit = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)NativeLibrary.GetExport(handle, "utt_init");
        UttSynth = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(handle, "utt_synth");
        UttWave = (delegate* unmanaged[Cdecl]<IntPtr, Wave*>)NativeLibrary.GetExport(handle, "utt_wave");
        UttRelation = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr>)NativeLibrary.GetExport(handle, "utt_relation");
        RelationHead = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(handle, "relation_head");
        ItemNext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(handle, "item_next");
        ItemFeatString = (delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*>)NativeLibrary.GetExport(handle, "item_feat_string");
        ItemFeatFloat = (delegate* unmanaged[Cdecl]<IntPtr, byte*, float>)NativeLibrary.GetExport(handle, "item_feat_float");
        FeatSetFloat = (delegate* unmanaged[Cdecl]<IntPtr, byte*, float, void>)NativeLibrary.GetExport(handle, "feat_set_float");
    }

    public IntPtr Handle { get; }
    public delegate* unmanaged[Cdecl]<int> Init { get; }
    public delegate* unmanaged[Cdecl]<IntPtr> NewUtterance { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, void> DeleteUtterance { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, int> SetInputText { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> UttInit { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> UttSynth { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, Wave*> UttWave { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> UttRelation { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> RelationHead { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> ItemNext { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*> ItemFeatString { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, float> ItemFeatFloat { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, float, void> FeatSetFloat { get; }

    /// <summary>Loads libflite and initialises it; null (with the reason) when that fails.</summary>
    public static FliteNative? TryLoad(string libraryName, out string? error)
    {
        if (!NativeLibrary.TryLoad(libraryName, out var handle))
        {
            error = $"cannot load {libraryName}";
            return null;
        }
        try
        {
            var native = new FliteNative(handle);
            native.Init();
            error = null;
            return native;
        }
        catch (EntryPointNotFoundException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The library file of a voice ("slt" → libflite_cmu_us_slt.so.2.2); null for a name that is not a plain voice name.</summary>
    public static string? VoiceLibrary(string voice) =>
        voice.Length is > 0 and <= 16 && voice.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9')
            ? $"libflite_cmu_us_{voice}.so.2.2"
            : null;

    /// <summary>
    /// The process-wide voice of that name, registered on first use (registration is not thread-safe, synthesis
    /// with a registered voice is); IntPtr.Zero when its library is not installed.
    /// </summary>
    public IntPtr Voice(string name)
    {
        lock (_voiceGate)
        {
            if (_voices.TryGetValue(name, out var known))
                return known;
            var voice = IntPtr.Zero;
            if (VoiceLibrary(name) is { } file && NativeLibrary.TryLoad(file, out var lib)
                && NativeLibrary.TryGetExport(lib, $"register_cmu_us_{name}", out var register))
                voice = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)register)(null);
            _voices[name] = voice;
            return voice;
        }
    }

    /// <summary>cst_utterance: its feature set comes first.</summary>
    public static IntPtr UtteranceFeatures(IntPtr utterance) => *(IntPtr*)utterance;

    /// <summary>cst_wave of x86-64: type, sample rate, sample and channel counts, samples.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Wave
    {
        public IntPtr Type;
        public int SampleRate;
        public int SampleCount;
        public int ChannelCount;
        public short* Samples;
    }
}
