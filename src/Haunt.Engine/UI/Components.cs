using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Engine.UI;

/// <summary>A screen-space interface root, drawn over the 3D view in sort order (higher on top).</summary>
/// <remarks>
/// Its rectangle is the whole view in canvas units (the scaler's reference, 1080×1920, origin bottom left),
/// scaled to fit the letterboxed window. A world-space canvas is instead a rectangle of its own size centred
/// on the screen point of its transform (markers over people); it is hidden while behind the camera.
/// </remarks>
public sealed class Canvas : Behaviour
{

    public int SortOrder { get; set; }
    /// <summary>Reference resolution of the scaler; the canvas scales to fit the window.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>Follows its transform's position in the 3D view instead of covering the screen.</summary>
    public bool WorldSpace { get; set; }
    /// <summary>Moves a world-space canvas on screen from its transform's point, in canvas units (a label nudged clear of something).</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>The live canvases of the current world, bottom first (by sort order, then enabling order).</summary>
    public static new IReadOnlyList<Canvas> Live
    {
        get
        {
            var renderers = World.Running.Renderers;
            var enabled = renderers.Canvases;
            var sorted = renderers.SortedCanvases;
            sorted.Clear();
            for (int i = 0; i < enabled.Count; i++)
                if (RenderRegistry.InLoadedScene(enabled[i]) && enabled[i].GetComponentInParentExcludingSelf() == null) sorted.Add(enabled[i]);
            // Insertion sort: stable and allocation-free for the handful of canvases a scene has.
            for (int i = 1; i < sorted.Count; i++)
            {
                var c = sorted[i];
                int j = i - 1;
                while (j >= 0 && sorted[j].SortOrder > c.SortOrder) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = c;
            }
            return sorted;
        }
    }

    /// <summary>The rectangle the canvas's children are laid out in, in canvas units.</summary>
    public UiRect RootRect
    {
        get
        {
            var reference = CanvasScaler.Reference;
            if (!WorldSpace) return new UiRect(0, 0, reference.X, reference.Y);
            var rt = GetComponent<RectTransform>();
            var size = rt?.SizeDelta ?? new Vector2(100, 100);
            var cam = Camera.Main;
            if (cam == null) return new UiRect(0, 0, 0, 0);
            // Over the scene as drawn, so a canvas carried by a moving object stays on it.
            var p = cam.WorldToDrawnScreenPoint(World.Running.Interpolation.DrawPosition(Transform));
            if (p.Z <= cam.NearClip) return new UiRect(0, 0, 0, 0);
            var pivot = rt?.Pivot ?? new Vector2(0.5f);
            return new UiRect(p.X + ScreenOffset.X - size.X * pivot.X, p.Y + ScreenOffset.Y - size.Y * pivot.Y, size.X, size.Y);
        }
    }

    private Canvas? GetComponentInParentExcludingSelf() => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } c && c.IsActiveAndEnabled ? c : null;

    protected override void OnEnabled() => World.Running.Renderers.Canvases.Add(this);
    protected override void OnDisabled() => World.Running.Renderers.Canvases.Remove(this);
}

/// <summary>The canvas's scaler: its reference resolution is the size of the view in canvas units.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The reference every canvas is laid out in.</summary>
    public static readonly Vector2 Reference = new(1080, 1920);

    public Vector2 ReferenceResolution { get; set; } = Reference;
}

/// <summary>Places an interface element inside its parent's rectangle, in canvas units.</summary>
/// <remarks>
/// As anchors, pivot, anchored position and size delta usually work: the anchors mark a region of the parent,
/// the size delta is added to it, the pivot is placed at the anchors' reference point plus the anchored
/// position. The transform's local position is added on top (so moving an element by its transform moves it on
/// screen, as a page strip does) and its local scale scales the rectangle about the pivot.
/// An object without a rect transform fills its parent.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to stretch over the whole parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>This element's rectangle in canvas units, laid out now.</summary>
    public UiRect Rect => UiLayout.RectOf(GameObject);
}

/// <summary>A rectangle in canvas units, origin bottom left.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Something the interface draws; a raycast target can receive the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>When false the pointer passes through to whatever lies below.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A picture, or a plain rectangle when it has no sprite, optionally filled in part.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    private float _fill = 1f;
    /// <summary>0..1: how much is shown (left to right, bottom to top, or clockwise from the top).</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A label in the game's font; <see cref="FontSize"/> is in canvas units.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Width in canvas units of a dark outline that keeps text readable over the scene; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0.15f, 0.15f, 0.25f);

    public Text() => RaycastTarget = false;
}

/// <summary>How a button looks right now.</summary>
public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A clickable element; its click is an event list set in the scene.</summary>
/// <remarks>The pointer reaches it through any raycast target on it or below it (its image, its label).</remarks>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _hover, _down;

    public bool Interactable { get; set; } = true;
    public GameEvent onClick = new();
    /// <summary>The designed sound a click plays ("" for none).</summary>
    public string ClickSound { get; set; } = "button";

    public ButtonState State => !Interactable ? ButtonState.Disabled : _down && _hover ? ButtonState.Pressed : _hover ? ButtonState.Highlighted : ButtonState.Normal;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (!string.IsNullOrEmpty(ClickSound)) Audio.AudioPlayback.Play(ClickSound);
        onClick.Invoke();
    }

    public void OnPointerDown(PointerEvent e) => _down = true;
    public void OnPointerUp(PointerEvent e) => _down = false;
    public void OnPointerEnter(PointerEvent e) => _hover = true;
    public void OnPointerExit(PointerEvent e) { _hover = false; }

    protected override void OnDisabled() { _hover = false; _down = false; }
}

/// <summary>What a pointer event tells its receiver.</summary>
public readonly struct PointerEvent
{
    /// <summary>Pointer position in canvas units.</summary>
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public Vector2 Delta { get; init; }
}

public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
