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
        if (targetPosition == null) return;
        var to = UiLayout.RectOf(targetPosition.GameObject).Center;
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
            var start = new Vector2(from.X + GameRandom.Range(-spread, spread), from.Y);
            float duration = GameRandom.Range(minAnimDuration, maxAnimDuration);
            Fly(gem, start, to, duration, _landings[gem]);
        }
    }

    private void Fly(GameObject gem, Vector2 from, Vector2 to, float duration, Action landed)
    {
        var origin = UiLayout.RectOf(Transform.GameObject).Min;
        var rt = gem.GetComponent<RectTransform>();
        if (rt != null) { rt.AnchorMin = rt.AnchorMax = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero; }
        gem.Transform.LocalPosition = new Vector3(from - origin, 0f);
        Tween.Move(gem.Transform, gem.Transform.Position + new Vector3(to - from, 0f), duration, easeType, landed);
    }

    private void Land(GameObject gem)
    {
        gem.SetActive(false);
        coinsQueue.Enqueue(gem);
        Credit(1);
    }

    private void Credit(int count)
    {
        int gems = Prefs.GetInt(Gems_, 0) + count;
        Prefs.SetInt(Gems_, gems);
        if (gemTxt != null) gemTxt.Value = gems.ToString();
    }
}
