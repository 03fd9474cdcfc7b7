using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// Mouse button presses and releases as the X server reports them (XInput 2 raw events, on a connection of
/// its own, read on a background thread). Raylib keeps only each button's state between two polls, so a
/// press and release inside one frame (a touchpad tap, a tool's quick click) leaves no trace there; this
/// counts them. Without XInput 2 (or X11) it stays off and reports nothing.
/// </summary>
internal sealed class X11ButtonWatcher : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    private const int EventSize = 192, CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XConnectionNumber(IntPtr display);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
    [DllImport("libc", SetLastError = true)] private static extern int poll(ref PollFd fds, ulong count, int timeoutMs);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private readonly ConcurrentQueue<(int Button, bool Down)> _events = new();
    private readonly Thread? _thread;
    private volatile bool _stop;
    private IntPtr _display;
    private int _opcode;

    public X11ButtonWatcher()
    {
        try
        {
            if (!Start())
            {
                EngineLog.Info("Input: the X server gives no XInput 2 button reports; a press and release within one frame may be missed");
                return;
            }
            _thread = new Thread(Read) { IsBackground = true, Name = "X11 button watcher" };
            _thread.Start();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Info("Input: no XInput 2 (" + e.Message + "); a press and release within one frame may be missed");
        }
    }

    public bool Running => _thread is not null;

    private bool Start()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) return false;
        // 2.1 or later: raw events come during another client's grab too (a press on our own window grabs the pointer for it).
        int major = 2, minor = 2;
        if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0
            || major < 2 || (major == 2 && minor < 1))
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
            return false;
        }
        var bits = Marshal.AllocHGlobal(4);
        try
        {
            var mask = new byte[4];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            Marshal.Copy(mask, 0, bits, 4);
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(_display, XDefaultRootWindow(_display), ref select, 1) != 0)
            {
                _ = XCloseDisplay(_display);
                _display = IntPtr.Zero;
                return false;
            }
            _ = XFlush(_display);
        }
        finally
        {
            Marshal.FreeHGlobal(bits);
        }
        return true;
    }

    private void Read()
    {
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            var fd = new PollFd { Fd = XConnectionNumber(_display), Events = 1 };
            while (!_stop)
            {
                // Waits on the connection instead of spinning: an idle window costs nothing here.
                if (XPending(_display) == 0)
                {
                    fd.Revents = 0;
                    _ = poll(ref fd, 1, 200);
                    continue;
                }
                _ = XNextEvent(_display, ev);
                if (Marshal.ReadInt32(ev) != GenericEvent || Marshal.ReadInt32(ev, CookieExtension) != _opcode) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                int type = Marshal.ReadInt32(ev, CookieEvType);
                var data = Marshal.ReadIntPtr(ev, CookieData);
                if ((type == XIRawButtonPress || type == XIRawButtonRelease) && data != IntPtr.Zero)
                {
                    // X numbers the buttons 1 left, 2 middle, 3 right (4 to 7 are wheel steps).
                    int button = Marshal.ReadInt32(data, RawDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0) _events.Enqueue((button, type == XIRawButtonPress));
                }
                XFreeEventData(_display, ev);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    /// <summary>The next press (down) or release the server reported, oldest first; button 0 left, 1 right, 2 middle.</summary>
    public bool TryTake(out int button, out bool down)
    {
        if (_events.TryDequeue(out var e))
        {
            (button, down) = e;
            return true;
        }
        (button, down) = (-1, false);
        return false;
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join(1000);
    }
}
