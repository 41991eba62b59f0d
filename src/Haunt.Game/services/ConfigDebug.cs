using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Owns the remote configuration for the whole run: asks the kit to load it, reports the A/B group,
/// hands the interstitial pacing to the kit and sets the first custom dimension.
/// </summary>
public sealed class ConfigDebug : Behaviour
{
    public static ConfigDebug Instance => SharedInstance.Of<ConfigDebug>();

    /// <summary>The remote values in force, held by the player's session.</summary>
    internal PlayerConfig playerConfig { get => PlayerSession.Current.Remote; private set => PlayerSession.Current.Remote = value; }
    public bool isGameStarted;

    /// <summary>The remote <c>viplevel</c> in force, 0 until the configuration exists.</summary>
    public static int VipLevelSetting => PlayerSession.Current.VipMode;

    protected override void OnCreate() => SharedInstance.KeepFirst(this);

    protected override void OnStart()
    {
        // a later copy is destroyed only at the end of its first frame; it must not start up meanwhile
        if (Instance != this) return;
        GameObject.KeepAcrossLoads(GameObject);
        if (isGameStarted) return;
        // Until a fetch arrives, what the last run fetched stands, or on a first start the values the game ships.
        var config = new PlayerConfig();
        if (!PublisherKit.ActivateLastFetched(config)) PublisherKit.ApplyShippedConfig(config);
        playerConfig = config;
        PublisherKit.OnAdServiceInitialized(() => PublisherKit.LoadRemoteConfig(new PlayerConfig(), Fetched));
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

    /// <summary>The values are about to be used (the first interstitial request): hand over those in force.</summary>
    public static void BeforeFirstUse()
    {
        if (Instance is { playerConfig: not null } config) config.HandOver();
    }

    /// <summary>
    /// A level opened directly (a level author's --scene run) never passed the hub, which starts the remote
    /// configuration; start it here so the level paces its interstitials as it will in play.
    /// </summary>
    internal static void EnsureStarted()
    {
        if (Instance != null) return;
        PublisherKit.EnsureStarted(); // the kit first, as when the hub starts them
        new GameObject("ConfigDebug", World.Current.PersistentScene).AddComponent<ConfigDebug>();
    }
}
