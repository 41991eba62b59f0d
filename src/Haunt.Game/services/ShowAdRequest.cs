namespace Haunt.Game;

/// <summary>The reward a rewarded video reports; the game reads neither field.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// What the game hands the publisher kit with each show call: the placement, the level to report,
/// whether the kit sends its own analytics, and the listeners the kit calls back.
/// </summary>
public sealed class ShowAdRequest
{
    public string PlacementName { get; set; } = "";
    /// <summary>What the video promises the player, shown on it; the placement name stands in when empty.</summary>
    public string Offer { get; set; } = "";
    public int Level { get; set; }
    public bool sendAnalyticsEvents;

    /// <summary>The ad started showing (ad unit id).</summary>
    public event Action<string> OnAdDisplayed;
    /// <summary>The player tapped the ad (ad unit id).</summary>
    public event Action<string> OnAdClicked;
    /// <summary>The ad was closed (ad unit id).</summary>
    public event Action<string> OnAdHidden;
    /// <summary>No ad could be shown (ad unit id, error code).</summary>
    public event Action<string, int> OnAdDisplayFailed;
    /// <summary>The video earned its reward (ad unit id, reward).</summary>
    public event Action<string, AdReward> OnAdRewardReceived;

    /// <summary>A rewarded request with the four logging listeners and the reward listener.</summary>
    /// <param name="failureSuffix">The end of the failure line, read when the failure arrives.</param>
    public static ShowAdRequest Rewarded(string placement, int level, Action grant, Func<string> failureSuffix)
    {
        var r = new ShowAdRequest();
        r.OnAdDisplayed += id => Haunt.Engine.Core.Log.Info("Displayed Rewarded Ad :: Ad Unit ID = " + id);
        r.OnAdClicked += id => Haunt.Engine.Core.Log.Info("Clicked Rewarded Ad :: Ad Unit ID = " + id);
        r.OnAdHidden += id => Haunt.Engine.Core.Log.Info("Closed Rewarded Ad :: Ad Unit ID = " + id);
        r.OnAdDisplayFailed += (id, _) => Haunt.Engine.Core.Log.Info("Failed To Display Rewarded Ad :: Ad Unit ID = " + id + failureSuffix());
        r.OnAdRewardReceived += (_, _) => grant();
        r.sendAnalyticsEvents = true;
        r.PlacementName = placement;
        r.Level = level;
        return r;
    }

    internal void RaiseDisplayed(string id) => OnAdDisplayed?.Invoke(id);
    internal void RaiseClicked(string id) => OnAdClicked?.Invoke(id);
    internal void RaiseHidden(string id) => OnAdHidden?.Invoke(id);
    internal void RaiseFailed(string id, int code) => OnAdDisplayFailed?.Invoke(id, code);
    internal void RaiseReward(string id, AdReward reward) => OnAdRewardReceived?.Invoke(id, reward);
}
