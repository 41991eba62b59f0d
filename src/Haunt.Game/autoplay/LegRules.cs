using System.Numerics;

namespace Haunt.Game.Autoplay;

/// <summary>
/// The ground rules the automatic player's legs share: bare, the ghost keeps out of every cone at the moment
/// it passes; in a body, cones do not matter. People in the way are slow to get past, not walls.
/// </summary>
public abstract class GroundRules : LegRules
{
    public WalkGrid Grid;
    public Sight Sight;
    public ConeForecast Forecast;
    public CrowdMap Crowd;
    /// <summary>The person not counted as in the way (the one walked to, or the body walked).</summary>
    public NPCSystem Ignore, Ridden;
    /// <summary>Seconds from now at which the search starts (the forecast's clock).</summary>
    public float StartTime;

    public override bool Safe(int cell, float t) => !Forecast.Seen(Grid.CentreOf(cell), StartTime + t, Grid);

    public override float Toll(int cell) => Crowd.Taken(cell, Ignore, Ridden) ? CrowdToll : 0f;

    /// <summary>Seconds a step through someone counts: people stop the ghost and the bodies alike.</summary>
    public const float CrowdToll = 0.5f;
}

/// <summary>A leg that ends standing in front of a person, near enough for the spell and with nobody else in reach.</summary>
public sealed class ReachRules : GroundRules
{
    public const float Near = 0.5f, Far = 1.0f;
    /// <summary>How near another person may be: the spell's reach, the person's width and a cell's.</summary>
    private const float OthersAway = 2.05f;
    /// <summary>Seconds the ghost stands charging: the charge, and the flight into the body.</summary>
    public const float ChargeHold = 1.4f;
    public Vector3 Target;
    /// <summary>Stands where no other person is within reach either (the spell tries only the first person in reach).</summary>
    public bool Alone = true;
    /// <summary>A spot tried already, where the spell did not take.</summary>
    public Vector3 Avoid = new(float.NaN);

    public override bool IsGoal(int cell)
    {
        var p = Grid.CentreOf(cell);
        float dx = p.X - Target.X, dz = p.Z - Target.Z;
        float d2 = dx * dx + dz * dz;
        if (d2 < Near * Near || d2 > Far * Far) return false;
        if (!float.IsNaN(Avoid.X) && Vector3.DistanceSquared(new Vector3(Avoid.X, p.Y, Avoid.Z), p) < 0.25f) return false;
        if (!Grid.SightClear(p, Target)) return false;
        return !Alone || NobodyElseInReach(p);
    }

    private bool NobodyElseInReach(Vector3 p)
    {
        var people = Sight.People;
        for (int i = 0; i < people.Count; i++)
        {
            var npc = people[i];
            if (npc == Ignore || npc == Ridden || npc.IsDestroyed || !npc.GameObject.ActiveInHierarchy) continue;
            if (npc.GameObject.Layer == GameLayers.Possessed) continue;
            var q = npc.Transform.Position;
            float dx = q.X - p.X, dz = q.Z - p.Z;
            if (dx * dx + dz * dz < OthersAway * OthersAway) return false;
        }
        return true;
    }

    public override float Heuristic(int cell)
    {
        var p = Grid.CentreOf(cell);
        float d = MathF.Sqrt((p.X - Target.X) * (p.X - Target.X) + (p.Z - Target.Z) * (p.Z - Target.Z));
        return MathF.Max(0f, d - Far) / Speed;
    }

    public override bool Holds(int cell, float t)
    {
        for (float h = 0f; h <= ChargeHold; h += 0.2f)
            if (!Safe(cell, t + h)) return false;
        return true;
    }
}

/// <summary>A leg that walks the end actor into an end zone.</summary>
public sealed class ZoneRules : GroundRules
{
    public override bool IsGoal(int cell)
    {
        var p = Grid.CentreOf(cell);
        foreach (var zone in Sight.Zones)
            if (zone.Contains(p, 0.15f)) return true;
        return false;
    }

    public override float Heuristic(int cell)
    {
        var p = Grid.CentreOf(cell);
        float best = float.MaxValue;
        foreach (var zone in Sight.Zones)
            best = MathF.Min(best, MathF.Max(0f, Vector3.Distance(p, new Vector3(zone.Centre.X, p.Y, zone.Centre.Z)) - MathF.Max(zone.HalfX, zone.HalfZ)));
        return best == float.MaxValue ? 0f : best / Speed;
    }
}

/// <summary>A leg to the nearest spot no cone will sweep for a while: where a body about to be left is best left.</summary>
public sealed class ShelterRules : GroundRules
{
    public const float For = 3f;

    public override bool IsGoal(int cell)
    {
        for (float t = 0f; t <= For; t += 0.3f)
            if (!Safe(cell, t)) return false;
        return true;
    }
}

/// <summary>A leg to the key lying in the level: near enough that the ghost walks into it.</summary>
public sealed class KeyRules : GroundRules
{
    public Vector3 Key;

    public override bool IsGoal(int cell)
    {
        var p = Grid.CentreOf(cell);
        return (p.X - Key.X) * (p.X - Key.X) + (p.Z - Key.Z) * (p.Z - Key.Z) < 0.45f * 0.45f;
    }

    public override float Heuristic(int cell)
    {
        var p = Grid.CentreOf(cell);
        return MathF.Max(0f, MathF.Sqrt((p.X - Key.X) * (p.X - Key.X) + (p.Z - Key.Z) * (p.Z - Key.Z)) - 0.45f) / Speed;
    }
}

/// <summary>A flood without a goal: the seconds to every cell, for weighing chains of possessions.</summary>
public sealed class FloodRules : GroundRules
{
    public override bool IsGoal(int cell) => false;
}
