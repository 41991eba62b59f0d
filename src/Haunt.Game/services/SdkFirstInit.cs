using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Starts the analytics services with the app: progression at once, the social, attribution and
/// mobile analytics services when the publisher kit is initialised, each fed by a forwarder
/// subscribed to the kit's event streams.
/// </summary>
public sealed class SdkFirstInit : Behaviour
{
    public static SdkFirstInit Instance => SharedInstance.Of<SdkFirstInit>();
    [ThreadStatic] private static bool _started;

    /// <summary>The attribution service's settings for this game.</summary>
    internal const string AttributionAppToken = "hauntgame01a";
    internal const string AttributionDefaultTracker = "hauntorganic";

    protected override void OnCreate() => SharedInstance.KeepFirst(this);

    // Moved out of the scene before its first frame rather than at creation, while the scene's roots are still being activated.
    protected override void OnStart()
    {
        if (Instance == this) GameObject.KeepAcrossLoads(GameObject);
    }

    [RunAtStartup]
    private static void OnGameStart()
    {
        if (_started) return;
        _started = true;
        ProgressionAnalytics.Initialize();
        PublisherKit.AddInitializedListener(OnKitInitialized);
    }

    private static void OnKitInitialized()
    {
        SocialAppEvents.Initialize();
        AttributionService.Start(new AttributionService.Config(
            AttributionAppToken, AttributionService.Environment.Production,
            AttributionService.LogLevel.Verbose, AllowSuppressLogLevel: true, AttributionDefaultTracker));
        InitSocialAndAttribution();
        MobileAnalytics.CheckDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : MobileAnalytics.DependencyStatus.UnavailableOther;
            if (status == MobileAnalytics.DependencyStatus.Available) PublisherKit.GameEvents += LogMobileAnalyticsEvent;
            else Log.Error($"Could not resolve all mobile analytics dependencies: {status}");
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Subscribes the social and attribution forwarders to the kit's streams.</summary>
    public static void InitSocialAndAttribution()
    {
        PublisherKit.GameEvents += LogSocialEvent;
        PublisherKit.UserAcquisitionEvents += LogAttributionEvent;
    }

    /// <summary>Forwards a game event to the social app-event service, if it is initialised.</summary>
    public static void LogSocialEvent(KitEvent e)
    {
        if (!SocialAppEvents.IsInitialized) return;
        SocialAppEvents.LogAppEvent(e.Name, null, e.Parameters);
    }

    /// <summary>Forwards a user-acquisition event to the attribution service as an event token.</summary>
    public static void LogAttributionEvent(KitEvent e) => AttributionService.TrackEvent(new AttributionService.Event(e.Name));

    /// <summary>Forwards a game event to the mobile analytics service with typed parameters.</summary>
    public static void LogMobileAnalyticsEvent(KitEvent e)
    {
        var list = new MobileAnalytics.Parameter[e.Parameters.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var (key, value) = e.Parameters[i];
            list[i] = value switch
            {
                string s => new MobileAnalytics.Parameter(key, s),
                long l => new MobileAnalytics.Parameter(key, l),
                double d => new MobileAnalytics.Parameter(key, d),
                _ => new MobileAnalytics.Parameter(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
            };
        }
        MobileAnalytics.LogEvent(e.Name, list);
    }

    internal static void ResetStatics() => _started = false;

    /// <summary>Runs the start-up again in a fresh world (tests).</summary>
    internal static void RunStartup() => OnGameStart();
}
