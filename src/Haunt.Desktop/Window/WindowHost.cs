using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;

namespace Haunt.Desktop.Window;

/// <summary>
/// Runs the game in a window: portrait, letterboxed to 9:16, resizable. Each frame reads the devices,
/// runs the session's frame, plays sounds, then draws the 3D view, the interface and the overlay.
/// </summary>
public static class WindowHost
{
    private static IDisposable? OnTerminate(Action close)
    {
        try
        {
            return System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, signal => { signal.Cancel = true; close(); });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    public static int Run(GameSession session)
    {
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            Log.Error(problem);
            session.Report();
            return 2;
        }
        GameWindow opened;
        try { opened = new GameWindow(session); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            Log.Error(e.Message);
            session.Report();
            return 2;
        }
        finally { DisplayCheck.Release(); }
        using var window = opened;
        // A terminated window (the desktop logging out, a test harness) ends like a closed one: progress and a
        // recording are written on the way out.
        using var terminate = OnTerminate(window.RequestClose);
        window.Loop();
        window.SaveRecording();
        window.SaveDump();
        session.Report();
        if (session.Options.Bench)
        {
            Console.Out.WriteLine(window.BenchLine());
            Console.Out.WriteLine(session.Bench.StagesLine(withDrawing: true));
        }
        return session.ExitCode;
    }
}

/// <summary>The display would not give the game a window.</summary>
internal sealed class WindowUnavailableException(string message) : Exception(message);
