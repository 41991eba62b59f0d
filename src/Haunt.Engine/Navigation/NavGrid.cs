using System.Numerics;
using Haunt.Engine.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Haunt.Engine.Navigation;

/// <summary>
/// A walkable grid on one floor height, baked from the scene's static colliders: a cell is blocked when a
/// solid static collider reaches into the band an agent's body fills above that floor, widened by the agent
/// radius. Paths are found with A* (eight neighbours, no corner cutting) and then smoothed by dropping every
/// corner that a straight line can skip.
/// </summary>
/// <remarks>
/// Baked when an agent standing on that floor starts (or on the first path asked for on another floor) after a
/// scene load; <see cref="NavAgent.RebakeAll"/> bakes again.
/// </remarks>
internal sealed class NavGrid
{
    public const float DefaultCellSize = 0.25f;
    public const float AgentRadius = 0.3f;
    private const float BandLow = 0.3f, BandHigh = 1.7f;
    private const int MaxCells = 250_000;

    public readonly float CellSize, FloorY;
    public readonly float OriginX, OriginZ;
    public readonly int Width, Height;
    private readonly bool[] _blocked;

    // A* buffers, reused by every search on this grid.
    private readonly float[] _g;
    private readonly int[] _parent, _seen, _closed;
    private readonly int[] _heap;
    private readonly float[] _heapF;
    private int _heapCount, _generation;
    // The cells of a path and its points, sized in the constructor for a path that winds across the whole grid.
    private readonly List<int> _cells;
    private readonly List<Vector3> _raw;

    private NavGrid(float floorY, float minX, float minZ, float maxX, float maxZ)
    {
        FloorY = floorY;
        float cell = DefaultCellSize;
        while ((maxX - minX) / cell * ((maxZ - minZ) / cell) > MaxCells) cell *= 1.5f;
        CellSize = cell;
        OriginX = minX; OriginZ = minZ;
        Width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        Height = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
        int n = Width * Height;
        _blocked = new bool[n];
        _g = new float[n]; _parent = new int[n]; _seen = new int[n]; _closed = new int[n];
        _heap = new int[n * 4 + 16]; _heapF = new float[n * 4 + 16];
        _cells = new List<int>(2 * (Width + Height));
        _raw = new List<Vector3>(2 * (Width + Height));
    }

    public int BlockedCount { get { int c = 0; foreach (var b in _blocked) if (b) c++; return c; } }

    /// <summary>The grid of the floor nearest <paramref name="feetY"/>, baked on first use.</summary>
    public static NavGrid For(PhysicsWorld physics, float feetY)
    {
        int key = (int)MathF.Round(feetY * 2f);
        if (!physics.NavGrids.TryGetValue(key, out var grid)) physics.NavGrids[key] = grid = Bake(physics, key * 0.5f);
        return grid;
    }

    private static bool IsObstacle(Collider c) =>
        !c.IsTrigger && c.Body != null && c.Body.Owner == null && c.GetComponentInParent<NavAgent>() == null;

