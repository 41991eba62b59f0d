using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Owns the remote configuration for the whole run: asks the kit to load it, reports the A/B group,
/// hands the interstitial pacing to the kit and sets the first custom dimension.
/// </summary>
public sealed class ConfigDebug : Behaviour
{
    [ThreadStatic] private static ConfigDebug _instance;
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
        // What the last run fetched is active from the start, as remote-configuration services do; this run's
        // fetch is taken too if it arrives before the values are first used, and otherwise waits for the next start.
        bool kept = PublisherKit.ActivateLastFetched(playerConfig);
        PublisherKit.OnAdServiceInitialized(() => PublisherKit.LoadRemoteConfig(new PlayerConfig(), Fetched));
        if (kept) HandOver();
        isGameStarted = true;
    }

    private void Fetched(PlayerConfig fetched)
    {
        if (!_handedOver)
        {
            fetched.CopyTo(playerConfig);
            HandOver();
        }
        // the hub and the bar read the VIP mode each time they decide
        else playerConfig.viplevel = fetched.viplevel;
    }

    /// <summary>The values have been reported and handed to the kit; later fetches wait for the next start.</summary>
    public bool HandedOver => _handedOver;
    private bool _handedOver;

    /// <summary>Reports the A/B group, hands the interstitial pacing to the kit and sets the first custom dimension, once.</summary>
    private void HandOver()
    {
        if (_handedOver) return;
        _handedOver = true;
        var config = playerConfig;
        PublisherKit.LogEvent("ab_test", [new("ab_experiment_group", config.ab_experiment_group)]);
        PublisherKit.InterstitialStartTimer = config.interstitialTimer;
        PublisherKit.InterstitialStartLevel = config.interstitialStartLevel;
        ProgressionAnalytics.SetCustomDimension(1, config.viplevel != 0 ? "progression02" : "progression01");
    }

    /// <summary>The values are about to be used (the first interstitial request): hand over what there is.</summary>
    public static void BeforeFirstUse()
    {
        if (_instance != null && !_instance.IsDestroyed && _instance.playerConfig != null) _instance.HandOver();
    }

    /// <summary>
    /// A level opened directly (a level author's --scene run) never passed the hub, which starts the remote
    /// configuration; start it here so the level paces its interstitials as it will in play.
    /// </summary>
    internal static void EnsureStarted()
    {
        if (_instance != null && !_instance.IsDestroyed) return;
        PublisherKit.EnsureStarted(); // the kit first, as when the hub starts them
        new GameObject("ConfigDebug", World.Current.PersistentScene).AddComponent<ConfigDebug>();
    }

    internal static void ResetStatics() => _instance = null;
}
