using Haunt.Engine.Core;
using Haunt.Engine.Input;

namespace Haunt.Game;

/// <summary>Shows how to steer until the player first moves, then hides for the rest of the level.</summary>
public sealed class MoveHint : Behaviour
{
    public GameObject hint;

    protected override void OnUpdate()
    {
        if (hint == null || !hint.ActiveSelf) return;
        if (Input.Joystick.IsActive || Input.GetAxis("Horizontal") != 0f || Input.GetAxis("Vertical") != 0f) hint.SetActive(false);
    }
}
