using System.Diagnostics;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>
/// The window's size and place: opened, given its icon, restored from window.json at the start, followed while
/// it is not fullscreen, and stored as it closes (when the run remembers the window at all).
/// </summary>
internal sealed class WindowPlacement(bool remembers)
{
    // The last size and place of the window while it was not fullscreen: what the next start restores.
    private WindowState _windowed = new();

    /// <summary>
    /// Opens the window. A display that answered the start-up check can still refuse the window's own
    /// connection (a busy virtual display); raylib then goes on without a window and the first GL call
    /// crashes the process, so the opening is tried again and a refusal ends the run with one line.
    /// </summary>
    public static void Open(int width, int height)
    {
        for (int attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(width, height, "Haunt");
            if (Raylib.IsWindowReady()) return;
            if (attempt == 3) throw new WindowUnavailableException("cannot open a window: the display refused the connection");
            Log.Warning($"The window did not open (attempt {attempt}); trying again");
            Thread.Sleep(250 * attempt);
        }
    }

    public static unsafe void SetIcon(byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = PaintedArt.WindowIconSize, Height = PaintedArt.WindowIconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Puts the window where window.json says it was, kept on a display that exists.</summary>
    public void Restore()
    {
        if (!remembers) return;
        var stored = WindowState.Load()?.ClampedTo(Displays());
        if (stored == null) return;
        Raylib.SetWindowSize(stored.width, stored.height);
        Raylib.SetWindowPosition(stored.x, stored.y);
        if (stored.fullscreen) Raylib.ToggleBorderlessWindowed();
        AwaitSize(stored);
        _windowed = stored;
        Log.Info($"Window restored: {stored.width}x{stored.height} at {stored.x},{stored.y}{(stored.fullscreen ? ", fullscreen" : "")}");
    }

    /// <summary>
    /// The window system applies a new size in its own time, and raylib hears of it with the next events: wait
    /// for it briefly, so that what the game lays out and logs next is the size the window has.
    /// </summary>
    private static void AwaitSize(WindowState stored)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int width = stored.fullscreen ? Raylib.GetMonitorWidth(monitor) : stored.width;
        int height = stored.fullscreen ? Raylib.GetMonitorHeight(monitor) : stored.height;
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        do
        {
            Raylib.PollInputEvents();
            if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
            Thread.Sleep(5);
        }
        while (Stopwatch.GetTimestamp() < until);
    }

    private static List<WindowState.Display> Displays()
    {
        var displays = new List<WindowState.Display>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            displays.Add(new((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return displays;
    }

    /// <summary>Notes the window's size and place, unless it is fullscreen.</summary>
    public void Track()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var at = Raylib.GetWindowPosition();
        _windowed.x = (int)at.X; _windowed.y = (int)at.Y;
        _windowed.width = Raylib.GetScreenWidth(); _windowed.height = Raylib.GetScreenHeight();
    }

    /// <summary>Stores the window's last size and place, and whether it was fullscreen, for the next start.</summary>
    public void Remember()
    {
        if (!remembers) return;
        Track();
        _windowed.fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _windowed.Save();
    }
}
