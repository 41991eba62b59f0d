using Haunt.Engine.Core;

namespace Haunt.Game;

public static partial class PublisherKit
{
    public const string RewardedAdUnit = "rewarded-standin";
    public const string InterstitialAdUnit = "interstitial-standin";
    public const string BannerAdUnit = "banner-standin";
    /// <summary>The error code of a show that found no ad to fill it.</summary>
    public const int NoFillError = 204;
    /// <summary>The error code of a show while another ad is on screen.</summary>
    public const int AlreadyShowingError = 409;

    /// <summary>The level from which interstitials may play.</summary>
    [field: ThreadStatic] public static int InterstitialStartLevel { get; set; }
    /// <summary>Seconds after the kit's start before the first interstitial, and between two of them.</summary>
    [field: ThreadStatic] public static float InterstitialStartTimer { get; set; }

    /// <summary>The kit's debug logger.</summary>
    public static KitLogger Logger => _logger ??= new();
    [ThreadStatic] private static KitLogger _logger;

    // Unset on a fresh thread: no interstitial has played yet.
    [ThreadStatic] private static double? _lastInterstitial;
    private static double _lastInterstitialAt { get => _lastInterstitial ?? double.NegativeInfinity; set => _lastInterstitial = value; }
    [ThreadStatic] private static AdOverlayView _overlay;
    [ThreadStatic] private static GameObject _banner;

    private static bool AdsFill => LaunchOptions.Current.AdsFill;

    /// <summary>Shows a rewarded video for <paramref name="request"/>; a negative level keeps the request's own.</summary>
    public static void ShowRewardedVideo(ShowAdRequest request, int level = -1)
    {
        if (MissingRequest(request)) return;
        if (level >= 0) request.Level = level;
        TryOpenOverlay(request, RewardedAdUnit, AdOverlayView.Kind.Rewarded);
    }

    /// <summary>Shows an interstitial when the pacing allows; a negative level keeps the request's own.</summary>
    public static void ShowInterstitial(ShowAdRequest request, int level = -1)
    {
        if (MissingRequest(request)) return;
        if (level >= 0) request.Level = level;
        EnsureStarted();
        double now = World.Current.Time.UnscaledTimeAsDouble;
        if (request.Level < InterstitialStartLevel || now - _host.StartedAt < InterstitialStartTimer || now - _lastInterstitialAt < InterstitialStartTimer)
        {
            Logger.Log($"Interstitial paced out at level {request.Level}");
            return;
        }
        if (TryOpenOverlay(request, InterstitialAdUnit, AdOverlayView.Kind.Interstitial)) _lastInterstitialAt = now;
    }

    /// <summary>Shows the banner strip at the bottom of the screen.</summary>
    public static void ShowBanner(ShowAdRequest request)
    {
        if (MissingRequest(request)) return;
        EnsureStarted();
        if (!AdsFill)
        {
            request.RaiseFailed(BannerAdUnit, NoFillError);
            return;
        }
        if (!GameObject.IsAlive(_banner))
        {
            _banner = InstantiateKitPrefab("level/AdBanner");
            if (_banner == null) { request.RaiseFailed(BannerAdUnit, NoFillError); return; }
        }
        _banner.SetActive(true);
        request.RaiseDisplayed(BannerAdUnit);
    }

    /// <summary>Hides the banner strip.</summary>
    public static void HideBanner()
    {
        EnsureStarted();
        if (GameObject.IsAlive(_banner)) _banner.SetActive(false);
    }

    /// <summary>True while the banner strip is shown.</summary>
    public static bool BannerShown => GameObject.IsAlive(_banner) && _banner.ActiveSelf;

    /// <summary>True while a video or interstitial covers the screen.</summary>
    public static bool AdShowing => _overlay != null && !_overlay.IsDestroyed && _overlay.GameObject.ActiveSelf;

    // a show asked for before its component has built its requests
    private static bool MissingRequest(ShowAdRequest request)
    {
        if (request != null) return false;
        Logger.LogError("An ad was asked for without a show request; nothing is shown");
        return true;
    }

    /// <summary>
    /// Builds the ad overlay, hidden, when a level starts, so that the first video or interstitial (often on the
    /// win frame) only shows it instead of reading and placing a prefab mid-play.
    /// </summary>
    public static void PrepareOverlay()
    {
        EnsureStarted();
        if (AdsFill) EnsureOverlay();
    }

    private static bool EnsureOverlay()
    {
        if (_overlay != null && !_overlay.IsDestroyed) return true;
        var go = InstantiateKitPrefab("level/AdOverlay");
        _overlay = go?.GetComponentInChildren<AdOverlayView>(includeInactive: true);
        return _overlay != null;
    }

    private static bool TryOpenOverlay(ShowAdRequest request, string adUnit, AdOverlayView.Kind kind)
    {
        EnsureStarted();
        if (!AdsFill)
        {
            request.RaiseFailed(adUnit, NoFillError);
            return false;
        }
        if (AdShowing)
        {
            request.RaiseFailed(adUnit, AlreadyShowingError);
            return false;
        }
        if (!EnsureOverlay())
        {
            Logger.LogError("The ad overlay prefab is missing");
            request.RaiseFailed(adUnit, NoFillError);
            return false;
        }
        _overlay.Open(request, adUnit, kind);
        return true;
    }

    /// <summary>Places a kit prefab in the scene that survives loads, hidden until used.</summary>
    private static GameObject InstantiateKitPrefab(string name)
    {
        EnsureStarted();
        var template = World.Current.Library.Prefab(name);
        if (template == null) return null;
        var go = GameObject.Instantiate(template, _host.Transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>The kit's own record of an ad, sent when the request asks for it.</summary>
    internal static void ReportAd(ShowAdRequest request, string adUnit, string what)
    {
        if (!request.sendAnalyticsEvents) return;
        LogEvent("ad_" + what, [
            new("placement", request.PlacementName),
            new("adUnit", adUnit),
            new("level", (long)request.Level),
        ]);
    }

    private static void ResetAds()
    {
        InterstitialStartLevel = 0;
        InterstitialStartTimer = 0;
        _lastInterstitialAt = double.NegativeInfinity;
        _overlay = null;
        _banner = null;
    }
}

/// <summary>The kit's debug logger: a default level and an error call.</summary>
public sealed class KitLogger
{
    public void Log(string message) => Haunt.Engine.Core.Log.Info(message);
    public void LogError(string message) => Haunt.Engine.Core.Log.Error(message);
}
