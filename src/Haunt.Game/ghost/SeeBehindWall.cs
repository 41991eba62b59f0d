using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// Keeps <see cref="player"/> in view from this object: the first wall on the "Wall" layer between them
/// turns see-through, and turns solid again when it no longer hides the player. At most one wall is faded.
/// </summary>
public sealed class SeeBehindWall : Behaviour
{
    public GameObject player;
    [Serialized] private TransparentWall currentTransparentWall;

    private static readonly int WallMask = 1 << GameLayers.Wall;

    protected override void OnPhysicsStep()
    {
        if (!GameObject.IsAlive(player)) return;
        var origin = Transform.Position;
        var d = player.Transform.Position - origin;
        float distance = d.Length();
        if (distance > 1e-6f && PhysicsQuery.Raycast(origin, d / distance, out var hit, distance, WallMask))
        {
            var wall = hit.GameObject?.GetComponent<TransparentWall>();
            if (wall == null) return;
            if (currentTransparentWall != null && currentTransparentWall != wall) SetTransparent(currentTransparentWall, false);
            SetTransparent(wall, true);
            currentTransparentWall = wall;
        }
        else if (currentTransparentWall != null) SetTransparent(currentTransparentWall, false);
    }

    // Only real changes reach the wall: it logs every call, and this check runs fifty times a second.
    private static void SetTransparent(TransparentWall wall, bool transparent)
    {
        if (wall.transparent != transparent) wall.ChangeTransparency(transparent);
    }
}
