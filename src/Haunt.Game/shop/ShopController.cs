using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The shop's entry and exit in a level: opening swaps the game's interface for the shop's and puts the
/// ghost on the display stand as the preview model; closing reverses every step.
/// </summary>
public sealed class ShopController : Behaviour
{
    private Camera startCamera;
    public GameObject GameUI;
    public GameObject shopBTN;
    public ShopObject shopObject;
    public GameObject shopCanvas;
    public GameObject gameCanvas;
    public PlayerTarget player;
    private LevelRewards levelController;
    public UIShopSystem uIShopSystem;

    public bool IsOpen { get; private set; }

    private readonly ShowAdRequest _bannerRequest = new();

    protected override void OnEnabled()
    {
        levelController = FindFirst<LevelRewards>(includeInactive: true);
        player ??= FindFirst<PlayerTarget>(includeInactive: true); // the level template does not know the scene's ghost
        startCamera = levelController?.IntroCamera;
        shopObject?.GameObject.SetActive(false);
    }

    public void OpenShop()
    {
        PublisherKit.HideBanner();
        GameUI?.SetActive(false);
        shopBTN?.SetActive(false);
        shopCanvas?.SetActive(true);
        gameCanvas?.SetActive(false);
        if (startCamera != null) startCamera.Enabled = false;
        if (player != null)
        {
            // The stand is shown before the ghost goes onto it, so the ghost never sits under a hidden parent.
            shopObject?.GameObject.SetActive(true);
            if (shopObject != null) player.ShowOnStand(shopObject.Transform, shopObject.modelTransform ?? shopObject.Transform);
            else
            {
                if (player.rb != null) player.rb.IsKinematic = true;
                player.StopSteering();
            }
        }
        shopObject?.GameObject.SetActive(true);
        IsOpen = true;
    }

    public void CloseShop()
    {
        uIShopSystem?.selectButton?.SetActive(false);
        uIShopSystem?.ResetItem();
        GameUI?.SetActive(true);
        // Back to the screen the shop was opened from, whichever way it closes (the close button, a random unlock).
        if (IsOpen)
        {
            shopBTN?.SetActive(true);
            PublisherKit.ShowBanner(_bannerRequest);
        }
        shopCanvas?.SetActive(false);
        gameCanvas?.SetActive(true);
        if (startCamera != null) startCamera.Enabled = true;
        player?.LeaveStand();
        shopObject?.GameObject.SetActive(false);
        IsOpen = false;
    }
}
