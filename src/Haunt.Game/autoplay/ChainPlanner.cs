using System.Numerics;

namespace Haunt.Game.Autoplay;

/// <summary>
/// Chooses the chain of possessions that reaches the end actor: a bare leg (or the body ridden now) to the
/// first person, then body to body, each hop within a body's countdown, and the end actor's walk into the end
/// zone. Floods the grid once from where the player is and once from each person who can be taken, one flood
/// at a time over a few frames, then weighs the chains.
/// </summary>
public sealed class ChainPlanner
{
    public enum Verdict { Working, Ready, NoEndActor, ZoneUnreachable, NoChain, ConeBlocked }

    private const int MaxNodes = 24;
    /// <summary>Seconds a hop may take past the countdown before it is a hop no more (the ghost drops out on the way).</summary>
    private const float DropOutPenalty = 20f;
    /// <summary>Seconds of the countdown a hop keeps in hand: the charge, and room for people in the way.</summary>
    private const float HopReserve = 1.3f;
    public const float BodySpeed = 3.6f, GhostSpeed = 2.9f;

    private readonly PathSearch _flood = new();
    private readonly FloodRules _rules = new();
    private readonly ReachRules _reach = new();
    private readonly ZoneRules _zone = new();
    private readonly NPCSystem[] _nodes = new NPCSystem[MaxNodes];
    private readonly Vector3[] _at = new Vector3[MaxNodes];
    private readonly float[,] _cost = new float[MaxNodes, MaxNodes];
    private readonly float[] _zoneCost = new float[MaxNodes];
    private readonly float[] _best = new float[MaxNodes];
    private readonly int[] _previous = new int[MaxNodes];
    private readonly bool[] _done = new bool[MaxNodes];
    private int _count, _end, _phase, _floodNode;
    private bool _bareStart, _coneFree;
    private float _countdown, _timer;
    private Sight _sight;
    private WalkGrid _grid;

    public Verdict State { get; private set; }

    /// <summary>Makes room for a grid of <paramref name="cells"/> up front, so that planning allocates nothing in play.</summary>
    public void Reserve(int cells) => _flood.Reserve(cells);
    /// <summary>The person to take next (the end actor at the last hop).</summary>
    public NPCSystem Next { get; private set; }
    /// <summary>How many possessions the chosen chain takes.</summary>
    public int Hops { get; private set; }

    /// <summary>Starts weighing chains from where the player is now.</summary>
    public void Begin(Sight sight, WalkGrid grid, ConeForecast forecast, CrowdMap crowd)
    {
        _sight = sight;
        _grid = grid;
        Configure(_rules, sight, grid, forecast, crowd);
        Configure(_reach, sight, grid, forecast, crowd);
        Configure(_zone, sight, grid, forecast, crowd);
        _bareStart = !sight.InBody;
        _countdown = sight.CountdownLeft;
        _timer = sight.Ghost.timer;
        _coneFree = false;
        Next = null;
        Hops = 0;
        // Node 0 is the player; then everyone who can still be taken, the end actor among them.
        _count = 1;
        _end = -1;
        _nodes[0] = sight.Body;
        _at[0] = sight.SteeredPosition;
        foreach (var npc in sight.People)
        {
            if (_count >= MaxNodes || npc == sight.Body || !Sight.CanTake(npc)) continue;
            if (Sight.IsEndActor(npc)) _end = _count;
            _nodes[_count] = npc;
            _at[_count] = npc.Transform.Position;
            _count++;
        }
        for (int i = 0; i < _count; i++)
        {
            _zoneCost[i] = float.PositiveInfinity;
            for (int j = 0; j < _count; j++) _cost[i, j] = float.PositiveInfinity;
        }
        _phase = 0;
        State = _end < 0 ? Verdict.NoEndActor : Verdict.Working;
        if (State == Verdict.Working) StartFlood(0);
    }

    private static void Configure(GroundRules r, Sight sight, WalkGrid grid, ConeForecast forecast, CrowdMap crowd)
    {
        r.Crowd = crowd;
        r.Sight = sight;
        r.Grid = grid;
        r.Forecast = forecast;
        r.StartTime = 0f;
    }

    private void StartFlood(int node)
    {
        _floodNode = node;
        bool bare = node == 0 && _bareStart;
        _rules.Timed = bare && !_coneFree;
        _rules.Speed = bare ? GhostSpeed : BodySpeed;
        _rules.Ridden = _nodes[node];
        _rules.Ignore = null;
        _flood.Begin(_grid, _rules, _grid.NearestWalkable(_at[node]));
    }

