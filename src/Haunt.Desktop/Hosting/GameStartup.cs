namespace Haunt.Desktop.Hosting;

/// <summary>Hands the command line's service options (remote configuration, ads) to the game before it starts.</summary>
public static class GameStartup
{
    public static void Configure(Options options)
    {
        // The game's service stand-ins read these when they start.
        Haunt.Game.GameAssembly.LaunchOptions = new Haunt.Game.LaunchOptions
        {
            Remote = options.Remote.ToList(),
            RemoteDelay = options.RemoteDelay,
            AdsFill = options.Ads != "nofill",
        };
    }
}
