using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.Tweening;
using Haunt.Engine.UI;

namespace Haunt.Game;

public sealed partial class ChestManager
{
    // Each pooled gem's landing, bound once so that a payout allocates no callbacks.
    private readonly Dictionary<GameObject, Action> _landings = new();

    /// <summary>Gems of opened chests not yet landed in the store: paid at the next start of the room if the game
    /// ends while they fly.</summary>
    public const string OwedGemsKey = "GemsOwed";

    /// <summary>
    /// What an opened chest holds becomes the player's in the same frame as the key it cost: a skin is saved at once
    /// (its picture shows at the payout), a gem amount is owed until its gems land.
    /// </summary>
    private void OwePrize(int index)
    {
        var chest = Record(index);
        if (chest?.type == Chest.ChestType.ShopItem) { SaveSkinItem(chest.shopItem); return; }
        if (chest == null || At(texts, index) is not { } label || !int.TryParse(label.Value, out int amount) || amount <= 0) return;
        Prefs.SetInt(OwedGemsKey, Prefs.GetInt(OwedGemsKey, 0) + amount);
    }

    /// <summary>Pays what is still owed (a room left or closed while gems flew) into the stored gem count.</summary>
    private void SettleOwedGems()
    {
        int owed = Prefs.GetInt(OwedGemsKey, 0);
        if (owed == 0 && !Prefs.HasKey(OwedGemsKey)) return;
        if (owed > 0) Prefs.SetInt(Gems_, Prefs.GetInt(Gems_, 0) + owed);
        Prefs.SetInt(OwedGemsKey, 0);
    }

    /// <summary>Idle gems ready to fly.</summary>
    public int IdleGems => coinsQueue.Count;

    /// <summary>Makes the pool of flying gems once; a payout only takes and returns them.</summary>
    private void PrepareCoins()
    {
        if (animatedGemPrefab == null) return;
        for (int i = 0; i < maxCoins; i++)
        {
            var gem = Instantiate(animatedGemPrefab, Transform);
            gem.SetActive(false);
            _landings[gem] = () => Land(gem);
            coinsQueue.Enqueue(gem);
        }
    }

    /// <summary>Sends <paramref name="amount"/> gems from the canvas point <paramref name="from"/> to the counter.</summary>
    public void AddCoins(Vector2 from, int amount) => Animate(from, amount);

    private void Animate(Vector2 from, int amount)
    {
        var destination = targetPosition?.GameObject.GetComponent<RectTransform>();
        if (destination == null) return;
        for (int i = 0; i < amount; i++)
        {
            if (coinsQueue.Count == 0)
            {
                // every flying gem is busy (chests opened in quick succession): the rest are counted at once,
                // so a chest always pays the amount it shows
                Credit(amount - i);
                return;
            }
            var gem = coinsQueue.Dequeue();
            gem.SetActive(true);
            var rt = gem.GetComponent<RectTransform>();
            PlaceAt(rt, new Vector2(from.X + GameRandom.Range(-spread, spread), from.Y));
            float duration = GameRandom.Range(minAnimDuration, maxAnimDuration);
            Tween.FlyTo(rt, destination, duration, easeType, _landings[gem]);
        }
    }

    /// <summary>Moves an interface element so that its pivot lies on a canvas point.</summary>
    private static void PlaceAt(RectTransform rt, Vector2 point)
    {
        var rect = rt.Rect;
        var pivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
        rt.AnchoredPosition += point - pivot;
    }

    private void Land(GameObject gem)
    {
        gem.SetActive(false);
        coinsQueue.Enqueue(gem);
        Credit(1);
    }

    /// <summary>Seconds between two writes of the landed gems to the store while gems are landing.</summary>
    public const float StoreInterval = 0.25f;

    // Landed gems not yet in the store; the counter shows them at once.
    private int _unstoredGems;
    private float _storedAt;

    private void Credit(int count)
    {
        _unstoredGems += count;
        if (gemTxt != null) gemTxt.Value = (Prefs.GetInt(Gems_, 0) + _unstoredGems).ToString();
        if (coinsQueue.Count == _landings.Count || Time.TimeSinceStart - _storedAt >= StoreInterval) StoreGems();
    }

    /// <summary>Writes the landed gems to the store: every quarter second while they land, at the last one and on leaving.</summary>
    /// <remarks>Each write reaches the disk as a file commit at the end of its frame, so a landing every frame
    /// is gathered rather than written a gem at a time.</remarks>
    private void StoreGems()
    {
        _storedAt = Time.TimeSinceStart;
        if (_unstoredGems == 0) return;
        Prefs.SetInt(Gems_, Prefs.GetInt(Gems_, 0) + _unstoredGems);
        // what lands was owed: the two move together, in one commit
        Prefs.SetInt(OwedGemsKey, Math.Max(0, Prefs.GetInt(OwedGemsKey, 0) - _unstoredGems));
        _unstoredGems = 0;
    }

    protected override void OnUpdate()
    {
        if (_unstoredGems > 0 && Time.TimeSinceStart - _storedAt >= StoreInterval) StoreGems();
    }

    protected override void OnDisabled() => StoreGems();
}
