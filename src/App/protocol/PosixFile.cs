using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Orbisvale.Scripts;

/// <summary>
/// Opening a secret file the safe way on Linux: without following a symbolic link, then checking what was
/// opened (a regular file of this user) on the open descriptor itself, so nothing can be swapped in between.
/// </summary>
internal static class PosixFile
{
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int ELOOP = 40;
    private const uint FileTypeMask = 0xF000;
    private const uint RegularFile = 0x8000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int fchmod(int fd, uint mode);

    [DllImport("libc")]
    private static extern uint geteuid();

    public static bool Supported =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>
    /// Opens <paramref name="path"/> for reading when it is a regular file owned by this user, first taking
    /// away every permission but the owner's read and write. Null when there is no such file; throws
    /// <see cref="InvalidDataException"/> naming what is wrong otherwise.
    /// </summary>
    public static FileStream? OpenOwnedRegularFile(string path)
    {
        var arm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;
        int noFollow = arm ? 0x8000 : 0x20000;
        const int closeOnExec = 0x80000;
        int fd = open(path, 0 /* O_RDONLY */ | noFollow | closeOnExec, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                ENOENT => null,
                ELOOP => throw new InvalidDataException("it is a symbolic link"),
                EACCES => throw new InvalidDataException("it cannot be read (permission denied)"),
                _ => throw new InvalidDataException($"it cannot be opened (error {errno})"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var stat = new byte[256];
            if (fstat(fd, stat) != 0)
                throw new InvalidDataException($"it cannot be examined (error {Marshal.GetLastPInvokeError()})");
            // struct stat: st_mode and st_uid sit at 24 and 28 on x86-64, at 16 and 24 on arm64.
            uint mode = BitConverter.ToUInt32(stat, arm ? 16 : 24);
            uint uid = BitConverter.ToUInt32(stat, arm ? 24 : 28);
            if ((mode & FileTypeMask) != RegularFile)
                throw new InvalidDataException("it is not a regular file");
            if (uid != geteuid())
                throw new InvalidDataException($"it belongs to another user (uid {uid})");
            const uint ownerReadWrite = 0x180; // 0600
            if ((mode & 0x1FF & ~ownerReadWrite) != 0 && fchmod(fd, ownerReadWrite) != 0)
                throw new InvalidDataException($"its permissions cannot be narrowed to the owner (error {Marshal.GetLastPInvokeError()})");
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