    public static NavGrid Bake(PhysicsWorld physics, float floorY)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var body in physics.Bodies)
            foreach (var c in body.Colliders)
            {
                if (!IsObstacle(c)) continue;
                var (lo, hi) = c.Bounds;
                minX = MathF.Min(minX, lo.X); minZ = MathF.Min(minZ, lo.Z);
                maxX = MathF.Max(maxX, hi.X); maxZ = MathF.Max(maxZ, hi.Z);
            }
        if (minX > maxX) { minX = minZ = -1f; maxX = maxZ = 1f; }
        const float margin = 1f;
        var grid = new NavGrid(floorY, minX - margin, minZ - margin, maxX + margin, maxZ + margin);
        float bandLow = floorY + BandLow, bandHigh = floorY + BandHigh;
        float half = grid.CellSize * 0.5f + AgentRadius;
        var probe = SupportPrimitives.CreateBox(new JVector(half, (bandHigh - bandLow) * 0.5f, half));
        var identity = JQuaternion.Identity;
        foreach (var body in physics.Bodies)
            foreach (var c in body.Colliders)
            {
                if (!IsObstacle(c)) continue;
                var (lo, hi) = c.Bounds;
                if (hi.Y < bandLow || lo.Y > bandHigh) continue;
                grid.CellRange(lo.X - AgentRadius, lo.Z - AgentRadius, out int x0, out int z0);
                grid.CellRange(hi.X + AgentRadius, hi.Z + AgentRadius, out int x1, out int z1);
                var jb = body.JBody;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = z * grid.Width + x;
                        if (grid._blocked[i]) continue;
                        var centre = new JVector(grid.OriginX + (x + 0.5f) * grid.CellSize, (bandLow + bandHigh) * 0.5f, grid.OriginZ + (z + 0.5f) * grid.CellSize);
                        foreach (var s in c.Shapes)
                            if (NarrowPhase.Overlap(probe, s, identity, jb.Orientation, centre, jb.Position)) { grid._blocked[i] = true; break; }
                    }
            }
        return grid;
    }

    private void CellRange(float wx, float wz, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor((wx - OriginX) / CellSize), 0, Width - 1);
        z = Math.Clamp((int)MathF.Floor((wz - OriginZ) / CellSize), 0, Height - 1);
    }

    private int CellOf(Vector3 p) { CellRange(p.X, p.Z, out int x, out int z); return z * Width + x; }

    private Vector3 CentreOf(int cell, float y) =>
        new(OriginX + (cell % Width + 0.5f) * CellSize, y, OriginZ + (cell / Width + 0.5f) * CellSize);

    private bool Inside(Vector3 p) =>
        p.X >= OriginX && p.Z >= OriginZ && p.X < OriginX + Width * CellSize && p.Z < OriginZ + Height * CellSize;

    public bool IsBlocked(Vector3 p) => Inside(p) && _blocked[CellOf(p)];

    /// <summary>Whether an agent can walk straight from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            var p = new Vector3(a.X + d.X * t, a.Y, a.Z + d.Y * t);
            if (IsBlocked(p)) return false;
        }
        return true;
    }

    /// <summary>The nearest free cell to <paramref name="cell"/>, searched ring by ring; -1 when none is near.</summary>
    private int NearestFree(int cell)
    {
        if (!_blocked[cell]) return cell;
        int cx = cell % Width, cz = cell / Width;
        for (int r = 1; r < 40; r++)
        {
            int best = -1; float bestD = float.MaxValue;
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r || x < 0 || z < 0 || x >= Width || z >= Height) continue;
                    int i = z * Width + x;
                    if (_blocked[i]) continue;
                    float d = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                    if (d < bestD) { bestD = d; best = i; }
                }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>Fills <paramref name="corners"/> with a smoothed path from <paramref name="start"/> towards <paramref name="goal"/>.</summary>
    /// <returns>False when no free cell is near the start. An unreachable goal gives a path to the nearest reachable point.</returns>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        goal.Y = start.Y;
        if (!Inside(start) && !Inside(goal) || Clear(start, goal)) { corners.Add(goal); return true; }
        int s = NearestFree(CellOf(start));
        int g = NearestFree(CellOf(goal));
        if (s < 0) return false;
        if (g < 0) g = s;
        bool goalFree = Inside(goal) && g == CellOf(goal);
        int end = Search(s, g);
        _cells.Clear();
        for (int c = end; c != -1; c = _parent[c]) _cells.Add(c);
        _raw.Clear();
        for (int i = _cells.Count - 2; i >= 0; i--) _raw.Add(CentreOf(_cells[i], start.Y));
        if (end == g && (goalFree || !Inside(goal))) { if (_raw.Count > 0) _raw[^1] = goal; else _raw.Add(goal); }
        if (_raw.Count == 0) _raw.Add(CentreOf(end, start.Y));
        // Smooth: from each kept corner, walk on while the next point can still be reached in a straight line.
        var anchor = start;
        int k = 0;
        while (k < _raw.Count)
        {
            int j = k;
            while (j + 1 < _raw.Count && Clear(anchor, _raw[j + 1])) j++;
            corners.Add(_raw[j]);
            anchor = _raw[j];
            k = j + 1;
        }
        return true;
    }

    /// <summary>A* from <paramref name="start"/> to <paramref name="goal"/>; returns the goal or, unreachable, the closest cell found.</summary>
    private int Search(int start, int goal)
    {
        if (++_generation == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _generation = 1; }
        int gen = _generation;
        int gx = goal % Width, gz = goal / Width;
        _heapCount = 0;
        _g[start] = 0; _parent[start] = -1; _seen[start] = gen;
        Push(start, Heuristic(start, gx, gz));
        int best = start; float bestH = Heuristic(start, gx, gz);
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == gen) continue;
            _closed[cur] = gen;
            if (cur == goal) return goal;
            float h = Heuristic(cur, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            int cx = cur % Width, cz = cur / Width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= Width || nz >= Height) continue;
                    int n = nz * Width + nx;
                    if (_blocked[n] || _closed[n] == gen) continue;
                    if (dx != 0 && dz != 0 && (_blocked[cz * Width + nx] || _blocked[nz * Width + cx])) continue;
                    float cost = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (_seen[n] == gen && cost >= _g[n]) continue;
                    _seen[n] = gen; _g[n] = cost; _parent[n] = cur;
                    if (_heapCount < _heap.Length) Push(n, cost + Heuristic(n, gx, gz));
                }
        }
        return best;
    }

    private float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(cell % Width - gx), dz = Math.Abs(cell / Width - gz);
        // Slightly over-estimated: far fewer cells are opened, and smoothing straightens what it costs in length.
        return 1.2f * (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz));
    }

    private void Push(int cell, float f)
    {
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= f) break;
            _heap[i] = _heap[p]; _heapF[i] = _heapF[p]; i = p;
        }
        _heap[i] = cell; _heapF[i] = f;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount]; float lastF = _heapF[_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heapF[r] < _heapF[l] ? r : l;
            if (_heapF[m] >= lastF) break;
            _heap[i] = _heap[m]; _heapF[i] = _heapF[m]; i = m;
        }
        if (_heapCount > 0) { _heap[i] = last; _heapF[i] = lastF; }
        return top;
    }
}
