using System.Runtime.InteropServices;

namespace Haunt.Engine.Storage;

/// <summary>
/// The two things .NET does not expose on Unix: whether a path is a regular file (a FIFO or a device
/// opened for reading can hang the game or never end) and flushing a folder after a rename (so a power
/// loss keeps the old or the new file).
/// </summary>
internal static unsafe class UnixFiles
{
    private const uint TypeMask = 0xF000, RegularType = 0x8000;
    private static bool _unavailable;

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat(string path, byte* buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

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
            uint mode = modeOffset == 4 ? *(ushort*)(buffer + 4) : *(uint*)(buffer + modeOffset);
            return (mode & TypeMask) == RegularType;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return true;
        }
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
