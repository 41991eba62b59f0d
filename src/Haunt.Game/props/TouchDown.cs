using Haunt.Engine.Core;
using Haunt.Engine.Input;

namespace Haunt.Game;

/// <summary>A hint that disappears at the first touch, press of the primary mouse button or move of the stick.</summary>
public sealed class TouchDown : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.TouchCount > 0 || Input.GetMouseButton(0) || Input.Joystick.IsActive
            || Input.GetAxis("Horizontal") != 0f || Input.GetAxis("Vertical") != 0f)
            GameObject.SetActive(false);
    }
}
