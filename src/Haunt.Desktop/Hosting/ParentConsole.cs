using System.Runtime.InteropServices;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// The Windows build is a windowed program, so Windows gives it no console: started from a terminal
/// (`Haunt.exe --version`, `--check`, `--headless`) it borrows the terminal's, so its output and errors
/// are seen there. Output already sent to a file or a pipe stays where it goes.
/// </summary>
internal static partial class ParentConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutput = -11;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        var output = GetStdHandle(StdOutput);
        if (output != IntPtr.Zero && output != new IntPtr(-1)) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
