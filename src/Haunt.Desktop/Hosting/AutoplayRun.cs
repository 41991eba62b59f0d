using System.Globalization;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Game.Autoplay;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Runs of the automatic player that play one level after another headless, each in a scratch data folder:
/// <c>--autoplay --report</c> (every level over seeds and first-tap delays, then a table) and
/// <c>--check --play</c> (every level once; a level it cannot win is a content problem).
/// </summary>
public static class AutoplayRun
{
    /// <summary>How one play went: the exit code, why it gave up (null when it won), and its figures.</summary>
    public sealed record Outcome(int ExitCode, string? Why, PlayRecord Record);

    /// <summary>Frames one play may take at most: the player gives up on a level long before.</summary>
    private const int FrameCap = 60 * 200;

    /// <summary>Plays <paramref name="scene"/> once with the automatic player, headless, until its win panel or until it gives up.</summary>
    public static Outcome PlayOnce(Options template, string scene, int seed, float firstTap)
    {
        var o = template.Copy();
        o.Headless = true;
        o.Scene = scene;
        o.Seed = seed;
        o.FirstTap = firstTap;
        o.Autoplay = true;
        o.Report = o.Check = o.Play = o.Bench = false;
        o.Record = o.Script = o.LogFile = null;
        o.Frames = null;
        o.Seconds = null;
        o.Quiet = true;
        o.DataDir = Path.Combine(Path.GetTempPath(), $"haunt-autoplay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            var session = GameSession.Start(o);
            for (int frame = 0; !session.Finished && frame < FrameCap; frame++) session.Frame(GameSession.HeadlessFrameTime);
            session.Report();
            var player = session.Autoplay ?? throw new InvalidOperationException("an autoplay run has its automatic player");
            string? why = player.Won ? null : player.Why ?? (session.ExitCode != 0 ? $"the run ended with exit code {session.ExitCode}" : "not won");
            return new Outcome(player.Won ? 0 : session.ExitCode == 0 ? 3 : session.ExitCode, why, player.Record);
        }
        finally
        {
            Log.EchoToConsole = echo;
            try { Directory.Delete(o.DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The levels a run without <c>--scene</c> plays: the build's regular and VIP levels.</summary>
    public static List<string> Levels(SceneLibrary library, string? scene) =>
        scene != null ? [scene] : library.BuildNames.Where(n => n is not ("Main" or "Chest")).ToList();

    /// <summary><c>--autoplay --report</c>: every level at seeds 1-20 and first taps 0-3 s (or the ones given), then the table.</summary>
    public static int Report(Options options, TextWriter output, TextWriter progress)
    {
        var library = Library(options);
        if (options.Scene != null && !library.Contains(options.Scene))
        {
            Console.Error.WriteLine($"unknown scene '{Options.Printable(options.Scene)}'");
            return 2;
        }
        int[] seeds = options.Seed is { } given ? [given] : Enumerable.Range(1, 20).ToArray();
        float[] taps = options.FirstTap.HasValue ? [options.FirstTap.Value] : [0f, 1f, 2f, 3f];
        var total = new PlayRecord();
        var failures = new List<string>();
        foreach (var scene in Levels(library, options.Scene))
        {
            foreach (var seed in seeds)
                foreach (var tap in taps)
                {
                    var outcome = PlayOnce(options, scene, seed, tap);
                    total.Add(outcome.Record);
                    if (outcome.Why != null) failures.Add(string.Create(CultureInfo.InvariantCulture, $"{scene} seed {seed} first tap {tap:0.#} s: {outcome.Why}"));
                }
            progress.WriteLine($"autoplay: {scene} done");
        }
        output.Write(total.Table());
        foreach (var f in failures) output.WriteLine("failed: " + f);
        return failures.Count == 0 ? 0 : 3;
    }

    /// <summary><c>--check --play</c>: each level played once; one it cannot win is reported as <c>file: level: not winnable: why</c>.</summary>
    public static void CheckPlay(Options options, SceneLibrary library, ContentCheck check)
    {
        foreach (var scene in Levels(library, options.Scene))
        {
            var outcome = PlayOnce(options, scene, options.Seed ?? 1, options.FirstTap ?? 0f);
            if (outcome.Why == null) continue;
            string why = outcome.Why.StartsWith("not winnable: ", StringComparison.Ordinal) ? outcome.Why["not winnable: ".Length..] : outcome.Why;
            check.Report(Path.Combine(library.ContentRoot, "scenes", scene + ".json"), scene, "not winnable", why);
        }
    }

    private static SceneLibrary Library(Options options) =>
        new(options.ContentDir == null ? null : Path.GetFullPath(options.ContentDir));
}
