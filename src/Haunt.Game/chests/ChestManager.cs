using System.Collections;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Engine.Tweening;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// Runs the chest room: each tap on a closed chest spends one key and opens it; a gem chest's gems fly one by
/// one into the room's counter, the skin chest's skin becomes the worn one. When the keys run out the room
/// offers three more for a video, once per visit, then leads back to the hub.
/// </summary>
/// <remarks>
/// Arrays are indexed by chest number, which is also the index of the chest's record in
/// <see cref="ChestPopulator.chestItems"/>. A chest counts as opened while its secure panel is shown.
/// Everything spent or won is stored the moment it happens: a key at each opening, a gem at each landing,
/// a skin at its payout.
/// </remarks>
public sealed partial class ChestManager : Behaviour
{
    /// <summary>Seconds from the tap to the payout, while the lid opens.</summary>
    public const float PayoutDelay = 1.15f;

    public ChestPopulator chestPopulator;
    public GameObject animatedGemPrefab;
    public Transform target;
    [Serialized] private int maxCoins = 150;
    private readonly Queue<GameObject> coinsQueue = new();
    [Serialized] private float minAnimDuration = 0.5f;
    [Serialized] private float maxAnimDuration = 1.2f;
    [Serialized] private Ease easeType = Ease.InQuad;
    [Serialized] private float spread = 120f;
    private Transform targetPosition;
    public GameObject ChestBlackPanelFadeOut;
    public GameObject ChestBlackPanelFadeIn;
    public GameObject GetKeyBtn;
    public GameObject nextBtn;
    public GameObject KeysBG;
    public Text gemTxt;
    public GameObject noThanks;
    public Sprite KeysSprite_Fill;
    public Sprite KeysSprite_Empty;
    public Animator[] ChestsAnimator = [];
    public GameObject[] SecurePanel = [];
    public Image[] keys = [];
    public Text[] texts = [];
    public GameObject[] GemImages = [];
    public string Keys_ = KeyStore.Key;
    public string Gems_ = "Gems";
    private bool turnOffGetKeyBtn;

    /// <summary>Whether the extra keys have been granted in this visit.</summary>
    public bool OfferTaken => turnOffGetKeyBtn;

    protected override void OnCreate()
    {
        targetPosition = target;
        PrepareCoins();
    }

    protected override void OnStart()
    {
        PlayerSession.Current.SetInChestRoom(true);
        SettleOwedGems();
        if (gemTxt != null) gemTxt.Value = Prefs.GetInt(Gems_, 0).ToString();
        _storedAt = Time.TimeSinceStart;
        for (int i = 0; i < texts.Length; i++)
        {
            SetShown(texts[i], false);
            SetShown(At(GemImages, i), false);
            SetShown(At(SecurePanel, i), false);
        }
        OpenChestPanel();
        CheckForKeys();
        // Entered without keys (a direct start, a lost count), the room must still offer its way out.
        CheckForBtnOnorOff();
    }

    /// <summary>The tap on chest <paramref name="index"/>: opens it for a key, shakes it without one.</summary>
    public void OpenChest(int index)
    {
        var secure = At(SecurePanel, index);
        if (secure == null)
        {
            Log.Warning($"ChestManager: there is no chest {index}");
            return;
        }
        if (secure.ActiveSelf) return;
        int n = KeyStore.Read(Keys_);
        if (n <= 0)
        {
            At(ChestsAnimator, index)?.SetTrigger("Shake");
            return;
        }
        secure.SetActive(true);
        KeyStore.Write(n - 1, Keys_);
        OwePrize(index);
        CheckForBtnOnorOff();
        CheckForKeys();
        At(ChestsAnimator, index)?.SetTrigger("Open");
        Haunt.Engine.Audio.AudioPlayback.Play("chest");
        Record(index)?.ShowPrize(amount: false, skin: false);
        StartRoutine(AddGems(index));
    }

    private IEnumerator AddGems(int index)
    {
        yield return new WaitSeconds(PayoutDelay);
        var chest = Record(index);
        if (chest == null) yield break;
        Log.Info(chest.type.ToString());
        if (chest.type == Chest.ChestType.ShopItem)
        {
            chest.ShowPrize(amount: false, skin: true);
            yield break;
        }
        chest.Reveal();
        chest.ShowPrize(amount: true, skin: false);
        var label = At(texts, index);
        if (label == null || !int.TryParse(label.Value, out int amount))
        {
            Log.Warning($"ChestManager: chest {index} shows no whole number of gems ('{label?.Value}'); it pays nothing");
            yield break;
        }
        AddCoins(UiLayout.RectOf(label.GameObject).Center, amount);
    }

