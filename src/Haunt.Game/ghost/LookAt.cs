using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Turns its object (a sign, a label) so that its forward points at the game camera.</summary>
public sealed class LookAt : Behaviour
{
    [NotSerialized] public Transform cam;

    protected override void OnEnabled()
    {
        cam = FindFirst<FollowCamera>()?.Transform;
    }

    protected override void OnUpdate()
    {
        if (cam != null && !cam.IsDestroyed) Transform.LookAt(cam.Position);
    }
}
