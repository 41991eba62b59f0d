using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Owns the remote configuration for the whole run: asks the kit to load it, reports the A/B group,
/// hands the interstitial pacing to the kit and sets the first custom dimension.
/// </summary>
public sealed class ConfigDebug : Behaviour
{
    private static ConfigDebug _instance;
    public static ConfigDebug Instance => _instance;

    internal PlayerConfig playerConfig;
    public bool isGameStarted;

    /// <summary>The remote <c>viplevel</c>, 0 until the configuration exists.</summary>
    public static int VipLevelSetting => _instance?.playerConfig?.viplevel ?? 0;

    protected override void OnCreate()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnStart()
    {
        // a later copy is destroyed only at the end of its first frame; it must not start up meanwhile
        if (_instance != this) return;
        GameObject.KeepAcrossLoads(GameObject);
        if (isGameStarted) return;
        playerConfig = new PlayerConfig();
        var config = playerConfig;
        PublisherKit.OnAdServiceInitialized(() => PublisherKit.LoadRemoteConfig(config));
        PublisherKit.LogEvent("ab_test", [new("ab_experiment_group", config.ab_experiment_group)]);
        PublisherKit.InterstitialStartTimer = config.interstitialTimer;
        PublisherKit.InterstitialStartLevel = config.interstitialStartLevel;
        ProgressionAnalytics.SetCustomDimension(1, config.viplevel != 0 ? "progression02" : "progression01");
        isGameStarted = true;
    }

    internal static void ResetStatics() => _instance = null;
}
