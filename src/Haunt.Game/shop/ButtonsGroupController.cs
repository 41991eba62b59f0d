/*
 * Keeps a status for each child button of one object and paints the buttons from it.
 * RegisterElements fills two parallel lists at start, indexed by child position, and gives each
 * ClickableObject its index, which comes back with the pointer events. The Notify methods change
 * statuses and then repaint, so the pictures follow the state. Before registration the count is
 * zero and notifications are ignored.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

public enum ButtonStatus { Idle = 0, Hover = 1, Active = 2 }

/// <summary>
/// Makes the children of this object a group of toggle buttons, exclusive like radio buttons or free,
/// with one picture for active buttons and one for the rest.
/// </summary>
public sealed class ButtonsGroupController : Behaviour
{
    public bool bIsExclusive = true;
    /// <summary>
    /// Also makes button 0 start active, even when bFirstButtonActive is false.
    /// </summary>
    public bool bEnforceOneActive;
    public bool bFirstButtonActive;
    public Sprite deActiveSprite;
    public Sprite activeSprite;
    private readonly List<GameObject> _mButtons = new();
    private readonly List<ButtonStatus> _mStatuses = new();
    private int _mNumberButtons;

    protected override void OnStart() => RegisterElements();

    /// <summary>Takes the children, in order, as the group's buttons; later children are not part of it.</summary>
    public void RegisterElements()
    {
        // Registering again drops the current selection, since the statuses are rebuilt from Idle.
        _mButtons.Clear();
        _mStatuses.Clear();
        _mNumberButtons = Transform.ChildCount;
        for (int i = 0; i < _mNumberButtons; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            var clickable = child.GetComponent<ClickableObject>();
            // Replaces any authored id, so that it matches the list index; a child without a
            // ClickableObject still takes up an index.
            if (clickable != null) clickable.mIdObject = i;
            _mButtons.Add(child);
            _mStatuses.Add(ButtonStatus.Idle);
        }
        if (_mNumberButtons == 0) return;
        _mStatuses[0] = bFirstButtonActive || bEnforceOneActive ? ButtonStatus.Active : ButtonStatus.Idle;
        Repaint();
    }

    /// <summary>A click on button <paramref name="idButton"/>.</summary>
    public void NotifySelection(int idButton)
    {
        if (!Valid(idButton)) return;
        if (_mStatuses[idButton] != ButtonStatus.Active)
        {
            // Clearing the whole group first leaves the clicked button as the only active one.
            if (bIsExclusive)
                for (int i = 0; i < _mNumberButtons; i++) _mStatuses[i] = ButtonStatus.Idle;
            _mStatuses[idButton] = ButtonStatus.Active;
        }
        else
        {
            // With one active button the count is 1, below 2, so the click is refused; with two
            // active, one may go off.
            if (bEnforceOneActive && GetNumberActive() < 2) return;
            _mStatuses[idButton] = ButtonStatus.Idle;
        }
        Repaint();
    }

    public void NotifyHovering(int idButton)
    {
        // Only an idle button turns to Hover, so pointing at an active one cannot deselect it.
        if (!Valid(idButton) || _mStatuses[idButton] != ButtonStatus.Idle) return;
        _mStatuses[idButton] = ButtonStatus.Hover;
        Repaint();
    }

    public void NotifyStoppedHovering(int idButton)
    {
        if (!Valid(idButton) || _mStatuses[idButton] == ButtonStatus.Active) return;
        _mStatuses[idButton] = ButtonStatus.Idle;
        Repaint();
    }

    /// <summary>True for each active button, in button order.</summary>
    public List<bool> GetListActiveButtons()
    {
        var result = new List<bool>(_mNumberButtons);
        for (int i = 0; i < _mNumberButtons; i++) result.Add(_mStatuses[i] == ButtonStatus.Active);
        return result;
    }

    public int GetNumberActive()
    {
        int n = 0;
        for (int i = 0; i < _mNumberButtons; i++) if (_mStatuses[i] == ButtonStatus.Active) n++;
        return n;
    }

    /// <summary>
    /// Has no range check, unlike the Notify methods: an id outside the group throws.
    /// </summary>
    public ButtonStatus StatusOf(int idButton) => _mStatuses[idButton];

    private bool Valid(int id) => id >= 0 && id < _mNumberButtons;

    private void Repaint()
    {
        for (int i = 0; i < _mNumberButtons; i++)
        {
            var image = _mButtons[i].GetComponent<Image>();
            // Hover is painted like Idle.
            if (image != null) image.Sprite = _mStatuses[i] == ButtonStatus.Active ? activeSprite : deActiveSprite;
        }
    }
}