    /// <summary>Makes a won skin the player's own and worn one, and saves the shop file.</summary>
    public void SaveSkinItem(ShopItem item)
    {
        var shop = DataManager.Shop;
        if (item == null || shop == null)
        {
            Log.Warning("ChestManager: no skin or no shop catalogue to save the prize to");
            return;
        }
        if (shop.currentSkin != null) shop.currentSkin.isSelected = false;
        item.usageType = ShopItem.UsageType.Normal;
        item.isSelected = true;
        item.isBought = true;
        shop.currentSkin = item;
        DataManager.Instance.SaveShopSystemData();
    }

    /// <summary>Fills the key row from the stored key count.</summary>
    public void CheckForKeys()
    {
        int n = KeyStore.Read(Keys_);
        for (int j = 0; j < keys.Length; j++)
            if (keys[j] != null) keys[j].Sprite = n > j ? KeysSprite_Fill : KeysSprite_Empty;
    }

    /// <summary>Shows the key row while keys remain, then the key offer once, then only the way out.</summary>
    public void CheckForBtnOnorOff()
    {
        int n = KeyStore.Read(Keys_);
        if (n > 0)
        {
            SetShown(GetKeyBtn, false);
            SetShown(KeysBG, true);
            SetShown(noThanks, false);
            SetShown(nextBtn, false);
        }
        else if (turnOffGetKeyBtn)
        {
            SetShown(GetKeyBtn, false);
            SetShown(KeysBG, false);
            SetShown(noThanks, false);
            SetShown(nextBtn, true);
        }
        else
        {
            SetShown(GetKeyBtn, true);
            SetShown(KeysBG, false);
            StartRoutine(TurnOffOn_noThanksBtn(2, true));
            SetShown(nextBtn, false);
        }
    }

    private IEnumerator TurnOffOn_noThanksBtn(int duration, bool TurnOffOn)
    {
        yield return new WaitSeconds(duration);
        if (KeysBG == null || !KeysBG.ActiveInHierarchy) SetShown(noThanks, TurnOffOn);
    }

    /// <summary>The extra-key video paid out: three keys (set, not added), and the offer closes for this visit.</summary>
    public void Get3Keys()
    {
        KeyStore.Write(3, Keys_);
        CheckForBtnOnorOff();
        SetShown(GetKeyBtn, false);
        turnOffGetKeyBtn = true;
        CheckForKeys();
    }

    /// <summary>Writes a number from 30 to 49 into every chest's amount label.</summary>
    public void Randomtext()
    {
        foreach (var t in texts)
            if (t != null) t.Value = GameRandom.Range(30, 50).ToString();
    }

    /// <summary>Opens the room: every chest closed, their labels shown after a moment, the screen fading in.</summary>
    public void OpenChestPanel()
    {
        turnOffGetKeyBtn = false;
        for (int i = 0; i < ChestsAnimator.Length; i++)
        {
            SetShown(At(SecurePanel, i), false);
            SetShown(At(texts, i), false);
            SetShown(At(GemImages, i), false);
        }
        StartRoutine(ShowAmounts());
        SetShown(ChestBlackPanelFadeOut, true);
        SetShown(ChestBlackPanelFadeIn, false);
    }

    private IEnumerator ShowAmounts()
    {
        yield return new WaitSeconds(0.75f);
        // Closed chests all read alike; a gem chest's icon comes with its amount when it opens.
        for (int i = 0; i < texts.Length; i++)
            if (At(SecurePanel, i) is not { ActiveSelf: true }) SetShown(texts[i], true);
    }

    /// <summary>Leaves the room for the hub, which loads the next level.</summary>
    public void CloseChestPanel()
    {
        StoreGems();
        SettleOwedGems();
        PlayerSession.Current.SetInChestRoom(false);
        SceneManager.LoadScene("Main");
    }

    private Chest Record(int index)
    {
        var list = chestPopulator?.chestItems;
        return list != null && index >= 0 && index < list.Count ? list[index] : null;
    }

    private static T At<T>(T[] array, int index) where T : class =>
        array != null && index >= 0 && index < array.Length ? array[index] : null;

    private static void SetShown(GameObject go, bool shown) => go?.SetActive(shown);
    private static void SetShown(Component c, bool shown) => c?.GameObject.SetActive(shown);
}
