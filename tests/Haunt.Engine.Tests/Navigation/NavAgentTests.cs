/*
 * Checks how a NavAgent plans and walks: around walls, past other agents, up to a stopping
 * distance, and after being disabled, stopped or moved. Most tests build a floor, place agents
 * through the Agent helper, set a destination, step the world, and then compare positions with
 * hand-worked distances. Conditions given to StepUntil often record the closest approach as well
 * as testing for arrival. Agents are treated as solid circles on the ground, so two of them touch
 * at the sum of their radii.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Leaves the radius at its default; tests read Radius from the agent instead of repeating a
    /// number.
    /// </summary>
    private static NavAgent Agent(Vector3 at, float speed = 3f)
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        go.AddComponent<Haunt.Engine.Physics.CapsuleCollider>(); // its own collider never blocks it
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = speed;
        return agent;
    }

    [Fact]
    public void An_agent_walks_around_a_wall_to_its_goal_and_stops_there()
    {
        using var t = new TestWorld();
        Floor();
        // The wall reaches from z -3 to 3 across the straight line at z = 0, so the way round
        // leads past one of its ends.
        var wall = Box("wall", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 6));
        var agent = Agent(new Vector3(-4, 0, 0));
        agent.SetDestination(new Vector3(4, 0, 0));
        float clearance = float.MaxValue;
        t.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // Distance from the wall's footprint (x in ±0.25, z in ±3).
            float dx = MathF.Max(0, MathF.Abs(p.X) - 0.25f), dz = MathF.Max(0, MathF.Abs(p.Z) - 3f);
            clearance = MathF.Min(clearance, MathF.Sqrt(dx * dx + dz * dz));
            return Vector3.Distance(p, new Vector3(4, 0, 0)) < 0.01f;
        }, maxSeconds: 10f);
        Assert.True(clearance >= 0.29f, $"came within {clearance} of the wall");
        // A straight path has a single corner, the goal, so a detour needs at least two.
        Assert.True(agent.Corners.Count >= 2, "the smoothed path turns around the wall's end");
        var end = agent.Transform.Position;
        t.StepSeconds(1f);
        // Compared exactly: an agent that has arrived must not drift or jitter at all.
        Assert.Equal(end, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.Transform.Position.Y);
        // It faces the way it walked last.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.5f);
    }

    [Theory]
    [InlineData("two walkers head-on", true)]
    [InlineData("a walker past a body standing on its line", false)]
    public void Walkers_pass_other_agents_without_walking_through_them_and_still_arrive(string name, bool bothWalk)
    {
        using var t = new TestWorld();
        Floor();
        var a = Agent(new Vector3(-4, 0, 0.02f), 1.6f);
        // The second agent either starts at the far end and comes the other way, or stands halfway
        // along the first one's line.
        var b = Agent(new Vector3(bothWalk ? 4 : 0, 0, 0), 1.6f);
        a.SetDestination(new Vector3(4, 0, 0));
        if (bothWalk) b.SetDestination(new Vector3(-4, 0, 0));
        else b.Enabled = false; // a possessed or spent body: it stands, and is still in the way
        float closest = float.MaxValue;
        t.StepUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            return Vector3.Distance(a.Transform.Position, new Vector3(4, 0, 0)) < 0.05f;
        }, maxSeconds: 12f);
        Assert.True(closest > a.Radius + b.Radius, $"{name}: came within {closest}");
    }

    [Fact]
    public void A_walker_does_not_squeeze_through_a_gap_narrower_than_itself_between_two_standing_bodies()
    {
        using var t = new TestWorld();
        Floor();
        // Two bodies 0.9 apart: less than the walker needs to pass between them.
        var left = Agent(new Vector3(-0.45f, 0, 0));
        var right = Agent(new Vector3(0.45f, 0, 0));
        left.Enabled = right.Enabled = false;
        var walker = Agent(new Vector3(0.05f, 0, -3f), 1.6f);
        walker.SetDestination(new Vector3(0.05f, 0, 3f));
        float touch = walker.Radius + left.Radius, closest = float.MaxValue;
        // Runs a fixed 6 s because a blocked walker may never arrive. At 1.6 units a second that
        // allows 9.6 units for a 6 unit trip, so one that could squeeze through would have had
        // time to do it.
        for (int i = 0; i < 60 * 6; i++)
        {
            t.Step();
            var p = walker.Transform.Position;
            closest = MathF.Min(closest, MathF.Min(Vector3.Distance(p, left.Transform.Position), Vector3.Distance(p, right.Transform.Position)));
        }
        // The 0.01 allows for rounding; anything closer counts as overlap.
        Assert.True(closest >= touch - 0.01f, $"squeezed to {closest:0.00} from a body (bodies touch at {touch:0.00})");
    }

    /// <summary>
    /// The first two numbers are the x of the people standing at z = 0, the third is the line the
    /// body is pushed along, and the flag says whether it gets past them.
    /// </summary>
    [Theory]
    [InlineData(-0.45f, 0.45f, 0f, false)]    // a gap of 0.9 between two people: the body stops at it, square on
    [InlineData(-0.45f, 0.45f, 0.05f, false)] // or a little off its middle
    [InlineData(-0.45f, 0.45f, 0.3f, false)]  // or aimed at one shoulder, where it slides into the other
    [InlineData(-0.65f, 0.65f, 0.1f, true)]   // a gap of 1.3, wider than the body: it passes
    [InlineData(-5f, 0f, 0.2f, true)]         // one person off-centre ahead: the body slides round and passes
    public void A_body_pushed_on_by_the_player_slides_round_people_but_never_squeezes_into_them(float leftX, float rightX, float x, bool passes)
    {
        using var t = new TestWorld();
        Floor();
        var left = Agent(new Vector3(leftX, 0, 0));
        var right = Agent(new Vector3(rightX, 0, 0));
        var body = Agent(new Vector3(x, 0, -3f));
        left.Enabled = right.Enabled = body.Enabled = false; // standing; the body is moved as the player's stick moves it
        float touch = body.Radius + left.Radius, closest = float.MaxValue;
        // 180 pushes of 0.05 add up to 9 units, which would take an unhindered body from z = -3 to
        // 6.
        for (int i = 0; i < 60 * 3; i++)
        {
            var p = body.Transform.Position;
            // KeptApart takes the current and the wanted position and returns where the body may
            // go. It is called directly because a disabled agent does not steer itself.
            body.Transform.Position = body.KeptApart(p, p + new Vector3(0, 0, 0.05f));
            t.Step();
            p = body.Transform.Position;
            closest = MathF.Min(closest, MathF.Min(Vector3.Distance(p, left.Transform.Position), Vector3.Distance(p, right.Transform.Position)));
        }
        Assert.True(closest >= touch - 0.01f, $"came {closest:0.00} from a person (they touch at {touch:0.00})");
        // The people stand at z = 0, so a body beyond 1 has gone past them, while a blocked one
        // stays on the near side.
        Assert.Equal(passes, body.Transform.Position.Z > 1f);
    }

    [Fact]
    public void A_walker_going_to_another_agent_reaches_it_and_stops_touching_it()
    {
        using var t = new TestWorld();
        Floor();
        var chaser = Agent(new Vector3(-3, 0, 0));
        var target = Agent(new Vector3(2, 0, 0));
        // The goal is the spot the other agent occupies, so it can never be reached exactly. The
        // way is 5 units and 3 s at speed 3 allow 9, so the chaser has settled by the time it is
        // measured.
        chaser.SetDestination(target.Transform.Position);
        t.StepSeconds(3f);
        // People are solid: the walk ends where the two bodies touch, not inside the other.
        float touching = chaser.Radius + target.Radius;
        // Allows at most 0.02 of overlap but up to 0.05 of gap.
        Assert.InRange(Vector3.Distance(chaser.Transform.Position, target.Transform.Position), touching - 0.02f, touching + 0.05f);
    }

    [Fact]
    public void Open_ground_gives_a_straight_path_and_the_stopping_distance_is_kept()
    {
        using var t = new TestWorld();
        Floor();
        var agent = Agent(Vector3.Zero, speed: 2f);
        agent.StoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(0, 0, 6));
        t.Step();
        // With nothing in the way, the goal is the one corner.
        Assert.Single(agent.Corners);
        t.StepSeconds(1f);
        // One step and one second make 61 frames, about 2.03 units, which still rounds to 2.0 at
        // one decimal place.
        Assert.Equal(2f, agent.Transform.Position.Z, 1); // 2 units per second
        t.StepSeconds(4f);
        // Stops at 6 - 1.5 = 4.5. RemainingDistance is counted to the goal itself, so it stays at
        // 1.5 and does not fall to 0.
        Assert.Equal(4.5f, agent.Transform.Position.Z, 2);
        Assert.Equal(1.5f, agent.RemainingDistance, 2);
    }

    [Fact]
    public void A_disabled_or_stopped_agent_does_not_move_its_object()
    {
        using var t = new TestWorld();
        Floor();
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        agent.Enabled = false;
        t.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        // No new destination is given, so the one set before disabling must have been kept. Half a
        // second at speed 3 is about 1.5 units, hence the check for more than 1.
        agent.Enabled = true;
        t.StepSeconds(0.5f);
        var moved = agent.Transform.Position;
        Assert.True(moved.X > 1f);

        agent.IsStopped = true;
        t.StepSeconds(1f);
        Assert.Equal(moved, agent.Transform.Position);
        agent.IsStopped = false;

        // Moved by someone else while disabled, it plans again from where it stands.
        agent.Enabled = false;
        agent.Transform.Position = new Vector3(0, 0, 5);
        agent.Enabled = true;
        // From (0, 0, 5) the goal is about 11.2 units away, some 3.7 s at speed 3, so 5 s are
        // enough for a direct walk.
        t.StepSeconds(5f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(10, 0, 0)) < 0.01f);
    }

    [Fact]
    public void An_unreachable_goal_leads_to_the_nearest_reachable_point()
    {
        using var t = new TestWorld();
        Floor();
        // A closed pen around the goal.
        Box("n", new Vector3(5, 1, 2), new Vector3(4.5f, 2, 0.5f));
        Box("s", new Vector3(5, 1, -2), new Vector3(4.5f, 2, 0.5f));
        Box("e", new Vector3(7, 1, 0), new Vector3(0.5f, 2, 4.5f));
        Box("w", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 4.5f));
        var agent = Agent(new Vector3(-3, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        t.StepSeconds(6f);
        var p = agent.Transform.Position;
        // The walls' outer faces lie 2.25 from the centre (2 plus half of 0.5), so being past that
        // on either axis is outside the pen.
        bool outside = MathF.Abs(p.X - 5) > 2.25f || MathF.Abs(p.Z) > 2.25f;
        Assert.True(outside, $"stayed outside the pen, at {p}");
        // The nearest free cells lie just beyond a wall and its agent radius, 2.9 units from the goal.
        Assert.True(Vector3.Distance(p, new Vector3(5, 0, 0)) < 3f, $"got close to it, at {p}");
        t.StepSeconds(1f);
        // Once there it must stay put, not keep searching for a way in.
        Assert.Equal(p, agent.Transform.Position);
    }

    [Fact]
    public void The_next_scene_paths_on_its_own_floor_plan_not_on_the_last_ones()
    {
        using var t = new TestWorld();
        // The scenes are defined empty; the tests' own calls fill them after loading, so floor and
        // wall belong to the scene just loaded.
        t.Library.Define("Open", _ => { });
        t.Library.Define("Walled", _ => { });
        var goal = new Vector3(4, 0, 0);
        t.World.LoadSceneNow("Open");
        Floor();
        var first = Agent(new Vector3(-4, 0, 0));
        first.SetDestination(goal);
        // Walking the open scene to the end makes sure a plan without the wall has really been
        // made and used.
        t.StepUntil(() => Vector3.Distance(first.Transform.Position, goal) < 0.01f, maxSeconds: 10f);

        // Same floor height, so the same grid key: only a fresh bake knows about the wall.
        t.World.LoadSceneNow("Walled");
        Floor();
        Box("wall", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 6));
        var agent = Agent(new Vector3(-4, 0, 0));
        agent.SetDestination(goal);
        float nearestX = float.MaxValue;
        t.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // Tracks how near the wall's middle line the agent comes while level with the wall. A
            // straight walk would bring this close to 0, and steps of 0.05 cannot jump a wall 0.5
            // thick unseen.
            if (MathF.Abs(p.Z) < 3f) nearestX = MathF.Min(nearestX, MathF.Abs(p.X));
            return Vector3.Distance(p, goal) < 0.01f;
        }, maxSeconds: 10f);
        Assert.True(nearestX > 0.25f, $"walked through the wall at x = {nearestX}");
    }
}
