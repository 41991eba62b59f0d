using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// A marker on the canvas for one target: over the target while it is in view, at the screen edge
/// pointing toward it while it is out of view (or behind the camera).
/// </summary>
/// <remarks>Made by <see cref="UIController"/>, which initialises it once and places it every frame.</remarks>
public sealed class TargetIndicator : Behaviour
{
    /// <summary>Shown while the target is in view.</summary>
    public GameObject onScreenMarker;
    /// <summary>Shown at the screen edge while the target is out of view.</summary>
    public GameObject offScreenMarker;
    /// <summary>Part of the edge marker moved (and turned) toward the target.</summary>
    public Transform pointer;
    /// <summary>The pointer's picture: the nearest of the four arrow sprites, turned the rest of the way with the pointer.</summary>
    public Image pointerImage;
    /// <summary>How far from the centre of the edge marker the pointer sits, in canvas units.</summary>
    public float pointerDistance = 55f;
    /// <summary>Distance of the edge marker from the screen border, in canvas units.</summary>
    public float edgeOffset = 90f;
    /// <summary>Further inset at the top and bottom borders, so an edge marker stays clear of the bars there (gems, banner).</summary>
    public float topInset, bottomInset;
    /// <summary>Offset from the target's origin to the point marked (over a person's head).</summary>
    public Vector3 worldOffset = new(0f, 2.3f, 0f);
    /// <summary>
    /// How far beside the marked point, in canvas units, the edge marker stands when the target is in view but the
    /// point over it lies under the top bar: level with the head and to its side, never on the face below.
    /// </summary>
    public float besideGap = 130f;

    /// <summary>The extra marker given by the target, shown and hidden with this indicator.</summary>
    [NotSerialized] public GameObject arrow;

    private GameObject _target;
    private Camera _camera;
    private Canvas _canvas;
    private RectTransform _rect;

    /// <summary>Where the indicator was placed last, in canvas units (origin bottom left).</summary>
    public Vector2 ScreenPosition { get; private set; }
    /// <summary>The target was out of view when last placed.</summary>
    public bool IsOffScreen { get; private set; }
    /// <summary>The target's own origin (a person's feet, a zone's disc) was inside the marker's borders when last placed.</summary>
    public bool BaseInView { get; private set; }
    /// <summary>Direction from the screen centre toward an off-screen target, in degrees (0 = right, 90 = up).</summary>
    public float PointerAngle { get; private set; }

    public GameObject Target => _target;

    private static Sprite _right, _up, _left, _down;

    private static Sprite ArrowToward(float degrees)
    {
        _right ??= RenderAssets.SpriteNamed("arrow-right");
        _up ??= RenderAssets.SpriteNamed("arrow-up");
        _left ??= RenderAssets.SpriteNamed("arrow-left");
        _down ??= RenderAssets.SpriteNamed("arrow-down");
        float a = SpriteAngle(degrees);
        return a == 0f ? _right : a == 90f ? _up : a == 180f ? _left : _down;
    }

    /// <summary>The way (0 right, 90 up, 180 left, 270 down) of the arrow sprite nearest <paramref name="degrees"/>.</summary>
    private static float SpriteAngle(float degrees)
    {
        float a = MathUtil.Wrap360(degrees);
        return a < 45f || a >= 315f ? 0f : a < 135f ? 90f : a < 225f ? 180f : 270f;
    }

    public void InitialiseTargetIndicator(GameObject target, Camera camera, Canvas canvas)
    {
        _target = target;
        _camera = camera;
        _canvas = canvas;
        _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
    }

    private static bool Inside(Vector3 s, float left, float right, float bottom, float top) =>
        s.Z > 0f && s.X >= left && s.X <= right && s.Y >= bottom && s.Y <= top;

    /// <summary>Places the indicator for this frame.</summary>
    public void UpdateTargetIndicator()
    {
        if (_target == null || _target.IsDestroyed) return;
        var camera = _camera ?? Camera.Main;
        if (camera == null) return;
        var size = CanvasScaler.Reference; // the space screen points are measured in
        // Where the target and the camera are drawn, so the marker stays on the target between physics steps.
        var screen = camera.WorldToDrawnScreenPoint(World.Current.Interpolation.DrawPosition(_target.Transform) + worldOffset);
        var point = new Vector2(screen.X, screen.Y);

        float left = edgeOffset, right = size.X - edgeOffset, bottom = edgeOffset + bottomInset, top = size.Y - edgeOffset - topInset;
        bool inView = screen.Z > 0f && point.X >= left && point.X <= right && point.Y >= bottom && point.Y <= top;
        IsOffScreen = !inView;
        BaseInView = Inside(camera.WorldToDrawnScreenPoint(World.Current.Interpolation.DrawPosition(_target.Transform)), left, right, bottom, top);
        if (inView) ScreenPosition = point;
        else if (screen.Z > 0f && point.Y > top && BaseInView)
        {
            // The target stands in view just below the top bar: clamped straight down, the marker would sit on
            // the person's face, so it stands beside the head instead, on the side toward the middle, pointing at it.
            bool toLeft = point.X > size.X * 0.5f;
            ScreenPosition = new Vector2(Math.Clamp(point.X + (toLeft ? -besideGap : besideGap), left, right), top);
            PointerAngle = toLeft ? 0f : 180f;
        }
        else if (screen.Z > 0f && (point.X < left || point.X > right) && point.Y >= bottom
                 && Inside(camera.WorldToDrawnScreenPoint(World.Current.Interpolation.DrawPosition(_target.Transform)), 0f, size.X, 0f, size.Y))
        {
            // The same at a side: a person seen at the very edge is marked beside the head, further in.
            bool toLeft = point.X > right;
            ScreenPosition = new Vector2(toLeft ? MathF.Min(right, point.X - besideGap) : MathF.Max(left, point.X + besideGap), MathF.Min(point.Y, top));
            PointerAngle = toLeft ? 0f : 180f;
        }
        else
        {
            var centre = size * 0.5f;
            var d = point - centre;
            if (screen.Z < 0f) d = -d; // behind the camera the projection comes out mirrored
            if (d.LengthSquared() < 1e-6f) d = -Vector2.UnitY;
            // Scale the direction from the centre until it meets the inset border.
            float sx = d.X > 0f ? (right - centre.X) / d.X : d.X < 0f ? (left - centre.X) / d.X : float.MaxValue;
            float sy = d.Y > 0f ? (top - centre.Y) / d.Y : d.Y < 0f ? (bottom - centre.Y) / d.Y : float.MaxValue;
            float s = MathF.Max(0f, MathF.Min(sx, sy));
            ScreenPosition = centre + d * s;
            PointerAngle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        }

        _rect.AnchoredPosition = ScreenPosition;
        onScreenMarker?.SetActive(inView);
        offScreenMarker?.SetActive(!inView);
        if (pointer != null && !inView)
        {
            float a = PointerAngle * MathUtil.Deg2Rad;
            pointer.LocalPosition = new Vector3(MathF.Cos(a) * pointerDistance, MathF.Sin(a) * pointerDistance, 0f);
            // Interface images turn with their transform: the arrow sprite nearest the way is turned the rest of it.
            float sprite = pointerImage != null ? SpriteAngle(PointerAngle) : 90f;
            pointer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (PointerAngle - sprite) * MathUtil.Deg2Rad);
        }
        if (pointerImage != null && !inView) pointerImage.Sprite = ArrowToward(PointerAngle);
    }
}
