/*
 * Checks the grid that finds nearby agents, first directly and then through a walker in a crowd.
 * The first test lays a hundred agents into cells and compares lookups with plain distances; the
 * second steps a world and tracks how close the walker comes to anyone. Both place bystanders with
 * Standing, whose agents are disabled but still count as bodies in the way.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Navigation;

public class AgentGridTests
{
    private static NavAgent Standing(Vector3 at)
    {
        var go = new GameObject("person");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.Enabled = false;
        return agent;
    }

    [Fact]
    public void Every_agent_within_reach_is_in_the_cells_around_a_point_and_each_agent_is_laid_once()
    {
        using var t = new TestWorld();
        // Either side of cell borders, on both sides of the origin, and far away.
        float[] xs = [-4.01f, -2f, -1.99f, -0.01f, 0f, 0.01f, 1.99f, 2f, 3.7f, 40f];
        var agents = new List<NavAgent>();
        foreach (var x in xs) foreach (var z in xs) agents.Add(Standing(new Vector3(x, 0, z)));
        var grid = new AgentGrid();
        grid.LayFor(agents, frame: 1);

        var seen = new Dictionary<NavAgent, int>();
        // The sweep must be wide enough to reach the agents at 40. Equal counts then show that
        // none is missing, and a tally of 1 that none sits in two cells.
        for (int cx = -30; cx <= 30; cx++)
            for (int cz = -30; cz <= 30; cz++)
                foreach (var a in grid.In(cx, cz)) seen[a] = seen.GetValueOrDefault(a) + 1;
        Assert.Equal(agents.Count, seen.Count);
        Assert.All(seen.Values, n => Assert.Equal(1, n));

        foreach (var centre in new[] { Vector3.Zero, new Vector3(-2f, 0, 1.99f), new Vector3(3.9f, 0, -3.9f) })
        {
            const float reach = 2.2f;
            var (x0, z0, x1, z1) = grid.CellsAround(centre, reach);
            var found = new HashSet<NavAgent>();
            for (int cx = x0; cx <= x1; cx++) for (int cz = z0; cz <= z1; cz++) foreach (var a in grid.In(cx, cz)) found.Add(a);
            foreach (var a in agents)
            {
                // Height is ignored, since cells are indexed by x and z alone.
                var d = a.Transform.Position - centre; d.Y = 0;
                // The promise runs one way: agents within reach plus Slack must be found, but the
                // cells may also hold farther ones, so users of the grid still have to measure
                // distance.
                if (d.Length() <= reach + AgentGrid.Slack) Assert.Contains(a, found);
            }
        }
    }

    [Fact]
    public void A_walker_crossing_a_crowd_keeps_clear_of_everyone_in_it()
    {
        using var t = new TestWorld();
        Floor();
        var crowd = new List<NavAgent>();
        // Rows at z -1.1, 0 and 1.1 take turns, which puts four people (x -4.1, -1.4, 1.3 and 4.0)
        // almost on the walker's straight line.
        for (int i = 0; i < 12; i++) crowd.Add(Standing(new Vector3(-5f + i * 0.9f, 0, (i % 3 - 1) * 1.1f)));
        var go = new GameObject("walker");
        go.Transform.Position = new Vector3(-7, 0, 0.05f);
        var walker = go.AddComponent<NavAgent>();
        walker.Speed = 1.6f;
        walker.SetDestination(new Vector3(7, 0, 0));
        float closest = float.MaxValue;
        // The condition also does the measuring, so the closest distance is taken during the walk
        // and not just at its end.
        t.StepUntil(() =>
        {
            foreach (var c in crowd) closest = MathF.Min(closest, Vector3.Distance(go.Transform.Position, c.Transform.Position));
            return go.Transform.Position.X > 6.9f;
        }, maxSeconds: 20f);
        Assert.True(go.Transform.Position.X > 6.9f, "the walker never got through");
        // Radii are left at their default here, so two of them are the distance at which bodies
        // touch.
        Assert.True(closest > walker.Radius * 2f, $"came within {closest} of a standing person");
    }
}
