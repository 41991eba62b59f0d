/*
 * Passes clicks, enters and exits on one button to the group on its parent, with the index that
 * group assigned.
 */
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>One button of a <see cref="ButtonsGroupController"/> on its parent object.</summary>
public sealed class ClickableObject : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public int mIdObject;
    private ButtonsGroupController _mButtonsGroupController;

    /// <summary>
    /// Looked up once, so a later change of parent is not followed; without a group, pointer events
    /// do nothing.
    /// </summary>
    protected override void OnStart() => _mButtonsGroupController = Transform.Parent?.GameObject.GetComponent<ButtonsGroupController>();

    public void OnPointerClick(PointerEvent e) => _mButtonsGroupController?.NotifySelection(mIdObject);
    public void OnPointerEnter(PointerEvent e) => _mButtonsGroupController?.NotifyHovering(mIdObject);
    public void OnPointerExit(PointerEvent e) => _mButtonsGroupController?.NotifyStoppedHovering(mIdObject);
}
