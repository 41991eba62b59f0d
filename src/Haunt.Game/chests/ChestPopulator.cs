using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// Decides what the chest room's chests hold when the room starts (one skin, preferably one the player does
/// not own, and gems in the others) and owns the room's video that grants three more keys.
/// </summary>
/// <remarks>Every closed chest reads the same, so nothing tells the skin chest from a gem chest until it is
/// opened. Nothing of the draw is saved: every visit draws anew. When every skin is already owned the skin
/// chest holds gems instead, so a visit never pays a prize the player has.</remarks>
public sealed class ChestPopulator : Behaviour
{
    public const string Placement = "Chest Room Placement";
    public const string RewardPlacement = "AddExtraKey";

    public List<Chest> chestItems = new();
    public List<SkinItem> skinItems = new();
    public Image bestPrize;
    public ChestManager chestManager;
    private ShowAdRequest _AddKeyRequest;

    private readonly List<SkinItem> _unowned = new();

    /// <summary>The chest that holds the skin this visit, or −1 when every chest holds gems.</summary>
    public int SkinChest { get; private set; } = -1;

    protected override void OnStart()
    {
        PublisherKit.HideBanner();
        _AddKeyRequest = ShowAdRequest.Rewarded(Placement, 0, GrantKeyRV, static () => "Level: Chest_Room");
        // the catalogue must hold the saved skins before the draw asks which are owned
        DataManager.Instance?.Init();
        DrawPrizes();
    }

    private void DrawPrizes()
    {
        var skin = DrawUnownedSkin();
        int s = GameRandom.Range(0, 9);
        SkinChest = -1;
        for (int i = 0; i < chestItems.Count; i++)
        {
            var chest = chestItems[i];
            chest.ShowPrize(amount: false, skin: false);
            chest.Hide();
            if (i == s && skin != null)
            {
                SkinChest = i;
                chest.type = Chest.ChestType.ShopItem;
                chest.shopItem = skin.shopItem;
                if (chest.itemImg != null) chest.itemImg.Sprite = skin.Picture;
                if (bestPrize != null) bestPrize.Sprite = skin.Picture;
                continue;
            }
            if (i == s) Log.Info($"Every skin is owned; chest {i} holds gems instead");
            chest.type = Chest.ChestType.Gem;
            chest.shopItem = null;
            chest.Amount = GameRandom.Range(20, 150);
        }
    }

    /// <summary>One of the skins the player does not own yet, uniformly; null when they own them all.</summary>
    private SkinItem DrawUnownedSkin()
    {
        _unowned.Clear();
        foreach (var s in skinItems)
            if (s?.shopItem != null && !s.shopItem.isBought) _unowned.Add(s);
        return _unowned.Count == 0 ? null : _unowned[GameRandom.Range(0, _unowned.Count)];
    }

    /// <summary>The key offer's button: the video that grants three keys.</summary>
    public void ShowKeyRV() => PublisherKit.ShowRewardedVideo(_AddKeyRequest, -1);

    /// <summary>The video paid out: three keys, once per visit.</summary>
    public void GrantKeyRV()
    {
        ProgressionAnalytics.RewardReceivedEvent(RewardPlacement);
        chestManager?.Get3Keys();
    }
}