    /// <summary>Works on up to <paramref name="budget"/> cells of flooding.</summary>
    public Verdict Step(int budget)
    {
        if (State != Verdict.Working) return State;
        var status = _flood.Step(budget);
        if (status == PathSearch.Status.Running) return State;
        if (_coneFree)
        {
            // The flood without cones is done: the level's layout allows a chain, or it does not.
            for (int j = 1; j < _count; j++) _cost[0, j] = ApproachCost(j);
            Weigh();
            State = State switch { Verdict.Ready => Verdict.ConeBlocked, Verdict.ZoneUnreachable => Verdict.ZoneUnreachable, _ => Verdict.NoChain };
            // With the cones blocking, Next is the first person of the chain that ignores them: a dash may yet reach it.
            if (State != Verdict.ConeBlocked) Next = null;
            return State;
        }
        int from = _phase;
        for (int j = 1; j < _count; j++) if (j != from) _cost[from, j] = ApproachCost(j);
        if (from == _end) _zoneCost[from] = ZoneCost();
        _phase++;
        if (_phase < _count) { StartFlood(_phase); return State; }
        Weigh();
        if (State != Verdict.Working) return State;
        if (!_bareStart) { State = Verdict.NoChain; return State; }
        // No chain with the cones where they are: flood once more without them, to tell a cone's fault from the layout's.
        _coneFree = true;
        for (int j = 1; j < _count; j++) _cost[0, j] = float.PositiveInfinity;
        StartFlood(0);
        return State;
    }

    /// <summary>The cheapest cell to stand in front of node <paramref name="j"/> in the flood just done.</summary>
    private float ApproachCost(int j)
    {
        var target = _at[j];
        _reach.Target = target;
        _reach.Ignore = _nodes[j];
        _reach.Ridden = _nodes[_floodNode];
        float best = float.PositiveInfinity;
        for (int pass = 0; pass < 2 && float.IsPositiveInfinity(best); pass++)
        {
            _reach.Alone = pass == 0;
            int reach = (int)MathF.Ceiling(ReachRules.Far / WalkGrid.CellSize) + 1;
            int centre = _grid.CellAt(target);
            if (centre < 0) return best;
            int cx = centre % _grid.Width, cz = centre / _grid.Width;
            for (int z = cz - reach; z <= cz + reach; z++)
                for (int x = cx - reach; x <= cx + reach; x++)
                {
                    if (x < 0 || z < 0 || x >= _grid.Width || z >= _grid.Height) continue;
                    int cell = z * _grid.Width + x;
                    if (!_reach.IsGoal(cell)) continue;
                    best = MathF.Min(best, _flood.Cost(cell) + (pass == 0 ? 0f : 1f));
                }
        }
        return best;
    }

    private float ZoneCost()
    {
        float best = float.PositiveInfinity;
        for (int cell = 0; cell < _grid.Count; cell++)
            if (_zone.IsGoal(cell)) best = MathF.Min(best, _flood.Cost(cell));
        return best;
    }

    /// <summary>Dijkstra over the people: the cheapest chain from the player to the end actor in its zone.</summary>
    private void Weigh()
    {
        for (int i = 0; i < _count; i++) { _best[i] = float.PositiveInfinity; _previous[i] = -1; _done[i] = false; }
        _best[0] = 0f;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < _count; i++) if (!_done[i] && (u < 0 || _best[i] < _best[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(_best[u])) break;
            _done[u] = true;
            if (u == _end) break;
            float countdown = u == 0 ? (_bareStart ? float.PositiveInfinity : _countdown) : _timer;
            for (int v = 1; v < _count; v++)
            {
                if (_done[v]) continue;
                float hop = _cost[u, v];
                if (float.IsPositiveInfinity(hop)) continue;
                // A bare second counts thrice: the cones are all about it.
                float weight = u == 0 && _bareStart ? hop * 3f + 2f : hop + 1f;
                if (hop + HopReserve > countdown) weight += DropOutPenalty;
                if (_best[u] + weight < _best[v]) { _best[v] = _best[u] + weight; _previous[v] = u; }
            }
        }
        if (float.IsPositiveInfinity(_best[_end])) return;
        // The end actor can be reached, but cannot walk into any end zone.
        if (float.IsPositiveInfinity(_zoneCost[_end])) { State = Verdict.ZoneUnreachable; return; }
        int hops = 0, first = _end;
        for (int v = _end; _previous[v] > 0; v = _previous[v]) { first = _previous[v]; hops++; }
        Next = _nodes[first];
        Hops = hops + 1;
        State = Verdict.Ready;
    }

    /// <summary>The one line a player would give for a level that cannot be won this way.</summary>
    public static string Why(Verdict verdict) => verdict switch
    {
        Verdict.NoEndActor => "no end actor can be possessed",
        Verdict.ZoneUnreachable => "the end actor cannot reach the end zone",
        Verdict.NoChain => "no chain of possessions reaches the end actor",
        Verdict.ConeBlocked => "every way passes through a cone",
        _ => "no plan",
    };
}
