using System.Numerics;

namespace Haunt.Game.Autoplay;

/// <summary>What one leg of a plan asks of the ground it crosses: where it ends, how fast it goes, what it avoids.</summary>
public abstract class LegRules
{
    /// <summary>Metres a second on the flat.</summary>
    public float Speed = 3f;
    public abstract bool IsGoal(int cell);
    /// <summary>A lower bound of the seconds still to go from <paramref name="cell"/>.</summary>
    public virtual float Heuristic(int cell) => 0f;
    /// <summary>Whether the walker may stand on <paramref name="cell"/> at <paramref name="t"/> seconds from the start.</summary>
    public virtual bool Safe(int cell, float t) => true;
    /// <summary>Whether the goal can be held from <paramref name="t"/> on (a charge takes a while).</summary>
    public virtual bool Holds(int cell, float t) => true;
    /// <summary>Seconds added for crossing <paramref name="cell"/>: people are walked round where there is a way round.</summary>
    public virtual float Toll(int cell) => 0f;
    /// <summary>Whether cells' safety changes with time, so that the walker may wait for a cone to pass.</summary>
    public bool Timed;
}

/// <summary>
/// A* over the walk grid in seconds of travel, eight neighbours without cutting corners. With timed rules the
/// walker may stand and wait before a step (a cone that sweeps past). The search is resumable: a few hundred
/// cells a frame, so that no frame carries a whole plan. Without a goal it floods the grid and keeps every
/// cell's cost.
/// </summary>
public sealed class PathSearch
{
    public enum Status { Idle, Running, Found, Failed }

    private const float WaitStep = 0.2f, MaxWait = 3.2f;
    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private WalkGrid _grid;
    private LegRules _rules;
    private float[] _g = [];
    private int[] _parent = [], _seen = [], _closed = [];
    private int[] _heapCell = [];
    private float[] _heapKey = [];
    private int _heapCount, _generation;
    private int _start;
    private bool _escaping;
    /// <summary>Seconds a walker caught in a cone may spend leaving it, and what each step in it costs more.</summary>
    private const float EscapeTime = 1.5f, EscapeToll = 0.25f;

    public Status State { get; private set; }
    public int Goal { get; private set; } = -1;
    public int Expanded { get; private set; }

    public void Begin(WalkGrid grid, LegRules rules, int start)
    {
        _grid = grid;
        _rules = rules;
        Reserve(grid.Count);
        _generation++;
        _heapCount = 0;
        Goal = -1;
        Expanded = 0;
        _start = start;
        if (start < 0) { State = Status.Failed; return; }
        // Caught standing in a cone: the first steps may cross its floor, the quicker out the better.
        _escaping = rules.Timed && !rules.Safe(start, 0f);
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _generation;
        Push(start, rules.Heuristic(start));
        State = Status.Running;
    }

    /// <summary>Makes room for a grid of <paramref name="n"/> cells.</summary>
    public void Reserve(int n)
    {
        if (_g.Length >= n) return;
        _g = new float[n]; _parent = new int[n]; _seen = new int[n]; _closed = new int[n];
        _heapCell = new int[n * 8 + 16]; _heapKey = new float[n * 8 + 16];
    }

    /// <summary>Seconds to reach <paramref name="cell"/> as far as the search has gone; infinity if not reached.</summary>
    public float Cost(int cell) => cell >= 0 && _seen[cell] == _generation && _closed[cell] == _generation ? _g[cell] : float.PositiveInfinity;

    /// <summary>Works on up to <paramref name="budget"/> cells.</summary>
    public Status Step(int budget)
    {
        if (State != Status.Running) return State;
        var grid = _grid;
        var rules = _rules;
        int w = grid.Width, h = grid.Height;
        float diagonal = WalkGrid.CellSize * 1.41421356f, straight = WalkGrid.CellSize;
        // The budget counts the work: a cell taken, and each look at whether a cone sees a spot.
        int work = 0;
        Span<sbyte> standing = stackalloc sbyte[Waits + 1];
        while (work < budget)
        {
            if (_heapCount == 0) { State = Status.Failed; return State; }
            int cell = Pop();
            if (_closed[cell] == _generation) continue;
            _closed[cell] = _generation;
            Expanded++;
            work++;
            float g = _g[cell];
            if (rules.IsGoal(cell) && (!rules.Timed || rules.Holds(cell, g)))
            {
                Goal = cell;
                State = Status.Found;
                return State;
            }
            // Whether standing here is safe, wait by wait: asked at most once per cell.
            standing.Fill(-1);
            int cx = cell % w, cz = cell / w;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], nz = cz + Dz[k];
                if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                int next = nz * w + nx;
                if (_closed[next] == _generation || !grid.Walkable(next)) continue;
                if (k >= 4 && (!grid.Walkable(cz * w + nx) || !grid.Walkable(nz * w + cx))) continue;
                float step = (k >= 4 ? diagonal : straight) / rules.Speed + rules.Toll(next);
                float arrive = g + step;
                if (rules.Timed)
                {
                    work++;
                    bool safe = rules.Safe(next, arrive);
                    if (!safe && _escaping && g < EscapeTime) arrive += EscapeToll;
                    else if (!safe)
                    {
                        // Stand here a while, if standing is safe, until the step ahead is clear.
                        arrive = float.NaN;
                        for (int i = 1; i <= Waits; i++)
                        {
                            float wait = i * WaitStep;
                            if (standing[i] < 0) { standing[i] = rules.Safe(cell, g + wait) ? (sbyte)1 : (sbyte)0; work++; }
                            if (standing[i] == 0) break;
                            work++;
                            if (rules.Safe(next, g + wait + step)) { arrive = g + wait + step; break; }
                        }
                        if (float.IsNaN(arrive)) continue;
                    }
                }
                if (_seen[next] == _generation && _g[next] <= arrive) continue;
                _seen[next] = _generation;
                _g[next] = arrive;
                _parent[next] = cell;
                Push(next, arrive + rules.Heuristic(next));
            }
        }
        return State;
    }

    private const int Waits = (int)(MaxWait / WaitStep);

    /// <summary>Drops the search under way.</summary>
    public void Abandon() => State = Status.Idle;

    /// <summary>Runs to the end at once (tests, and small floods).</summary>
    public Status Run()
    {
        while (Step(1 << 16) == Status.Running) { }
        return State;
    }

    /// <summary>The cells from the start to the goal with the second each is reached, into the lists given.</summary>
    public void PathTo(int goal, List<Vector3> points, List<float> times)
    {
        points.Clear();
        times.Clear();
        for (int c = goal, guard = 0; c >= 0 && guard < _grid.Count; c = _parent[c], guard++)
        {
            points.Add(_grid.CentreOf(c));
            times.Add(_g[c]);
            if (c == _start) break;
        }
        points.Reverse();
        times.Reverse();
    }

    private void Push(int cell, float key)
    {
        if (_heapCount >= _heapCell.Length) return;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapCell[i] = _heapCell[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int lastCell = _heapCell[--_heapCount];
        float lastKey = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= lastKey) break;
            _heapCell[i] = _heapCell[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        if (_heapCount > 0)
        {
            _heapCell[i] = lastCell;
            _heapKey[i] = lastKey;
        }
        return top;
    }
}
