using System.Runtime.InteropServices;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>The C library's realpath and stat: what a path really names once every link is followed.</summary>
internal static class RealPath
{
    private const uint S_IFMT = 0xF000;
    private const uint S_IFREG = 0x8000;

    [DllImport("libc", SetLastError = true, EntryPoint = "realpath")]
    private static extern IntPtr NativeRealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr pointer);

    [DllImport("libc", SetLastError = true, EntryPoint = "stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>The absolute path with no link, "." or ".." left in it; null when it does not exist.</summary>
    public static string? Resolve(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var full = Path.GetFullPath(path);
            return File.Exists(full) || Directory.Exists(full) ? full : null;
        }
        var p = NativeRealPath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            Free(p);
        }
    }

    /// <summary>True for a regular file (not a folder, a device, a pipe or a socket).</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        var buffer = new byte[256];
        if (Stat(path, buffer) != 0) return false;
        // struct stat: st_mode sits at 24 on x86-64, at 16 on arm64.
        uint mode = BitConverter.ToUInt32(buffer, RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 16 : 24);
        return (mode & S_IFMT) == S_IFREG;
    }
}
