/*
 * Gives the interface tests their building blocks: canvases, placed elements, clickable buttons
 * and a component that logs pointer events. A test creates its TestWorld first, then a canvas,
 * then elements below it or below one another. Clicks and events are collected in plain lists that
 * the test reads afterwards.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Tests.UI;

/// <summary>Builds small interfaces in code: a canvas with elements placed by anchors and size.</summary>
internal static class UiFixture
{
    public static GameObject Canvas(int sortOrder = 0)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An element centred at <paramref name="centre"/> (canvas units) with an image that takes the pointer.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 centre, Vector2 size, bool image = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors at zero the position counts from the parent's bottom-left corner, so
        // the centre is local to the parent: (150, 60) is the middle of a 300×120 button. The
        // pivot keeps its default, and the centring relies on that.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        if (image) go.AddComponent<Image>();
        return go;
    }

    public static (GameObject go, Button button, List<string> clicks) Button(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var go = Element(parent, name, centre, size);
        var button = go.AddComponent<Button>();
        // The caller gets this same list, so clicks made after the call show up in it, one entry
        // with the button's name for each.
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add(name));
        return (go, button, clicks);
    }
}

/// <summary>Records the pointer events an element receives, in order.</summary>
public sealed class PointerLog : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Written by OnDrag only, so they hold the values of the latest drag event and stay zero until
    /// there is one.
    /// </summary>
    public Vector2 LastPress, LastPosition;
    public void OnPointerClick(PointerEvent e) => Events.Add("click");
    public void OnPointerDown(PointerEvent e) => Events.Add("down");
    public void OnPointerUp(PointerEvent e) => Events.Add("up");
    public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
    public void OnPointerExit(PointerEvent e) => Events.Add("exit");
    public void OnDrag(PointerEvent e) { Events.Add("drag"); LastPress = e.PressPosition; LastPosition = e.Position; }
    public void OnEndDrag(PointerEvent e) => Events.Add("enddrag");
}
