using System.Numerics;
using System.Runtime.InteropServices;
using Haunt.Engine.Core;

namespace Haunt.Engine.Navigation;

/// <summary>
/// The agents of a world sorted into square cells of the floor, laid out again once a frame, so that a walker
/// steering round the others looks only at those in the cells near it instead of at every agent.
/// </summary>
/// <remarks>
/// Cells are found from where the agents stood when the frame's grid was laid; callers read the agents' own
/// positions and widen their reach by <see cref="Slack"/>, which covers how far anyone walks within one frame.
/// </remarks>
internal sealed class AgentGrid
{
    public const float CellSize = 2f;
    /// <summary>Metres added to every search for agents that moved since the grid was laid.</summary>
    public const float Slack = 0.5f;

    private readonly Dictionary<long, (int Start, int Count)> _cells = new();
    private NavAgent[] _sorted = new NavAgent[64];
    private long[] _keys = new long[64];
    private long _laidAt = -1;

    /// <summary>The largest radius of the agents laid out.</summary>
    public float MaxRadius { get; private set; }

    /// <summary>Makes room for <paramref name="agents"/> agents, as a level is built, so laying them out in play does not grow anything.</summary>
    public void Reserve(int agents)
    {
        if (_sorted.Length < agents)
        {
            _sorted = new NavAgent[agents * 2];
            _keys = new long[agents * 2];
        }
        _cells.EnsureCapacity(agents * 2);
    }

    /// <summary>Lays the agents out for frame <paramref name="frame"/>, unless that was done already.</summary>
    public void LayFor(List<NavAgent> agents, long frame)
    {
        if (frame == _laidAt) return;
        _laidAt = frame;
        _cells.Clear();
        MaxRadius = 0f;
        int n = agents.Count;
        if (_sorted.Length < n)
        {
            _sorted = new NavAgent[Math.Max(n, _sorted.Length * 2)];
            _keys = new long[_sorted.Length];
        }
        // Count each cell, give it a start, then drop each agent into its cell's run.
        for (int i = 0; i < n; i++)
        {
            var p = agents[i].Transform.Position;
            MaxRadius = MathF.Max(MaxRadius, agents[i].Radius);
            long key = Key(Cell(p.X), Cell(p.Z));
            _keys[i] = key;
            CollectionsMarshal.GetValueRefOrAddDefault(_cells, key, out _).Count++;
        }
        int start = 0;
        foreach (var key in _cells.Keys)
        {
            ref var cell = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, key);
            int count = cell.Count;
            cell = (start, 0);
            start += count;
        }
        for (int i = 0; i < n; i++)
        {
            ref var cell = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, _keys[i]);
            _sorted[cell.Start + cell.Count++] = agents[i];
        }
        Array.Clear(_sorted, n, _sorted.Length - n);
    }

    /// <summary>The cells a circle of <paramref name="radius"/> around <paramref name="centre"/> touches, widened by <see cref="Slack"/>.</summary>
    public (int X0, int Z0, int X1, int Z1) CellsAround(Vector3 centre, float radius)
    {
        float r = radius + Slack;
        return (Cell(centre.X - r), Cell(centre.Z - r), Cell(centre.X + r), Cell(centre.Z + r));
    }

    /// <summary>The agents laid in cell (<paramref name="x"/>, <paramref name="z"/>).</summary>
    public ReadOnlySpan<NavAgent> In(int x, int z) =>
        _cells.TryGetValue(Key(x, z), out var c) ? _sorted.AsSpan(c.Start, c.Count) : ReadOnlySpan<NavAgent>.Empty;

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
