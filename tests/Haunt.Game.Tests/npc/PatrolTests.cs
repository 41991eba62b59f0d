/*
 * Drives the patrol of NPCSystem over routes built in code and checks which waypoint the person
 * holds, where its agent is sent and whether it waits. Each test opens a TestWorld first, builds a
 * route, hands it to a person through Patroller and then steps the world. The early tests put the
 * person on its waypoint with Arrive, so they check the bookkeeping of index, waypoint and goal
 * without the walk; the last one lets the person walk for real past an obstacle.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Game;
using Haunt.Tests;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class PatrolTests
{
    /// <summary>
    /// The route is set on the finished person but before the first step, and that step is where
    /// the patrol starts and sends the agent to waypoint 0.
    /// </summary>
    private static NPCSystem Patroller(WayPointsParent route, Action<NPCSystem.BehaviorStyles> styles = null)
    {
        var npc = Person("Walker", new Vector3(0, 0, -5), styles ?? (s => s._patrol = true));
        npc.wayPointsParent = route;
        return npc;
    }

    /// <summary>
    /// Reads where the agent is being sent. This can differ from currentWaypoint, which already
    /// names the next stop while the person still stands out its wait.
    /// </summary>
    private static Vector3 Goal(NPCSystem npc) => npc.GetComponent<NavAgent>().Destination;

    [Fact]
    public void Route_without_pauses_visits_every_waypoint_and_wraps_to_the_first()
    {
        using var t = new TestWorld();
        var route = Route((new(0, 0, 0), 0), (new(4, 0, 0), 0), (new(4, 0, 4), 0));
        var npc = Patroller(route);
        t.Step();
        Assert.Equal(NPCSystem.Behaviours.Patrol, npc.currentBehaviour);
        Assert.False(npc.isWaiting); // the start inverts the initial true
        Assert.Equal(route.waypoints[0].Transform.Position, Goal(npc));

        // Four arrivals on a route of three show the wrap and one stop beyond it: from index 0 the
        // person goes to 1, 2, back to 0, then 1.
        var visited = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Arrive(npc);
            t.Step();
            visited.Add(npc.currentIndex);
            // The index has moved on after the first step; the agent's goal is compared only after
            // this second one.
            t.Step();
            Assert.Equal(npc.currentWaypoint.Transform.Position, Goal(npc));
        }
        Assert.Equal([1, 2, 0, 1], visited);
        Assert.False(npc.isWaiting);
    }

    [Fact]
    public void Timed_stop_holds_the_person_for_its_seconds_while_the_goal_moves_on()
    {
        using var t = new TestWorld();
        var route = Route((new(0, 0, 0), 1f), (new(4, 0, 0), 0));
        var npc = Patroller(route);
        t.Step();
        Arrive(npc);
        t.Step();
        Assert.True(npc.isWaiting);
        // The next waypoint is chosen on arrival, not when the wait ends, so only the agent's goal
        // shows that the person is held.
        Assert.Same(route.waypoints[1], npc.currentWaypoint);

        // 0.9 s is inside the wait of 1 s; the further 0.2 s brings the total to 1.1 s, just past
        // it.
        t.StepSeconds(0.9f);
        Assert.Equal(route.waypoints[0].Transform.Position, Goal(npc)); // still standing
        t.StepSeconds(0.2f);
        Assert.False(npc.isWaiting);
        Assert.Equal(route.waypoints[1].Transform.Position, Goal(npc));
    }

    [Fact]
    public void A_second_start_of_the_patrol_stops_a_walking_person_and_keeps_its_index()
    {
        using var t = new TestWorld();
        var route = Route((new(0, 0, 0), 0), (new(4, 0, 0), 0), (new(4, 0, 4), 0));
        var npc = Patroller(route);
        t.Step();
        Arrive(npc);
        t.Step(); // now walking to waypoint 1

        // The call flips isWaiting from false to true and sets the waypoint back to the first, but
        // leaves currentIndex at 1, so waypoint and index no longer agree.
        npc.ActivatePatrol();
        Assert.True(npc.isWaiting);
        Assert.Same(route.waypoints[0], npc.currentWaypoint);
        Assert.Equal(1, npc.currentIndex);
        var heldGoal = Goal(npc);
        t.StepSeconds(3f);
        Assert.Equal(heldGoal, Goal(npc)); // nothing scheduled to end the wait: it stands

        // Places the person 5 units short of waypoint 0, so that it has a way to go and the goal
        // can be read before Arrive puts it there.
        npc.Transform.Position = new Vector3(0, 0, -5);
        npc.ActivatePatrol(); // toggles the wait off again
        t.Step();
        Assert.Equal(route.waypoints[0].Transform.Position, Goal(npc));
        Arrive(npc);
        t.Step();
        Assert.Same(route.waypoints[2], npc.currentWaypoint); // the entry after the kept index
    }

    [Fact]
    public void Person_without_waypoints_stays_put_and_the_empty_route_is_reported()
    {
        using var t = new TestWorld();
        var lines = new List<string>();
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when an assertion fails.
        Log.LineWritten += lines.Add;
        try
        {
            var npc = Patroller(Route());
            t.Step(3);
            Assert.Equal(NPCSystem.Behaviours.Default, npc.currentBehaviour);
            Assert.Null(npc.currentWaypoint);
            // Contains compares whole entries of the list, so the prefix and the text must both
            // match exactly.
            Assert.Contains("error: Waypointleri kontrol et!", lines);
        }
        finally { Log.LineWritten -= lines.Add; }
    }

    [Fact]
    public void Route_collects_only_waypoints_on_active_objects_in_hierarchy_order()
    {
        using var t = new TestWorld();
        var parent = new GameObject("Route");
        // The parent stays inactive until its children and the route component are in place,
        // because the route gathers its waypoints when it becomes active.
        parent.SetActive(false);
        Waypoint Add(Transform under, string name, bool active = true)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(under, false);
            if (!active) go.SetActive(false);
            return go.AddComponent<Waypoint>();
        }
        var a = Add(parent.Transform, "a");
        var a1 = Add(a.Transform, "a1");
        Add(parent.Transform, "hidden", active: false);
        var b = Add(parent.Transform, "b");
        var route = parent.AddComponent<WayPointsParent>();
        parent.SetActive(true);
        // The order is depth first: a, then its child a1, then its sibling b. The inactive object
        // is left out.
        Assert.Equal([a, a1, b], route.waypoints);
    }

    [Fact]
    public void Possessable_patroller_walks_its_route_with_its_cone_off_and_hidden()
    {
        using var t = new TestWorld();
        var route = Route((new(0, 0, 0), 0), (new(4, 0, 0), 0));
        // The styles given here replace the guard's default of _stable, so the person is both a
        // patroller and possessable, and patrol must win.
        var npc = Guard("Walker", new Vector3(0, 0, -5), player: null, styles: s => { s._patrol = true; s._possess = true; });
        npc.wayPointsParent = route;
        npc.fieldOfView = null; // found on the same object
        t.Step(2);
        Assert.Equal(NPCSystem.Behaviours.Patrol, npc.currentBehaviour);
        Assert.Equal(route.waypoints[0].Transform.Position, Goal(npc));
        var fov = npc.GetComponent<FieldOfView>();
        Assert.Same(fov, npc.fieldOfView);
        Assert.False(fov.Enabled);
        Assert.False(fov.viewMeshFilter.GameObject.ActiveSelf);
        Assert.Null(fov.viewMesh); // never activated
    }
    /// <summary>
    /// The person starts at z = -5 between the blocked waypoint at z = 0 and the free one at z =
    /// -8, so reaching the second proves that it gave up the first and turned back.
    /// </summary>
    [Theory]
    [InlineData(true, 0.8f)]   // a spent body stands on the waypoint: passed by after a moment
    [InlineData(false, 0.1f)]  // a solid prop stands over it: passed by as soon as the path ends short of it
    public void A_waypoint_that_cannot_be_reached_is_passed_by_instead_of_walked_into(bool bodyOnIt, float mostStanding)
    {
        using var t = new TestWorld();
        if (!bodyOnIt) Wall(new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1.2f));
        var route = Route((new(0, 0, 0), 0), (new(0, 0, -8), 0));
        var npc = Patroller(route);
        var body = bodyOnIt ? Person("Spent", Vector3.Zero) : null;
        // With its agent off the body does not walk away and stays on the waypoint for the whole
        // run.
        if (body != null) body.GetComponent<NavAgent>().Enabled = false;
        float nearest = float.MaxValue, standing = 0f;
        bool cameBack = false;
        t.Step();
        // 60 frames a second for 6 seconds, 360 steps in all; the standing time below counts 1/60
        // s for each.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            var before = npc.Transform.Position;
            t.Step();
            var p = npc.Transform.Position;
            // Standing short of the first waypoint, walking into what holds it.
            if (npc.currentIndex == 0 && Vector3.Distance(before, p) < 1e-3f) standing += 1f / 60f;
            // The body stands at the origin, so the length of the walker's X and Z is its distance
            // from the body's centre over the floor.
            if (body != null) nearest = MathF.Min(nearest, new Vector2(p.X, p.Z).Length());
            cameBack |= Vector3.Distance(p, route.waypoints[1].Transform.Position) < 0.3f;
        }
        Assert.True(cameBack, $"held at {npc.Transform.Position} on its way to waypoint {npc.currentIndex}");
        Assert.True(standing <= mostStanding, $"stood {standing:0.00} s short of the waypoint");
        if (body != null) Assert.True(nearest >= 0.5f, $"walked {nearest:0.00} from the body's centre");
    }
}
