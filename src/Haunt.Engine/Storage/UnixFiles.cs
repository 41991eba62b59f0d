using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Haunt.Engine.Storage;

/// <summary>
/// What .NET does not expose on Unix: whether a path is a regular file (a FIFO or a device opened for
/// reading can hang the game or never end), opening a file to append to without following a link or
/// waiting on a FIFO, flushing a folder after a rename (so a power loss keeps the old or the new file), and the
/// free space of a disk without allocating (asked before appends; on Windows too).
/// </summary>
internal static unsafe class UnixFiles
{
    private const uint TypeMask = 0xF000, RegularType = 0x8000;
    private const int ENXIO = 6;
    private static bool _unavailable;

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat(string path, byte* buffer);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int FStat(int fd, byte* buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statvfs", SetLastError = true)]
    private static extern int StatVfs(string path, byte* buffer);

    [DllImport("kernel32", EntryPoint = "GetDiskFreeSpaceExW", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern int GetDiskFreeSpaceEx(string folder, ulong* freeToCaller, ulong* total, ulong* free);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>False only when the path (after links) is known to be something other than a regular file.</summary>
    public static bool IsRegularFile(string path)
    {
        int modeOffset = ModeOffset();
        if (modeOffset < 0 || _unavailable) return true;
        byte* buffer = stackalloc byte[512];
        try
        {
            if (Stat(path, buffer) != 0) return true; // let the open report the error
            return IsRegular(buffer, modeOffset);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return true;
        }
    }

    private static bool IsRegular(byte* statBuffer, int modeOffset)
    {
        uint mode = modeOffset == 4 ? *(ushort*)(statBuffer + 4) : *(uint*)(statBuffer + modeOffset);
        return (mode & TypeMask) == RegularType;
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append to, creating it with <paramref name="mode"/> (under the umask): never
    /// through a link and without waiting on a FIFO, and only when it turns out a regular file. Null where the
    /// system offers no such open (the caller opens it the ordinary way); throws <see cref="IOException"/> with the
    /// reason otherwise.
    /// </summary>
    public static SafeFileHandle? OpenToAppend(string path, UnixFileMode mode) => OpenRegular(path, Flags(append: true), mode);

    /// <summary>Creates a new file to write (never an existing one, nor through a link) with <paramref name="mode"/>; null as above.</summary>
    public static SafeFileHandle? CreateNew(string path, UnixFileMode mode) => OpenRegular(path, Flags(append: false), mode);

    private static SafeFileHandle? OpenRegular(string path, int flags, UnixFileMode mode)
    {
        int modeOffset = ModeOffset();
        if (modeOffset < 0 || flags == 0 || _unavailable) return null;
        int fd;
        byte* buffer = stackalloc byte[512];
        try
        {
            fd = Open(path, flags, (int)mode);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // No reader on a FIFO; a link refused by O_NOFOLLOW.
                if (errno == ENXIO) throw new IOException("it is not a regular file");
                if (errno == (OperatingSystem.IsMacOS() ? 62 : 40)) throw new IOException("it is a link, and the game writes only its own files");
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
            }
            if (FStat(fd, buffer) != 0 || !IsRegular(buffer, modeOffset))
            {
                Close(fd);
                throw new IOException("it is not a regular file");
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return null;
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    // O_WRONLY | O_CREAT | O_NOFOLLOW | O_CLOEXEC, with O_APPEND | O_NONBLOCK to append or O_EXCL to create; 0 where they are not known.
    private static int Flags(bool append)
    {
        if (OperatingSystem.IsLinux())
        {
            int noFollow = RuntimeInformation.ProcessArchitecture switch { Architecture.X64 => 0x20000, Architecture.Arm64 => 0x8000, _ => 0 };
            if (noFollow == 0) return 0;
            return 0x1 | 0x40 | noFollow | 0x80000 | (append ? 0x400 | 0x800 : 0x80);
        }
        if (OperatingSystem.IsMacOS()) return 0x1 | 0x200 | 0x100 | 0x1000000 | (append ? 0x8 | 0x4 : 0x800);
        return 0;
    }

    /// <summary>The bytes free to the player on the disk that holds <paramref name="folder"/>, or −1 when the system does not say.</summary>
    /// <remarks>Asked often (before appends) and so without allocating.</remarks>
    public static long FreeBytes(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                ulong available, total, free;
                return GetDiskFreeSpaceEx(folder, &available, &total, &free) != 0 ? (long)Math.Min(available, long.MaxValue) : -1;
            }
            if (_unavailable) return -1;
            byte* buffer = stackalloc byte[512];
            if (StatVfs(folder, buffer) != 0) return -1;
            ulong fragment = *(ulong*)(buffer + 8);
            // f_bavail: a 64-bit count after f_blocks and f_bfree on Linux, a 32-bit one on macOS.
            if (OperatingSystem.IsLinux()) return (long)Math.Min(*(ulong*)(buffer + 32) * fragment, long.MaxValue);
            if (OperatingSystem.IsMacOS()) return (long)Math.Min(*(uint*)(buffer + 24) * fragment, long.MaxValue);
            return -1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return -1; }
    }

    /// <summary>Flushes a folder's entries to disk; does nothing where the system cannot.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || _unavailable) return;
        try
        {
            int fd = Open(folder, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    // Where st_mode lies in the C library's struct stat.
    private static int ModeOffset()
    {
        if (OperatingSystem.IsLinux())
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,
                Architecture.Arm64 => 16,
                _ => -1,
            };
        if (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64) return 4;
        return -1;
    }
}
