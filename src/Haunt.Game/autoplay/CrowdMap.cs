using System.Numerics;

namespace Haunt.Game.Autoplay;

/// <summary>Where people stand, stamped on the walk grid's cells once per plan, so that a search asks the grid instead of everyone.</summary>
public sealed class CrowdMap
{
    /// <summary>
    /// How near a person's centre a cell counts as taken: the person's radius and the walker's (0.3 each), which
    /// people keep between them, and a little for the cell's size.
    /// </summary>
    private const float Reach = 0.65f;
    private const int Several = -1;

    private int[] _who = [];
    private Sight _sight;

    public void Reserve(int cells)
    {
        if (_who.Length < cells) _who = new int[cells];
    }

    public void Stamp(Sight sight, WalkGrid grid)
    {
        _sight = sight;
        Reserve(grid.Count);
        Array.Clear(_who, 0, grid.Count);
        int r = (int)MathF.Ceiling(Reach / WalkGrid.CellSize);
        for (int i = 0; i < sight.People.Count; i++)
        {
            var npc = sight.People[i];
            if (npc.IsDestroyed || !npc.GameObject.ActiveInHierarchy) continue;
            var q = npc.Transform.Position;
            int centre = grid.CellAt(q);
            if (centre < 0) continue;
            int cx = centre % grid.Width, cz = centre / grid.Width;
            for (int z = Math.Max(0, cz - r); z <= Math.Min(grid.Height - 1, cz + r); z++)
                for (int x = Math.Max(0, cx - r); x <= Math.Min(grid.Width - 1, cx + r); x++)
                {
                    int cell = z * grid.Width + x;
                    var c = grid.CentreOf(cell);
                    if (Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(q.X, q.Z)) > Reach * Reach) continue;
                    _who[cell] = _who[cell] == 0 ? i + 1 : Several;
                }
        }
    }

    /// <summary>Someone other than <paramref name="a"/> and <paramref name="b"/> stands on the cell.</summary>
    public bool Taken(int cell, NPCSystem a, NPCSystem b)
    {
        int w = _who[cell];
        if (w == 0) return false;
        if (w == Several) return true;
        var npc = _sight.People[w - 1];
        return npc != a && npc != b;
    }
}
