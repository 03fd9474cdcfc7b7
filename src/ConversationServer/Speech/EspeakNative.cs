using System.Runtime.InteropServices;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Entry points of libespeak-ng, resolved at run time so that a machine without the library still runs
/// the server (text only). The library keeps global state: callers serialise every call themselves.
/// </summary>
internal sealed unsafe class EspeakNative
{
    public const int AudioOutputSynchronous = 2;
    public const int InitializePhonemeEvents = 0x0001;
    // Without this flag a failed initialisation calls exit() and takes the whole server down.
    public const int InitializeDontExit = 0x8000;
    public const uint CharsUtf8 = 1;
    public const int ParameterRate = 1;
    public const int ParameterPitch = 3;
    public const int EventListTerminated = 0;
    public const int EventEnd = 5;
    public const int EventMessageTerminated = 6;
    public const int EventPhoneme = 7;

    private EspeakNative(IntPtr handle)
    {
        Handle = handle;
        Initialize = (delegate* unmanaged[Cdecl]<int, int, byte*, int, int>)NativeLibrary.GetExport(handle, "espeak_Initialize");
        SetSynthCallback = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "espeak_SetSynthCallback");
        SetVoiceByName = (delegate* unmanaged[Cdecl]<byte*, int>)NativeLibrary.GetExport(handle, "espeak_SetVoiceByName");
        SetParameter = (delegate* unmanaged[Cdecl]<int, int, int, int>)NativeLibrary.GetExport(handle, "espeak_SetParameter");
        Synth = (delegate* unmanaged[Cdecl]<byte*, nuint, uint, int, uint, uint, uint*, void*, int>)NativeLibrary.GetExport(handle, "espeak_Synth");
    }

    public IntPtr Handle { get; }
    public delegate* unmanaged[Cdecl]<int, int, byte*, int, int> Initialize { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, void> SetSynthCallback { get; }
    public delegate* unmanaged[Cdecl]<byte*, int> SetVoiceByName { get; }
    public delegate* unmanaged[Cdecl]<int, int, int, int> SetParameter { get; }
    public delegate* unmanaged[Cdecl]<byte*, nuint, uint, int, uint, uint, uint*, void*, int> Synth { get; }

    /// <summary>Loads the library and resolves its entry points; null (with the reason) when that fails.</summary>
    public static EspeakNative? TryLoad(string libraryName, out string? error)
    {
        if (!NativeLibrary.TryLoad(libraryName, out var handle))
        {
            error = $"cannot load {libraryName}";
            return null;
        }
        try
        {
            error = null;
            return new EspeakNative(handle);
        }
        catch (EntryPointNotFoundException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The 40-byte espeak_EVENT of x86-64.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 40)]
    public struct Event
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(4)] public uint UniqueIdentifier;
        [FieldOffset(8)] public int TextPosition;
        [FieldOffset(12)] public int Length;
        [FieldOffset(16)] public int AudioPosition;
        [FieldOffset(20)] public int Sample;
        [FieldOffset(24)] public IntPtr UserData;
        [FieldOffset(32)] public fixed byte Name[8];
    }
}
