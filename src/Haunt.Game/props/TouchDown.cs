using Haunt.Engine.Core;
using Haunt.Engine.Input;

namespace Haunt.Game;

/// <summary>A hint that disappears at the first touch or press of the primary mouse button.</summary>
public sealed class TouchDown : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.TouchCount > 0 || Input.GetMouseButton(0)) GameObject.SetActive(false);
    }
}
