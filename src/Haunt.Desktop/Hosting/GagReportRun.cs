using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// <c>--gag-report</c>: plays every level's solution headless, each in a scratch data folder, and prints one
/// <c>gag:</c> line per level from a <see cref="GagRecorder"/> (the columns are explained in the README).
/// </summary>
public static class GagReportRun
{
    /// <summary>Frames a level may take before its run is given up (three minutes of play).</summary>
    private const int FrameCap = 60 * 180;

    public static int Run(Options options, TextWriter output)
    {
        int failures = 0;
        foreach (var (scene, script) in SolvedLevels(options))
        {
            var recorder = Record(options, scene, script, out string? failure);
            if (failure != null) { output.WriteLine($"gag: level={scene} failed: {failure}"); failures++; continue; }
            output.WriteLine(recorder.Line());
            if (recorder.MaxPenetration > 0.05f) output.WriteLine($"  deepest: {recorder.DeepestPair} at {recorder.DeepestAt:0.00} s into the gag");
            if (!recorder.GagSeen || recorder.FellIntoVoid) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Every level of the build with a solution, and that solution's file.</summary>
    public static IEnumerable<(string Scene, string Script)> SolvedLevels(Options options)
    {
        // The folder a run plays: a source checkout's content/, so a solution just written there is played too.
        var library = new SceneLibrary(ContentPaths.ToPlay(options.ContentDir).root);
        var solutions = Path.Combine(library.ContentRoot, "solutions");
        foreach (var scene in library.BuildNames)
        {
            var script = Path.Combine(solutions, scene + ".json");
            if (scene is not ("Main" or "Chest") && File.Exists(script)) yield return (scene, script);
        }
    }

    /// <summary>Plays one level's solution headless and watches its gag.</summary>
    public static GagRecorder Record(Options options, string scene, string script, out string? failure)
    {
        var recorder = new GagRecorder();
        failure = Replay(options, scene, script, recorder.AfterFrame, () => recorder.Finished);
        if (failure == null && !recorder.Finished) failure = recorder.GagSeen ? "the win panel never showed" : "the gag never started";
        return recorder;
    }

    /// <summary>
    /// Plays one level's solution headless in a scratch data folder, calling <paramref name="afterFrame"/> after
    /// every frame until the run ends or <paramref name="done"/> says so; returns why it failed, or null.
    /// </summary>
    public static string? Replay(Options options, string scene, string script, Action<World> afterFrame, Func<bool> done)
    {
        string? failure = null;
        var dir = Path.Combine(Path.GetTempPath(), $"haunt-gag-{Environment.ProcessId}-{scene}");
        var run = options.Copy();
        run.Headless = true; run.Scene = scene; run.Script = script; run.DataDir = dir;
        run.RemoteDelay = 0f; run.Quiet = true; run.Bench = false; run.LogFile = null;
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            var session = GameSession.Start(run);
            for (int frame = 0; !session.Finished && frame < FrameCap && !done(); frame++)
            {
                session.Frame(GameSession.HeadlessFrameTime);
                afterFrame(session.World);
            }
            if (session.Finished && session.ExitCode != 0) failure = $"the solution ended with exit code {session.ExitCode}";
            session.Report();
        }
        finally
        {
            Log.EchoToConsole = echo;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return failure;
    }
}
