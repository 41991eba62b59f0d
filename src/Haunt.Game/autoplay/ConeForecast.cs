using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game.Autoplay;

/// <summary>
/// Where each guard's cone will lie over the next seconds, as a player foresees it from watching the guard:
/// a standing guard keeps its cone; a patrolling one walks its route at its pace, stands at each stop and
/// turns toward where it goes. The farther ahead, the wider each cone is taken to be.
/// </summary>
public sealed class ConeForecast
{
    /// <summary>Seconds between two forecast poses, and how many are kept.</summary>
    public const float Step = 0.1f;
    public const int Samples = 150;
    /// <summary>Room kept from a cone's edge: the ghost never follows its path exactly.</summary>
    private const float RadiusMargin = 0.45f, AngleMargin = 7f * MathUtil.Deg2Rad;
    private const float TurnRate = 360f * MathUtil.Deg2Rad;

    private float[] _x = [], _z = [], _yaw = [];
    private float[] _radius = [], _half = [];
    private bool[] _moving = [], _watching = [];
    private int _cones;

    public int Cones => _cones;

    /// <summary>Forecasts every cone from what is seen now.</summary>
    public void Predict(Sight sight, double now)
    {
        _cones = sight.Cones.Count;
        if (_radius.Length < _cones)
        {
            int n = Math.Max(_cones, 8);
            _x = new float[n * Samples]; _z = new float[n * Samples]; _yaw = new float[n * Samples];
            _radius = new float[n]; _half = new float[n]; _moving = new bool[n]; _watching = new bool[n];
        }
        for (int c = 0; c < _cones; c++)
        {
            var cone = sight.Cones[c];
            _watching[c] = Sight.Watching(cone);
            if (!_watching[c]) continue;
            _radius[c] = cone.viewRadius;
            _half[c] = cone.viewAngle * 0.5f * MathUtil.Deg2Rad;
            var owner = cone.parentNpcSystem;
            var route = owner?.wayPointsParent?.waypoints;
            _moving[c] = owner != null && owner.currentBehaviour == NPCSystem.Behaviours.Patrol && route is { Count: > 0 } && owner.currentWaypoint != null;
            if (_moving[c]) WalkRoute(c, cone, owner, route, (float)(now - sight.StandingSince(c)));
            else
            {
                var p = cone.Transform.Position;
                var f = cone.Transform.Forward;
                float yaw = MathF.Atan2(f.X, f.Z);
                for (int k = 0; k < Samples; k++) { _x[c * Samples + k] = p.X; _z[c * Samples + k] = p.Z; _yaw[c * Samples + k] = yaw; }
            }
        }
    }

    private void WalkRoute(int c, FieldOfView cone, NPCSystem owner, List<Waypoint> route, float stoodFor)
    {
        var p = owner.Transform.Position;
        var f = cone.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        float speed = owner.agent != null ? owner.agent.Speed : 1.6f;
        int index = route.IndexOf(owner.currentWaypoint);
        if (index < 0) index = 0;
        // A guard standing at a stop has its next goal already; it stands out the previous stop's wait.
        float wait = 0f;
        if (owner.isWaiting)
        {
            int previous = (index - 1 + route.Count) % route.Count;
            wait = MathF.Max(0f, route[previous].waitSeconds - stoodFor);
        }
        int baseIndex = c * Samples;
        for (int k = 0; k < Samples; k++)
        {
            float budget = Step;
            if (wait > 0f)
            {
                float used = MathF.Min(wait, budget);
                wait -= used;
                budget -= used;
            }
            int guard = 0;
            while (budget > 1e-4f && guard++ < 4)
            {
                var goal = route[index].Transform.Position;
                var to = new Vector2(goal.X - p.X, goal.Z - p.Z);
                float d = to.Length();
                if (d < 0.3f)
                {
                    wait = route[index].waitSeconds;
                    index = (index + 1) % route.Count;
                    float used = MathF.Min(wait, budget);
                    wait -= used;
                    budget -= used;
                    continue;
                }
                float want = MathF.Atan2(to.X, to.Y);
                float turn = Sight.DeltaRadians(want, yaw);
                yaw += Math.Clamp(turn, -TurnRate * budget, TurnRate * budget);
                float move = MathF.Min(d, speed * budget);
                p += new Vector3(to.X / d * move, 0f, to.Y / d * move);
                budget -= move / speed;
            }
            _x[baseIndex + k] = p.X; _z[baseIndex + k] = p.Z; _yaw[baseIndex + k] = yaw;
        }
    }

    /// <summary>Whether any watching cone may see the bare ghost at <paramref name="p"/>, <paramref name="t"/> seconds ahead.</summary>
    public bool Seen(Vector3 p, float t, WalkGrid grid)
    {
        int k = Math.Clamp((int)(t / Step), 0, Samples - 1);
        for (int c = 0; c < _cones; c++)
        {
            if (!_watching[c]) continue;
            int i = c * Samples + k;
            float dx = p.X - _x[i], dz = p.Z - _z[i];
            // Seen less surely the farther ahead, for a guard that walks.
            float growth = _moving[c] ? MathF.Min(t * 0.12f, 0.9f) : 0f;
            float r = _radius[c] + RadiusMargin + growth;
            float d2 = dx * dx + dz * dz;
            if (d2 > r * r) continue;
            if (d2 > 0.04f)
            {
                float off = MathF.Abs(Sight.DeltaRadians(MathF.Atan2(dx, dz), _yaw[i]));
                float half = _half[c] + AngleMargin + (_moving[c] ? MathF.Min(t * 0.04f, 0.35f) : 0f);
                // Close by, the cone's side passes within reach of the ghost's body even outside the opening.
                if (off >= half && MathF.Sqrt(d2) * MathF.Sin(MathF.Min(off - half, MathF.PI / 2f)) > RadiusMargin) continue;
            }
            if (grid.SightClear(new Vector3(_x[i], 0f, _z[i]), p)) return true;
        }
        return false;
    }
}
