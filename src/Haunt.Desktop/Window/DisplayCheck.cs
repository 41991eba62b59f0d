using System.Runtime.InteropServices;

namespace Haunt.Desktop.Window;

/// <summary>Tells whether a window can be opened, before the window library crashes trying.</summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display is there; otherwise the reason, in one line.</summary>
    public static string Problem()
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
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"no display: cannot open X display '{display}' (or pass --headless)";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display: the X library cannot be loaded ({e.Message})";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
