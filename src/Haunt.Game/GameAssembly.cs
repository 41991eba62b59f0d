namespace Haunt.Game;

/// <summary>Marks the game's assembly and carries the options the launcher hands over.</summary>
public static class GameAssembly
{
    public static LaunchOptions LaunchOptions { get; set; } = new();

    /// <summary>
    /// Puts every process-wide value of the game back to its first-run state: the level counters, the next
    /// level, the launcher's options and the service stand-ins. The host calls it once as a run starts (and
    /// tests before each case), so a run never inherits the values of an earlier one in the same process.
    /// </summary>
    public static void ResetStatics()
    {
        LaunchOptions = new LaunchOptions();
        LevelController.ResetStatics();
        MainController.ResetStatics();
        ConfigDebug.ResetStatics();
        SdkFirstInit.ResetStatics();
        PublisherKit.Reset();
        ProgressionAnalytics.Reset();
        SocialAppEvents.Reset();
        AttributionService.Reset();
        MobileAnalytics.Reset();
        ReviewFlowClient.Reset();
        DataManager.updateShopSystemData = DataManager.clearShopSystemData = false;
    }
}

/// <summary>Service options from the command line: remote configuration and ad fill.</summary>
public sealed class LaunchOptions
{
    public List<KeyValuePair<string, string>> Remote { get; init; } = new();
    public float RemoteDelay { get; init; } = 1f;
    public bool AdsFill { get; init; } = true;
}
