using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.UI;

/// <summary>
/// One pointer (the mouse, a finger, or a scripted tap) over the interface: hover, press, drag and click,
/// dispatched to the handler interfaces of the topmost element and the objects above it.
/// </summary>
/// <remarks>
/// Enter and exit reach every object whose subtree the pointer entered or left. Down, up and click go to
/// the first handler at or above the element pressed. A click needs the release over the same click handler
/// and no drag in between; a drag starts once the pointer has moved <see cref="DragThreshold"/> canvas units.
/// </remarks>
public sealed class UiPointer
{
    public const float DragThreshold = 20f;

    private GameObject? _hover, _press;
    private IPointerClickHandler? _click;
    private IDragHandler? _drag;
    private bool _dragging;

    public Vector2 Position { get; private set; }
    public Vector2 PressPosition { get; private set; }
    public bool IsDown { get; private set; }
    /// <summary>True while the pointer is over an interface element that takes the pointer.</summary>
    public bool OverInterface => _hover != null;
    /// <summary>Clicks this pointer has made, and the object of the last one (what a recording names).</summary>
    public int Clicks { get; private set; }
    public GameObject? LastClicked { get; private set; }
    public bool Dragging => _dragging;

    /// <summary>Moves the pointer; sends enter, exit and drag events.</summary>
    public void Move(Vector2 position)
    {
        var delta = position - Position;
        Position = position;
        Forget();
        var hit = UiLayout.Raycast(position);
        ChangeHover(hit?.GameObject, Event(delta));
        if (!IsDown || _drag == null) return;
        if (!_dragging && Vector2.Distance(position, PressPosition) >= DragThreshold) _dragging = true;
        if (_dragging && delta != Vector2.Zero && Alive(_drag))
        {
            try { _drag.OnDrag(Event(delta)); } catch (Exception e) { CallbackFailure.Report(_drag, nameof(IDragHandler.OnDrag), e); }
        }
    }

    /// <summary>Presses at <paramref name="position"/>; true when the press landed on the interface.</summary>
    public bool Down(Vector2 position)
    {
        Move(position);
        IsDown = true;
        PressPosition = position;
        _dragging = false;
        _press = _hover;
        if (_press == null) { _click = null; _drag = null; return false; }
        _click = UiLayout.FindHandler<IPointerClickHandler>(_press);
        _drag = UiLayout.FindHandler<IDragHandler>(_press);
        var down = UiLayout.FindHandler<IPointerDownHandler>(_press);
        try { down?.OnPointerDown(Event(Vector2.Zero)); } catch (Exception ex) { CallbackFailure.Report(down, nameof(IPointerDownHandler.OnPointerDown), ex); }
        return true;
    }

    /// <summary>Releases at <paramref name="position"/>; true when that made a click.</summary>
    public bool Up(Vector2 position)
    {
        if (!IsDown) { Move(position); return false; }
        Move(position);
        IsDown = false;
        var e = Event(Vector2.Zero);
        bool clicked = false;
        if (GameObject.IsAlive(_press))
        {
            var up = UiLayout.FindHandler<IPointerUpHandler>(_press);
            try { up?.OnPointerUp(e); } catch (Exception ex) { CallbackFailure.Report(up, nameof(IPointerUpHandler.OnPointerUp), ex); }
            if (_dragging)
            {
                var end = UiLayout.FindHandler<IEndDragHandler>(_press);
                try { end?.OnEndDrag(e); } catch (Exception ex) { CallbackFailure.Report(end, nameof(IEndDragHandler.OnEndDrag), ex); }
            }
            else if (_click != null && Alive(_click) && UiLayout.FindHandler<IPointerClickHandler>(_hover) == _click)
            {
                Clicks++;
                LastClicked = (_click as Component)?.GameObject;
                try { _click.OnPointerClick(e); } catch (Exception ex) { CallbackFailure.Report(_click, nameof(IPointerClickHandler.OnPointerClick), ex); }
                clicked = true;
            }
        }
        _press = null; _click = null; _drag = null; _dragging = false;
        return clicked;
    }

    /// <summary>The pointer leaves the view (a finger lifted): hovered objects get their exit.</summary>
    public void Leave()
    {
        Forget();
        ChangeHover(null, Event(Vector2.Zero));
    }

    private PointerEvent Event(Vector2 delta) => new() { Position = Position, PressPosition = PressPosition, Delta = delta };

    // Objects destroyed or unloaded since the last event are dropped without callbacks.
    private void Forget()
    {
        if (_hover != null && (!GameObject.IsAlive(_hover) || !_hover.ActiveInHierarchy)) _hover = null;
    }

    private void ChangeHover(GameObject? next, PointerEvent e)
    {
        if (next == _hover) return;
        var common = CommonAncestor(_hover, next);
        for (var t = _hover?.Transform; t != null && t != common; t = t.Parent) Send(t.GameObject, e, enter: false);
        _hover = next;
        for (var t = next?.Transform; t != null && t != common; t = t.Parent) Send(t.GameObject, e, enter: true);
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    private static void Send(GameObject obj, PointerEvent e, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!UiLayout.Usable(comps[i])) continue;
            try
            {
                if (enter && comps[i] is IPointerEnterHandler en) en.OnPointerEnter(e);
                else if (!enter && comps[i] is IPointerExitHandler ex) ex.OnPointerExit(e);
            }
            catch (Exception error) { CallbackFailure.Report(comps[i], enter ? nameof(IPointerEnterHandler.OnPointerEnter) : nameof(IPointerExitHandler.OnPointerExit), error); }
        }
    }

    private static bool Alive(object handler) => handler is not Component c || UiLayout.Usable(c);
}
