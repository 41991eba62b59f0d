using Haunt.Engine.Core;

namespace Haunt.Engine.UI;

/// <summary>Pointer input for the interface, shared by the window and input scripts.</summary>
public static class UiInput
{
    /// <summary>Clicks the element of this object as a press and release at its centre; false if it cannot be clicked.</summary>
    public static bool Tap(GameObject target)
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        var button = target.GetComponent<Button>();
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        button.onClick.Invoke();
        return true;
    }
}
