namespace Haunt.Game;

/// <summary>Marks the game's assembly and carries the options the launcher hands over.</summary>
/// <remarks>
/// The player's session (level counters, the VIP level to come, the remote values in force) and the shared
/// instances belong to the world (<see cref="PlayerSession"/>, <see cref="SharedInstance"/>). The launcher's options
/// and the stand-ins for outside services are statics, one set per thread that runs a game: the desktop host runs
/// one, tests run several side by side.
/// </remarks>
public static class GameAssembly
{
    public static LaunchOptions LaunchOptions { get => LaunchOptions.Current; set => LaunchOptions.Current = value; }

    /// <summary>
    /// Puts the launcher's options and the service stand-ins back to their first-run state. The host calls it once as a run starts (and
    /// tests before each case), so a run never inherits the values of an earlier one in the same process.
    /// </summary>
    public static void ResetStatics()
    {
        LaunchOptions = new LaunchOptions();
        SdkFirstInit.ResetStatics();
        PublisherKit.Reset();
        ProgressionAnalytics.Reset();
        SocialAppEvents.Reset();
        AttributionService.Reset();
        MobileAnalytics.Reset();
        ReviewFlowClient.Reset();
    }
}
