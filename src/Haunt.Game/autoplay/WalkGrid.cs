using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game.Autoplay;

/// <summary>
/// The level's floor as the automatic player reads it, in square cells: where there is ground under foot,
/// where something solid stands in the way, and where a wall cuts a cone's sight. Read with ray casts and
/// overlaps a few rows at a time, so that learning a level spreads over its first frames.
/// </summary>
public sealed class WalkGrid
{
    public const float CellSize = 0.25f;
    /// <summary>Half the width of a walking body: a cell is solid when something reaches within this of its centre.</summary>
    private const float BodyRadius = 0.3f;
    private const int MaxSide = 400;
    /// <summary>Height above the floor at which the cones' rays run.</summary>
    private const float SightHeight = FieldOfView.SightHeight;

    [Flags]
    private enum Cell : byte { Floor = 1, Solid = 2, BlocksSight = 4 }

    public float OriginX { get; private set; }
    public float OriginZ { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Count => Width * Height;
    /// <summary>Every row has been read.</summary>
    public bool Ready => _read >= Count && Count > 0;

    private Cell[] _cells = [];
    private int _read;
    private int _solidMask, _sightMask;
    private float _floorY;
    private readonly List<Collider> _hits = new(32);

    /// <summary>Starts reading a new level whose floor spans <paramref name="min"/>..<paramref name="max"/> (x and z).</summary>
    public void Begin(Vector3 min, Vector3 max, float floorY, int solidMask, int sightMask)
    {
        OriginX = min.X - CellSize;
        OriginZ = min.Z - CellSize;
        Width = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / CellSize) + 2, 1, MaxSide);
        Height = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / CellSize) + 2, 1, MaxSide);
        if (_cells.Length < Width * Height) _cells = new Cell[Width * Height];
        Array.Clear(_cells, 0, Width * Height);
        _read = 0;
        _floorY = floorY;
        _solidMask = solidMask;
        _sightMask = sightMask;
    }

    /// <summary>Reads up to <paramref name="cells"/> more cells; true once the grid is complete.</summary>
    public bool Read(int cells)
    {
        int end = Math.Min(Count, _read + cells);
        for (; _read < end; _read++) _cells[_read] = Probe(CentreOf(_read));
        return Ready;
    }

    private Cell Probe(Vector3 centre)
    {
        Cell cell = 0;
        var top = new Vector3(centre.X, _floorY + 0.45f, centre.Z);
        if (PhysicsQuery.Raycast(top, -Vector3.UnitY, out var hit, 1.0f, _solidMask) && MathF.Abs(hit.Point.Y - _floorY) < 0.3f)
            cell |= Cell.Floor;
        if (TouchesScenery(new Vector3(centre.X, _floorY + 0.6f, centre.Z), BodyRadius, _solidMask)
            || TouchesScenery(new Vector3(centre.X, _floorY + 1.25f, centre.Z), BodyRadius, _solidMask))
            cell |= Cell.Solid;
        // A cone's sight runs a little above the floor: only what stands there at the height of that ray cuts it
        // (a wall set on the floor blocks it; a rail lifted off the floor does not), and only cells
        // whose centre lies inside, since a wall taken wider than it is would hide the ghost from a cone that sees it.
        if (_sightMask != 0 && TouchesScenery(new Vector3(centre.X, _floorY + SightHeight, centre.Z), 0.004f, _sightMask))
            cell |= Cell.BlocksSight;
        return cell;
    }

    /// <summary>Scenery only: the people and the ghost move, and are no part of the floor plan.</summary>
    private bool TouchesScenery(Vector3 at, float radius, int mask)
    {
        PhysicsQuery.OverlapSphere(at, radius, _hits, mask);
        for (int i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i];
            if (c.GetComponentInParent<NPCSystem>() == null && c.GetComponentInParent<PlayerSystem>() == null) return true;
        }
        return false;
    }

    public Vector3 CentreOf(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, _floorY, OriginZ + (z + 0.5f) * CellSize);
    public Vector3 CentreOf(int cell) => CentreOf(cell % Width, cell / Width);

    /// <summary>The cell under a point, or -1 off the grid.</summary>
    public int CellAt(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - OriginX) / CellSize), z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        return x < 0 || z < 0 || x >= Width || z >= Height ? -1 : z * Width + x;
    }

    /// <summary>Ground under foot and nothing in the way.</summary>
    public bool Walkable(int cell) => cell >= 0 && (_cells[cell] & (Cell.Floor | Cell.Solid)) == Cell.Floor;

    public bool HasFloor(int cell) => cell >= 0 && (_cells[cell] & Cell.Floor) != 0;

    public bool BlocksSight(int cell) => cell >= 0 && (_cells[cell] & Cell.BlocksSight) != 0;

    /// <summary>Whether a cone at <paramref name="from"/> sees <paramref name="to"/> past the walls, on the grid.</summary>
    public bool SightClear(Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = (int)(len / (CellSize * 0.5f));
        for (int i = 1; i < steps; i++)
        {
            float t = (float)i / steps;
            if (BlocksSight(CellAt(new Vector3(from.X + dx * t, 0f, from.Z + dz * t)))) return false;
        }
        return true;
    }

    /// <summary>Whether a body walks straight from <paramref name="a"/> to <paramref name="b"/> on walkable cells.</summary>
    public bool StraightWalk(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.4f)));
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            if (!Walkable(CellAt(new Vector3(a.X + dx * t, 0f, a.Z + dz * t)))) return false;
        }
        return true;
    }

    /// <summary>The walkable cell nearest <paramref name="p"/> within <paramref name="reach"/> cells, or -1.</summary>
    public int NearestWalkable(Vector3 p, int reach = 6)
    {
        int c = CellAt(p);
        if (Walkable(c)) return c;
        int cx = (int)MathF.Floor((p.X - OriginX) / CellSize), cz = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        int best = -1;
        float bestD = float.MaxValue;
        for (int z = cz - reach; z <= cz + reach; z++)
            for (int x = cx - reach; x <= cx + reach; x++)
            {
                if (x < 0 || z < 0 || x >= Width || z >= Height) continue;
                int i = z * Width + x;
                if (!Walkable(i)) continue;
                var d = Vector3.DistanceSquared(CentreOf(i), new Vector3(p.X, _floorY, p.Z));
                if (d < bestD) { bestD = d; best = i; }
            }
        return best;
    }
}
