using System.Runtime.InteropServices;

namespace Haunt.Desktop.Window;

/// <summary>Tells whether a window can be opened, before the window library crashes trying.</summary>
/// <remarks>
/// An X server with no other client (a bare virtual display) resets when its last client leaves and refuses
/// connections for a moment while it does. Closing the check's connection just before the window library
/// connected therefore made the window's own connection fail now and then, and the window library crashes on
/// that failure; so the check's connection is held until the window is open (<see cref="Release"/>), and a
/// display found resetting is asked again a few times.
/// </remarks>
internal static partial class DisplayCheck
{
    private const int Attempts = 5;
    private static IntPtr _held;

    /// <summary>Null when a display is there (its connection then held until <see cref="Release"/>); otherwise the reason, in one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or pass --headless)"
                : "no X display: DISPLAY is not set (the game needs X or XWayland; or pass --headless)";
        try
        {
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                Release();
                _held = XOpenDisplay(display);
                if (_held != IntPtr.Zero) return null;
                Thread.Sleep(100);
            }
            return $"no display: cannot open X display '{display}' (or pass --headless)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display: the X library cannot be loaded ({e.Message})";
        }
    }

    /// <summary>Closes the check's connection once the window has its own.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
