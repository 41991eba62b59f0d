using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>The VIP offer panel: the drawn VIP level's picture and name, opened for a rewarded video.</summary>
public sealed class VipLevelController : Behaviour
{
    public Image vipLevelImage;
    public Text vipLevelName;
    private ShowAdRequest _VipLevelRequest;

    protected override void OnEnabled()
    {
        var vip = MainController.currentVipLevel;
        if (vip == null) return;
        if (vipLevelImage != null) vipLevelImage.Sprite = vip.sceneSprite;
        if (vipLevelName != null) vipLevelName.Value = vip.levelName;
    }

    protected override void OnStart() => _VipLevelRequest ??= NewRequest();

    // Hidden (closed, taken, or its level left): the offer is no longer open.
    protected override void OnDisabled() => PlayerSession.Current.CloseVipOffer();

    private ShowAdRequest NewRequest() =>
        ShowAdRequest.Rewarded("Vip Level Placement", 0, GrantVipRV, () => "Level: Chest_Room");

    /// <summary>The offer's button: asks for the VIP video.</summary>
    public void ShowVipRV()
    {
        // the button can be tapped in the frame the panel appears, before its first frame
        _VipLevelRequest ??= NewRequest();
        PublisherKit.ShowRewardedVideo(_VipLevelRequest, -1);
    }

    private void GrantVipRV()
    {
        ProgressionAnalytics.RewardReceivedEvent("vipLevel");
        OpenVipLevel();
    }

    /// <summary>Leaves the level for the hub, which opens the offered VIP level.</summary>
    public void OpenVipLevel()
    {
        PlayerSession.Current.TakeVipOffer();
        SceneManager.LoadScene("Main");
    }
}
