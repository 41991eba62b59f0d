using Haunt.Desktop.Hosting;

namespace Haunt.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 a normal end, 1 an unexpected failure, 2 bad options or files, 3 an input-script step failed.</summary>
    /// <summary>Where the painted icons are kept: in the run's data folder, or nowhere when it cannot be named.</summary>
    private static string? IconCacheFile(Options options)
    {
        try { return Path.Combine(Path.GetFullPath(Engine.Storage.DataFolder.Resolve(options.DataDir)), Rendering.PaintedIconCache.FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    public static int Main(string[] args)
    {
        StartupClock.Start();
        ParentConsole.Attach();
        Options options;
        try { options = Options.Parse(args); }
        catch (OptionException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Haunt.Engine.Core.Log.Verbose = options.Verbose;
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"Haunt {Haunt.Engine.Core.Application.Version}");
            return 0;
        }
        try
        {
            if (options.Check) return ContentCheckRun.Run(options, Console.Out);
            if (options.Autoplay && options.Report) return AutoplayRun.Report(options, Console.Out, Console.Error);
            if (options.Format) return ContentFormatRun.Run(options, Console.Out);
            if (options.GagReport) return GagReportRun.Run(options, Console.Out);
            if (options.LegReport) return LegReportRun.Run(options, Console.Out);
            if (options.ExportIcons != null)
            {
                try { Rendering.AppIcon.Export(options.ExportIcons); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"--export-icons cannot write into '{Options.Printable(options.ExportIcons)}': {e.Message}");
                    return 2;
                }
                return 0;
            }
            // The window's icons are painted, and the first level played in a scratch game, beside the start.
            if (!options.Headless) Rendering.PaintedArt.Begin(IconCacheFile(options));
            GameSession session;
            try
            {
                if (options.Bench && options.Headless) GameSession.WarmUp(options);
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                session = GameSession.Start(options);
                StartupClock.Add("content", started);
                LevelWarmUp.Begin(options);
            }
            catch (StartupException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            return options.Headless ? HeadlessHost.Run(session) : Window.WindowHost.Run(session);
        }
        catch (Exception e)
        {
            // Never a bare stack trace: one line, and an exit code a script can test.
            Console.Error.WriteLine(GameSession.FailureLine(e));
            return GameSession.ExitCodeFor(e);
        }
    }
}
