using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game.Autoplay;

/// <summary>
/// Taps through the game's panels as a player on the hub path does: play, the win panel's next, the gift box
/// and its miss, the chests; every offer (VIP level, extra key, rating, consent) is declined or closed, and
/// video overlays are waited out. It taps by name, as an input script's tap does, one tap at a time.
/// </summary>
public sealed class PanelTapper
{
    private enum Name
    {
        PlayButton, WinPanel, NextButton, FailPanel, RetryButton, GiftPanel, GiftBox, GiftMissButton, VipPanel, VipCloseButton,
        AdOverlay, AdCloseButton, ConsentPanel, ConsentAcceptButton, ReviewDialog, ReviewLaterButton, RandomPanel,
        RandomPanelCloseButton, NoThanksButton, NextRoomButton, Chest0, Chest1, Chest2, Chest3, Chest4, Chest5, Chest6, Chest7, Chest8,
    }

    private static readonly string[] Names = Enum.GetNames<Name>();
    /// <summary>Seconds between two taps, and before a panel that just opened is tapped.</summary>
    private const double TapGap = 0.4, PanelSettle = 0.6, AdPatience = 6.0;

    private readonly GameObject[] _objects = new GameObject[Names.Length];
    private readonly double[] _shownSince = new double[Names.Length];
    private readonly bool[] _tappedChest = new bool[9];
    private double _lastTap = double.NegativeInfinity, _refindAt, _sceneSince;
    private bool _giftOpened, _firstPlayDone;

    /// <summary>Seconds the very first tap on play waits once the button shows.</summary>
    public double FirstTapDelay { get; set; }
    /// <summary>The last object tapped (for the log and for recordings).</summary>
    public string LastTapped { get; private set; }

    public bool Shown(int i) => _objects[i] != null && !_objects[i].IsDestroyed && _objects[i].ActiveInHierarchy;
    private bool Shown(Name n) => Shown((int)n);

    public bool WinShown => Shown(Name.WinPanel);
    public bool FailShown => Shown(Name.FailPanel);
    public bool PlayShown => Shown(Name.PlayButton);

    /// <summary>Forgets the last scene's objects.</summary>
    public void NewScene(World world, double now)
    {
        Array.Clear(_objects);
        Array.Clear(_tappedChest);
        _giftOpened = false;
        _sceneSince = now;
        Find(world, now);
    }

    private void Find(World world, double now)
    {
        for (int i = 0; i < Names.Length; i++)
            if (_objects[i] == null || _objects[i].IsDestroyed) _objects[i] = world.FindObject(Names[i], includeInactive: true);
        _refindAt = now + 1.0;
    }

    private int _refindNext;

    /// <summary>Looks again for one panel not found yet (a video overlay, a dialog made later): one search a frame at most.</summary>
    private void FindOneMore(World world, double now)
    {
        for (int n = 0; n < Names.Length; n++)
        {
            int i = _refindNext;
            _refindNext = (_refindNext + 1) % Names.Length;
            if (_objects[i] != null && !_objects[i].IsDestroyed) continue;
            _objects[i] = world.FindObject(Names[i], includeInactive: true);
            break;
        }
        _refindAt = now + 0.25;
    }

    /// <summary>
    /// Looks at the panels and taps one if a player would now; true when the panels hold the game (a video, a
    /// panel open), so that the stick is left alone. With <paramref name="stopAtWin"/> the win panel is left open.
    /// </summary>
    public bool Tick(World world, double now, bool stopAtWin, out bool tapped)
    {
        tapped = false;
        if (now >= _refindAt) FindOneMore(world, now);
        for (int i = 0; i < Names.Length; i++)
            if (!Shown(i)) _shownSince[i] = double.NaN;
            else if (double.IsNaN(_shownSince[i])) _shownSince[i] = now;
        bool busy = false;
        if (Shown(Name.AdOverlay))
        {
            if (now - _shownSince[(int)Name.AdOverlay] > AdPatience) tapped = Tap(Name.AdCloseButton, now, 0);
            return true;
        }
        if (now - _lastTap < TapGap) return Shown(Name.WinPanel) || Shown(Name.FailPanel) || Shown(Name.GiftPanel);
        if (Shown(Name.ConsentPanel)) { tapped = Tap(Name.ConsentAcceptButton, now, PanelSettle); return true; }
        if (Shown(Name.ReviewDialog)) { tapped = Tap(Name.ReviewLaterButton, now, PanelSettle); return true; }
        if (Shown(Name.RandomPanel)) { tapped = Tap(Name.RandomPanelCloseButton, now, PanelSettle); return true; }
        if (Shown(Name.VipPanel)) { tapped = Tap(Name.VipCloseButton, now, PanelSettle); return true; }
        if (Shown(Name.GiftPanel))
        {
            if (!_giftOpened) { tapped = _giftOpened = Tap(Name.GiftBox, now, PanelSettle); }
            else tapped = Tap(Name.GiftMissButton, now, 0.5);
            return true;
        }
        if (Shown(Name.WinPanel))
        {
            if (!stopAtWin) tapped = Tap(Name.NextButton, now, PanelSettle);
            return true;
        }
        if (Shown(Name.FailPanel))
        {
            tapped = Tap(Name.RetryButton, now, PanelSettle);
            return true;
        }
        if (Shown(Name.PlayButton))
        {
            double wait = _firstPlayDone ? PanelSettle : FirstTapDelay;
            if (Tap(Name.PlayButton, now, wait)) { tapped = true; _firstPlayDone = true; }
            return true;
        }
        // The chest room: every chest once, then whatever leads on; the extra key's video is declined.
        if (Shown(Name.NoThanksButton)) { tapped = Tap(Name.NoThanksButton, now, PanelSettle); return true; }
        if (Shown(Name.NextRoomButton)) { tapped = Tap(Name.NextRoomButton, now, 1.0); return true; }
        for (int c = 0; c < 9; c++)
        {
            var n = Name.Chest0 + c;
            if (_tappedChest[c] || !Shown(n)) continue;
            busy = true;
            if (now - _sceneSince < 1.0) break;
            if (Tap(n, now, 0)) { _tappedChest[c] = true; tapped = true; }
            break;
        }
        return busy;
    }

    /// <summary>Taps <paramref name="n"/> once it has shown for <paramref name="settle"/> seconds.</summary>
    private bool Tap(Name n, double now, double settle)
    {
        if (!Shown(n) || now - _shownSince[(int)n] < settle) return false;
        if (!UiInput.Tap(_objects[(int)n])) return false;
        _lastTap = now;
        LastTapped = Names[(int)n];
        return true;
    }
}
