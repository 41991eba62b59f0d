using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>A patrol route: every active <see cref="Waypoint"/> under this object, in hierarchy order.</summary>
public sealed class WayPointsParent : Behaviour
{
    [NotSerialized] public List<Waypoint> waypoints = new();

    protected override void OnCreate()
    {
        waypoints.Clear();
        GameObject.GetComponentsInChildren(waypoints);
        if (waypoints.Count == 0) Log.Error("Waypointleri kontrol et!");
    }
}
