using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// A teaching hint over a point of the level that stays readable: shown only while the level is being played,
/// one at a time (a hint shown hides the one before it), kept inside the screen clear of the counters and
/// buttons at the top and the banner at the bottom, and moved off the player's body, the people near the
/// point it names, the target markers and the rings over people.
/// </summary>
public sealed class HintBubble : Behaviour
{
    /// <summary>Canvas units kept free at the top (title, gems) and bottom (banner) of the screen, and at the sides.</summary>
    public float topInset = 310f, bottomInset = 170f, sideInset = 16f;
    /// <summary>People this near the hint's point (world units, on the floor) are the ones it names: it keeps off them.</summary>
    public float namedRadius = 3f;
    /// <summary>Space kept between the bubble and what it moves away from.</summary>
    public float gap = 16f;

    private const int MaxAvoided = 24;
    private readonly UiRect[] _avoid = new UiRect[MaxAvoided];
    private Canvas _canvas;
    private RectTransform _rect;
    private LevelController _level;
    private PlayerSystem _player;
    private UIController _markers;
    private readonly List<NPCSystem> _people = new(16);
    private readonly List<HintBubble> _others = new(8);

    // The newest hint is the one to read: the others showing step aside.
    protected override void OnEnabled()
    {
        FindAll(_others);
        foreach (var other in _others)
            if (other != this && other.GameObject.ActiveInHierarchy) other.GameObject.SetActive(false);
        _others.Clear();
    }

    protected override void OnStart()
    {
        _canvas = GetComponent<Canvas>();
        _rect = GetComponent<RectTransform>();
        _level = FindFirst<LevelController>();
        _player = FindFirst<PlayerSystem>();
        _markers = FindFirst<UIController>();
        FindAll(_people);
    }

    protected override void OnLateUpdate()
    {
        if (_canvas == null) return;
        // Before the tap to play (the hub screen) and after the level ends, hints stay away.
        bool playing = _level == null || _level.controllerCanvas == null || _level.controllerCanvas.IsActiveAndEnabled;
        _canvas.Enabled = playing;
        var cam = Camera.Main;
        if (!playing || cam == null) return;

        var at = cam.WorldToDrawnScreenPoint(World.Current.Interpolation.DrawPosition(Transform));
        if (at.Z <= cam.NearClip) return;
        var size = _rect?.SizeDelta ?? new Vector2(100, 100);
        int n = 0;
        if (_player != null && Component.IsAlive(_player))
            n = AddBody(cam, _player.isPossess && _player.currentNPC != null ? _player.currentNPC.Transform : _player.Transform, n);
        var point = Transform.Position;
        for (int i = 0; i < _people.Count && n < MaxAvoided; i++)
        {
            var p = _people[i];
            if (p == null || p.IsDestroyed || !p.GameObject.ActiveInHierarchy) continue;
            var d = p.Transform.Position - point;
            if (d.X * d.X + d.Z * d.Z <= namedRadius * namedRadius) n = AddBody(cam, p.Transform, n);
        }
        if (_markers != null && Component.IsAlive(_markers))
        {
            var list = _markers.targetIndicators;
            for (int i = 0; i < list.Count && n < MaxAvoided; i++)
            {
                var m = list[i];
                if (m == null || m.IsDestroyed || !m.GameObject.ActiveInHierarchy) continue;
                var r = m.GetComponent<RectTransform>();
                var s = r?.SizeDelta ?? new Vector2(120, 120);
                _avoid[n++] = new UiRect(m.ScreenPosition.X - s.X * 0.5f, m.ScreenPosition.Y - s.Y * 0.5f, s.X, s.Y);
            }
        }
        // Rings and other markers floating over people.
        var canvases = Canvas.Live;
        for (int i = 0; i < canvases.Count && n < MaxAvoided; i++)
        {
            var c = canvases[i];
            if (!c.WorldSpace || c == _canvas || c.GetComponent<HintBubble>() != null) continue;
            var r = c.RootRect;
            if (r.Width > 0f) _avoid[n++] = r;
        }
        var reference = CanvasScaler.Reference;
        var screen = new UiRect(sideInset, bottomInset, reference.X - 2f * sideInset, reference.Y - topInset - bottomInset);
        var origin = new Vector2(at.X, at.Y);
        var placed = Place(origin, size, screen, _avoid.AsSpan(0, n), gap);
        _canvas.ScreenOffset = placed - origin;
    }

    private int AddBody(Camera cam, Transform body, int n)
    {
        var feet = cam.WorldToDrawnScreenPoint(World.Current.Interpolation.DrawPosition(body));
        if (feet.Z <= cam.NearClip) return n;
        var head = cam.WorldToDrawnScreenPoint(World.Current.Interpolation.DrawPosition(body) + new Vector3(0f, 2.1f, 0f));
        float h = MathF.Abs(head.Y - feet.Y), w = MathF.Max(h * 0.6f, 80f);
        _avoid[n] = new UiRect(feet.X - w * 0.5f, MathF.Min(feet.Y, head.Y), w, h);
        return n + 1;
    }

    /// <summary>
    /// Where a bubble of <paramref name="size"/> wanted at <paramref name="wanted"/> goes: inside <paramref name="screen"/>,
    /// at the nearest of the wanted point and the spots just above and below each avoided rectangle that covers none of them.
    /// </summary>
    public static Vector2 Place(Vector2 wanted, Vector2 size, UiRect screen, ReadOnlySpan<UiRect> avoid, float gap)
    {
        var half = size * 0.5f;
        var start = Clamp(wanted, half, screen);
        if (IsClear(start, half, avoid)) return start;
        var best = start;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < avoid.Length; i++)
        {
            for (int side = 0; side < 2; side++)
            {
                float y = side == 0 ? avoid[i].Max.Y + half.Y + gap : avoid[i].Min.Y - half.Y - gap;
                if (y + half.Y > screen.Max.Y || y - half.Y < screen.Min.Y) continue;
                var c = new Vector2(start.X, y);
                float d = MathF.Abs(y - wanted.Y);
                if (d < bestDistance && IsClear(c, half, avoid)) { best = c; bestDistance = d; }
            }
        }
        return best;
    }

    private static bool IsClear(Vector2 c, Vector2 half, ReadOnlySpan<UiRect> avoid)
    {
        for (int i = 0; i < avoid.Length; i++) if (Overlaps(c, half, avoid[i])) return false;
        return true;
    }

    private static Vector2 Clamp(Vector2 c, Vector2 half, UiRect screen) => new(
        screen.Width <= 2f * half.X ? screen.Center.X : Math.Clamp(c.X, screen.Min.X + half.X, screen.Max.X - half.X),
        screen.Height <= 2f * half.Y ? screen.Center.Y : Math.Clamp(c.Y, screen.Min.Y + half.Y, screen.Max.Y - half.Y));

    private static bool Overlaps(Vector2 c, Vector2 half, UiRect r) =>
        c.X + half.X > r.X && c.X - half.X < r.Max.X && c.Y + half.Y > r.Y && c.Y - half.Y < r.Max.Y;
}
