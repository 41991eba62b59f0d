using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>Pushes a camera's near plane out to 2.5 once anything enters this trigger, so the camera clips through a close wall.</summary>
public sealed class CameraClipper : Behaviour
{
    public Camera cam;

    protected override void OnTriggerEnter(Collider other)
    {
        if (cam != null) cam.NearClip = 2.5f;
    }
}
