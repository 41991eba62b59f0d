using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The progress bar of a block of five levels: slot labels, a fill, the key icons, and the block's
/// events: a key pickup in slots 1 and 3, the VIP offer at the start of slot 4, the gift on winning it.
/// </summary>
public sealed class LevelBar : Behaviour
{
    public List<Text> lvlTexts1 = new();
    public List<Text> lvlTexts2 = new();
    public Image fillImage;
    [Serialized] private int currentIndex;
    [Serialized] private int firstLevel;
    public GameObject giftPanel;
    public GameObject vipPanel;
    public Sprite key;
    public Sprite noKey;
    public Image[] keys = [];
    public GameObject keyCollectable;
    public GameObject keyArrow;
    private bool lerp;
    private float crrValue;
    private float targetValue;

    /// <summary>The stored level number at which the last key was picked up.</summary>
    public const string KeyWonAtKey = "KeyWonAt";

    /// <summary>The current slot, 0 to 4.</summary>
    public int CurrentIndex => currentIndex;

    protected override void OnCreate()
    {
        // a VIP level stands outside the blocks of five: no bar, and no key lies in it
        if (!PlayerSession.Current.PlayingVip) return;
        keyCollectable?.SetActive(false);
        keyArrow?.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void OnStart()
    {
        keyCollectable?.SetActive(false);
        int level = LevelController.levelIndex;
        int r = level % 5;
        if (r != 0)
        {
            currentIndex = r - 1;
            firstLevel = level - r + 1;
            SetFill((r - 1) * 0.25f);
        }
        else
        {
            currentIndex = 4;
            firstLevel = level - 4;
            SetFill(1f);
        }
        if ((currentIndex == 1 || currentIndex == 3) && KeyStore.Read() <= 2 && Prefs.GetInt(KeyWonAtKey, 0) != level)
            keyCollectable?.SetActive(true);
        if (level == 2) keyArrow?.SetActive(true);
        if (currentIndex == 1) Prefs.SetInt("VipShown", 0);
        // with no VIP level drawn (none authored) there is nothing to offer
        // an offer still open when the last run ended is shown again
        var session = PlayerSession.Current;
        bool leftOpen = MainController.currentVipLevel != null && session.OfferLeftOpen(level) == MainController.currentVipLevel.sceneIndex;
        if (currentIndex == 4 && ConfigDebug.VipLevelSetting == 1 && (Prefs.GetInt("VipShown", 0) == 0 || leftOpen) && MainController.currentVipLevel != null)
        {
            Log.Info("burada vip ver");
            session.OpenVipOffer(level);
            vipPanel?.SetActive(true);
            Prefs.SetInt("VipShown", 1);
        }
        KeyCheck();
        Init();
    }

    /// <summary>Shows the stored key count on the key icons, filled from the left.</summary>
    public void KeyCheck()
    {
        int n = KeyStore.Read();
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != null) keys[i].Sprite = i < n ? key : noKey;
    }

    /// <summary>Writes the block's level numbers into the slots and shows the slots reached.</summary>
    public void Init()
    {
        for (int k = 0; k < 5; k++)
        {
            var label = firstLevel.ToString();
            if (k < lvlTexts1.Count && lvlTexts1[k] != null) lvlTexts1[k].Value = label;
            if (k < lvlTexts2.Count && lvlTexts2[k] != null)
            {
                lvlTexts2[k].Value = label;
                if (k <= currentIndex) lvlTexts2[k].Transform.Parent?.GameObject.SetActive(true);
            }
            firstLevel++;
        }
    }

    /// <summary>On a win: moves the fill to the next slot, or offers the gift after the block's last level.</summary>
    public void LerpNextLevel()
    {
        KeyCheck();
        if (currentIndex == 4)
        {
            Log.Info("burada gift ver");
            giftPanel?.SetActive(true);
            return;
        }
        crrValue = fillImage != null ? fillImage.FillAmount : 0f;
        currentIndex++;
        targetValue = currentIndex * 0.23f + 0.07f;
        lerp = true;
    }

    protected override void OnUpdate()
    {
        if (!lerp) return;
        if (crrValue < targetValue - 0.01f)
        {
            crrValue += (targetValue - crrValue) * MathF.Min(1f, Time.DeltaTime * 6f);
            SetFill(crrValue);
            return;
        }
        lerp = false;
        SetFill(targetValue);
        if (currentIndex < lvlTexts2.Count) lvlTexts2[currentIndex]?.Transform.Parent?.GameObject.SetActive(true);
    }

    private void SetFill(float amount)
    {
        if (fillImage != null) fillImage.FillAmount = amount;
    }
}
