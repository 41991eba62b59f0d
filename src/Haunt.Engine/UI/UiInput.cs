using Haunt.Engine.Core;

namespace Haunt.Engine.UI;

/// <summary>Pointer input for the interface of the current world, shared by the window and input scripts.</summary>
public static class UiInput
{
    /// <summary>The window's pointer (mouse or touch), fed by the host.</summary>
    public static UiPointer Pointer => World.Running.Pointer;

    /// <summary>
    /// Clicks the element of this object as a press and release at its centre, through the same hit testing
    /// as the pointer. False when it cannot be clicked: hidden, covered by another element, outside every
    /// canvas, without a click handler, or a button that is not interactable.
    /// </summary>
    public static bool Tap(GameObject target)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        if (UiLayout.CanvasOf(target) == null) return false;
        var centre = UiLayout.RectOf(target).Center;
        var hit = UiLayout.Raycast(centre);
        if (hit == null || !hit.Transform.IsChildOf(target.Transform)) return false;
        var click = UiLayout.FindHandler<IPointerClickHandler>(hit.GameObject);
        if (click == null || click is Button { Interactable: false }) return false;
        var scripted = World.Running.ScriptedPointer;
        scripted.Down(centre);
        bool clicked = scripted.Up(centre);
        scripted.Leave();
        return clicked;
    }

    /// <summary>Forgets pointer state (a new world in tests).</summary>
    public static void Reset() { if (World.Current != null) World.Running.Pointer = new UiPointer(); }
}
