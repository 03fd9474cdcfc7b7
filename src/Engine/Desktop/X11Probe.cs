using System.Runtime.InteropServices;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// Opens a connection to the X server named by DISPLAY. GLFW crashes the process when it cannot open the
/// display, so the desktop host checks first and keeps this connection open until its window is up: an X
/// server without clients resets itself, and a window opened during that reset would fail.
/// </summary>
internal sealed class X11Probe : IDisposable
{
    private IntPtr _display;

    private X11Probe(IntPtr display) => _display = display;

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? displayName);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>A held connection, or null when the display cannot be reached.</summary>
    internal static X11Probe? TryOpen(string display)
    {
        if (!OperatingSystem.IsLinux()) return new X11Probe(IntPtr.Zero);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                var d = XOpenDisplay(display);
                if (d != IntPtr.Zero) return new X11Probe(d);
            }
            catch (DllNotFoundException)
            {
                return null;
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
            Thread.Sleep(100);
        }
        return null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
