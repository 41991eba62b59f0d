using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Engine.Navigation;

/// <summary>
/// Whether someone walking from a point can reach a box on foot: a flood over the cells of the walkable grid of
/// their floor that are free of obstacles and have ground under them (a walker leaving the ground falls).
/// </summary>
/// <remarks>For content checks: it bakes the grid of the loaded scene and allocates its own buffers.</remarks>
public static class WalkableReach
{
    /// <summary>How far below the floor height a cell looks for ground.</summary>
    private const float GroundDepth = 0.6f;

    /// <summary>
    /// The static solid that a body of <paramref name="radius"/> standing with its feet at <paramref name="feet"/> would
    /// reach into at the height of its knees or of its chest, or null.
    /// </summary>
    public static Collider? SolidAt(World world, Vector3 feet, float radius)
    {
        var hits = new List<Collider>();
        foreach (float height in (ReadOnlySpan<float>)[0.4f, 1.0f])
        {
            world.Physics.OverlapSphere(feet + new Vector3(0f, height, 0f), radius, hits, -1);
            foreach (var c in hits)
                if (!c.IsTrigger && c.Body != null && c.Body.Owner == null && c.GetComponentInParent<NavAgent>() == null) return c;
        }
        return null;
    }

    /// <summary>True when a walkable cell inside the box (seen from above) is reached from <paramref name="from"/>.</summary>
    public static bool Reaches(World world, Vector3 from, Vector3 boxMin, Vector3 boxMax)
    {
        var physics = world.Physics;
        var grid = NavGrid.For(physics, from.Y);
        int w = grid.Width, h = grid.Height;
        var seen = new bool[w * h];
        // Best first, towards the box: on an open island the search walks nearly straight there.
        var queue = new PriorityQueue<int, float>();
        var goal = (boxMin + boxMax) * 0.5f;
        float Priority(int cell) { var c = Centre(grid, cell); return MathF.Abs(c.X - goal.X) + MathF.Abs(c.Z - goal.Z); }
        int start = CellAt(grid, from);
        if (start < 0) return false;
        bool Walkable(int cell)
        {
            var centre = Centre(grid, cell);
            return !grid.IsBlocked(centre) && physics.Raycast(centre + Vector3.UnitY * GroundDepth, -Vector3.UnitY, out _, 2f * GroundDepth);
        }
        // The walker stands where it stands, even within reach of a wall: start from the nearest walkable cell around it.
        foreach (var cell in Around(grid, start, 3))
            if (Walkable(cell)) { seen[cell] = true; queue.Enqueue(cell, Priority(cell)); }
        while (queue.Count > 0)
        {
            int cell = queue.Dequeue();
            var c = Centre(grid, cell);
            if (c.X >= boxMin.X && c.X <= boxMax.X && c.Z >= boxMin.Z && c.Z <= boxMax.Z) return true;
            int x = cell % w, z = cell / w;
            foreach (var (dx, dz) in Steps)
            {
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                int next = nz * w + nx;
                if (seen[next]) continue;
                seen[next] = true;
                if (Walkable(next)) queue.Enqueue(next, Priority(next));
            }
        }
        return false;
    }

    private static readonly (int, int)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    private static int CellAt(NavGrid grid, Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - grid.OriginX) / grid.CellSize), z = (int)MathF.Floor((p.Z - grid.OriginZ) / grid.CellSize);
        return x < 0 || z < 0 || x >= grid.Width || z >= grid.Height ? -1 : z * grid.Width + x;
    }

    private static IEnumerable<int> Around(NavGrid grid, int cell, int radius)
    {
        int cx = cell % grid.Width, cz = cell / grid.Width;
        for (int z = Math.Max(0, cz - radius); z <= Math.Min(grid.Height - 1, cz + radius); z++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(grid.Width - 1, cx + radius); x++)
                yield return z * grid.Width + x;
    }

    private static Vector3 Centre(NavGrid grid, int cell) =>
        new(grid.OriginX + (cell % grid.Width + 0.5f) * grid.CellSize, grid.FloorY, grid.OriginZ + (cell / grid.Width + 0.5f) * grid.CellSize);
}
