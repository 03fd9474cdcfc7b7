using System.Runtime.InteropServices;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// ALSA's own complaints (a machine without a sound card gets sixteen "ALSA lib … cannot find card" lines
/// on stderr) go to the log file instead of the console; the one line that matters, that there is no sound,
/// the audio code writes itself.
/// </summary>
internal static class AlsaMessages
{
    // ALSA calls it as printf-like (file, line, function, err, fmt, ...): the fixed arguments are read alike,
    // the format's arguments are left out.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    private static ErrorHandler? _handler; // kept alive as long as ALSA may call it
    private static int _installed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(ErrorHandler? handler);

    public static void RouteToLog()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) == 1) return;
        try
        {
            _handler = OnMessage;
            if (SetHandler(_handler) != 0) EngineLog.Detail("ALSA's messages could not be routed to the log");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA on this machine: nothing will print.
        }
    }

    private static void OnMessage(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
        try
        {
            var text = $"ALSA lib {Marshal.PtrToStringUTF8(file)}:{line}:({Marshal.PtrToStringUTF8(function)}) {Marshal.PtrToStringUTF8(format)}";
            EngineLog.Detail(err != 0 ? $"{text} (error {err})" : text);
        }
        catch (Exception)
        {
            // Never let a log line unwind into C.
        }
    }
}
