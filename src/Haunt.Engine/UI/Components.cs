using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Engine.UI;

/// <summary>A screen-space interface root, drawn over the 3D view in sort order.</summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }
    /// <summary>Reference resolution of the scaler; the canvas scales to fit the window.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
}

/// <summary>Places an interface element inside its parent's rectangle, in canvas units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}

public enum FillMethod { Horizontal, Vertical, Radial }

public sealed class Image : Behaviour
{
    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get; set; } = 1f;
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Behaviour
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>A clickable element; its click is an event list set in the scene.</summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;
    public GameEvent onClick = new();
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
