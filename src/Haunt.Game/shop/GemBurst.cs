using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// When the wallet is paid, gems burst from the middle of the screen and fly into the counter, which counts up
/// as they land. Sits on the counter beside its <see cref="ItemCollector"/>; the flying gems are made once and reused.
/// </summary>
public sealed class GemBurst : Behaviour
{
    public ItemCollector wallet;
    public Sprite gemSprite;
    /// <summary>Gems that fly for one payment.</summary>
    public int gemCount = 8;
    /// <summary>Seconds one gem takes to reach the counter, and between two gems setting off.</summary>
    public float flyTime = 0.6f, stagger = 0.07f;
    /// <summary>Where the gems burst from, in canvas units.</summary>
    public Vector2 burstFrom = new(540, 1000);
    public float gemSize = 90f;

    private readonly List<RectTransform> _gems = new();
    private readonly List<Vector2> _spread = new();
    private int _shown, _from, _to;
    private float _clock;
    private bool _flying;
    private AudioClip _sound;

    /// <summary>A burst is on its way to the counter.</summary>
    public bool Flying => _flying;
    /// <summary>The count the counter shows now.</summary>
    public int Shown => _shown;

    protected override void OnStart()
    {
        wallet ??= GetComponent<ItemCollector>();
        _sound = RenderAssets.ClipNamed("gem");
        _shown = wallet != null ? wallet.globalDiamondCount : 0;
        var layer = Transform.Parent ?? Transform;
        var rng = new Random(7);
        for (int i = 0; i < gemCount; i++)
        {
            var go = new GameObject("FlyingGem");
            go.Transform.SetParent(layer, false);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(gemSize, gemSize);
            var img = go.AddComponent<Image>();
            img.Sprite = gemSprite;
            img.RaycastTarget = false;
            go.SetActive(false);
            _gems.Add(rt);
            float a = i * MathF.Tau / gemCount + (float)rng.NextDouble() * 0.5f;
            _spread.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * (120f + (float)rng.NextDouble() * 90f));
        }
    }

    protected override void OnLateUpdate()
    {
        if (wallet == null) return;
        int count = wallet.globalDiamondCount;
        // A payment flies once nothing covers the screen (the interstitial after a win).
        if (!_flying && count > _shown && _gems.Count > 0 && !PublisherKit.AdShowing)
        {
            _from = _shown;
            _to = count;
            _clock = 0f;
            _flying = true;
            // The counter comes up over the win panel's dimming, the gems over the counter, so the count is seen rising.
            Transform.SetAsLastSibling();
            for (int i = 0; i < _gems.Count; i++) _gems[i].Transform.SetAsLastSibling();
        }
        else if (!_flying && (count < _shown || _gems.Count == 0)) _shown = count; // a payment out shows at once
        if (_flying) Fly(count);
        if (wallet.diamondText != null) ShowCount();
    }

    private void Fly(int count)
    {
        _clock += Time.DeltaTime;
        var target = GetComponent<RectTransform>()?.Rect.Center ?? Vector2.Zero;
        int landed = 0;
        for (int i = 0; i < _gems.Count; i++)
        {
            float t = (_clock - i * stagger) / flyTime;
            var gem = _gems[i];
            if (t <= 0f) { gem.GameObject.SetActive(false); continue; }
            if (t >= 1f)
            {
                if (gem.GameObject.ActiveSelf) { gem.GameObject.SetActive(false); AudioPlayback.Play(_sound, 0.5f); }
                landed++;
                continue;
            }
            gem.GameObject.SetActive(true);
            // Out to a burst point first, then an eased curve into the counter.
            var burst = burstFrom + _spread[i];
            float out01 = MathF.Min(1f, t * 3f), home = MathF.Max(0f, (t - 0.33f) / 0.67f);
            var p = Vector2.Lerp(burstFrom, burst, 1f - (1f - out01) * (1f - out01));
            p = Vector2.Lerp(p, target, home * home);
            gem.AnchoredPosition = p;
            float scale = 1f - 0.4f * home;
            gem.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        _shown = _from + (int)((long)(_to - _from) * landed / _gems.Count);
        if (landed == _gems.Count)
        {
            _flying = false;
            _shown = count;
        }
    }

    private void ShowCount()
    {
        // The wallet writes its true count; the label shows what has landed so far (a new string only when that changes).
        if (_lastShown != _shown)
        {
            _lastShown = _shown;
            _lastText = _shown.ToString();
        }
        if (!ReferenceEquals(wallet.diamondText.Value, _lastText)) wallet.diamondText.Value = _lastText;
    }

    private int _lastShown = -1;
    private string _lastText;
}
