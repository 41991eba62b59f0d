using Haunt.Desktop.Hosting;

namespace Haunt.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 a normal end, 2 bad options or files, 3 an input-script step failed.</summary>
    public static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (OptionException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        GameSession session;
        try { session = GameSession.Start(options); }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        return options.Headless ? HeadlessHost.Run(session) : Window.WindowHost.Run(session);
    }
}
