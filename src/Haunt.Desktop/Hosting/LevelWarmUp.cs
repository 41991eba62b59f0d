using System.Diagnostics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Plays the first level for a few frames in a scratch game on a thread of its own, while the real game opens
/// its window and shows the hub, so that the hub's load of the level finds the code it runs compiled and the
/// content every level shares (animations, materials, meshes) already read.
/// </summary>
/// <remarks>
/// A game's state belongs to the thread that runs it, so the scratch game touches nothing of the real one: it
/// keeps its files in a scratch data folder removed afterwards, and its log says nothing. A warm-up that fails
/// costs only the time it took.
/// </remarks>
public static class LevelWarmUp
{
    private const int Frames = 3;

    /// <summary>Starts the warm-up for a windowed run that opens on the hub; other runs have nothing to gain.</summary>
    public static void Begin(Options options)
    {
        if (options.Headless || options.Scene != null || options.Watch) return;
        new Thread(() => Play(options)) { IsBackground = true, Name = "level warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Plays the warm-up on this thread (give it one of its own); returns the level it played, or null when it could not.</summary>
    public static string? Play(Options options)
    {
        long started = Stopwatch.GetTimestamp();
        var warm = options.Copy();
        warm.DataDir = Path.Combine(Path.GetTempPath(), $"haunt-warmup-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}");
        warm.LogFile = null;
        warm.Script = null;
        warm.Record = null;
        warm.Screenshot = null;
        warm.Bench = false;
        warm.Quiet = true;
        warm.Frames = null;
        warm.Seconds = null;
        Log.SilentOnThisThread = true;
        try
        {
            var library = new SceneLibrary(ContentPaths.ToPlay(warm.ContentDir).root);
            if (library.BuildCount < 2) return null;
            warm.Scene = library.BuildNames.ElementAt(1);
            var session = GameSession.Start(warm);
            for (int i = 0; i < Frames && !session.Finished; i++) session.Frame(GameSession.HeadlessFrameTime);
            session.Report();
            StartupClock.Add("level warm-up beside", started);
            return warm.Scene;
        }
        catch (Exception) { return null; }
        finally
        {
            try { Directory.Delete(warm.DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
