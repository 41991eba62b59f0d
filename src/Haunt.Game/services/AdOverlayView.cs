using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The kit's full-screen ad: a countdown of <see cref="Duration"/> seconds and a close button. A
/// rewarded video that runs to the end pays its reward and closes itself; closing it early pays nothing.
/// </summary>
public sealed class AdOverlayView : Behaviour
{
    public enum Kind { Rewarded, Interstitial }

    public const float Duration = 3f;
    private static readonly string[] Seconds = ["0", "1", "2", "3"];

    public Text countdownText;
    public Text titleText;
    public Text placementText;
    public Text hintText;

    private ShowAdRequest _request;
    private string _adUnit;
    private Kind _kind;
    private float _left;
    private int _shownSecond = -1;

    /// <summary>The placement now showing, or null.</summary>
    public string Placement => _request?.PlacementName;

    internal void Open(ShowAdRequest request, string adUnit, Kind kind)
    {
        _request = request;
        _adUnit = adUnit;
        _kind = kind;
        _left = Duration;
        _shownSecond = -1;
        if (titleText != null) titleText.Value = kind == Kind.Rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT";
        if (placementText != null) placementText.Value = string.IsNullOrEmpty(request.Offer) ? request.PlacementName : request.Offer;
        if (hintText != null) hintText.Value = kind == Kind.Rewarded ? "Reward in a moment..." : "Back to the game in a moment...";
        GameObject.SetActive(true);
        ShowSecond();
        PublisherKit.ReportAd(request, adUnit, "displayed");
        request.RaiseDisplayed(adUnit);
    }

    protected override void OnUpdate()
    {
        if (_request == null) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left > 1e-4f) { ShowSecond(); return; }
        var request = _request;
        if (_kind == Kind.Rewarded)
        {
            PublisherKit.ReportAd(request, _adUnit, "reward_received");
            request.RaiseReward(_adUnit, new AdReward("reward", 1));
        }
        Finish(request);
    }

    /// <summary>The close button: ends the ad at once; a rewarded video closed early pays nothing.</summary>
    public void CloseAd()
    {
        if (_request != null) Finish(_request);
    }

    /// <summary>A tap on the ad itself.</summary>
    public void ClickAd()
    {
        if (_request != null) _request.RaiseClicked(_adUnit);
    }

    private void Finish(ShowAdRequest request)
    {
        _request = null;
        GameObject.SetActive(false);
        PublisherKit.ReportAd(request, _adUnit, "hidden");
        request.RaiseHidden(_adUnit);
    }

    private void ShowSecond()
    {
        int s = Math.Clamp((int)MathF.Ceiling(_left), 0, 3);
        if (s == _shownSecond || countdownText == null) return;
        _shownSecond = s;
        countdownText.Value = Seconds[s];
    }
}
