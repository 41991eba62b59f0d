namespace Haunt.Desktop.Hosting;

/// <summary>Runs the game without a window, in fixed frames of 1/60 s, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public static int Run(GameSession session)
    {
        while (!session.Finished) session.Frame(GameSession.HeadlessFrameTime);
        session.Report();
        return session.ExitCode;
    }
}
