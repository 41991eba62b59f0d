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
    private const float StrictRadiusMargin = 0.75f, LooseRadiusMargin = 0.4f, AngleMargin = 7f * MathUtil.Deg2Rad;

    /// <summary>
    /// Keeps the full room from the cones: their reach plus the ghost's width and a step, a little before and
    /// after each moment, and out of sight from either side of each guard. Without it only their reach and a
    /// hand's breadth are kept, for ways that pass close to a cone.
    /// </summary>
    public bool Strict { get; set; } = true;

    private float RadiusMargin => Strict ? StrictRadiusMargin : LooseRadiusMargin;
    private const float TurnRate = 360f * MathUtil.Deg2Rad;

    private float[] _x = [], _z = [], _yaw = [];
    private float[] _radius = [], _half = [];
    private bool[] _moving = [], _watching = [];
    private int _cones;
    // The cones that may reach each square of the floor over the whole forecast, so that a point is tested
    // against the few cones near it.
    private const float BucketSize = 2f;
    private const int BucketSide = 64;
    private readonly int[] _bucketStart = new int[BucketSide * BucketSide + 1];
    private int[] _bucketCones = [];
    private float[] _lowX = [], _lowZ = [], _highX = [], _highZ = [];
    private float _originX, _originZ;

    public int Cones => _cones;

    /// <summary>Makes room for <paramref name="cones"/> cones up front, so that forecasts allocate nothing in play.</summary>
    public void Reserve(int cones)
    {
        if (_radius.Length >= cones && _radius.Length > 0) return;
        int n = Math.Max(cones, 8);
        _x = new float[n * Samples]; _z = new float[n * Samples]; _yaw = new float[n * Samples];
        _radius = new float[n]; _half = new float[n]; _moving = new bool[n]; _watching = new bool[n];
        _lowX = new float[n]; _lowZ = new float[n]; _highX = new float[n]; _highZ = new float[n];
        _bucketCones = new int[n * 128 + 64];
    }

    /// <summary>Forecasts every cone from what is seen now.</summary>
    public void Predict(Sight sight, double now)
    {
        _cones = sight.Cones.Count;
        Reserve(_cones);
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
        Bucket();
    }

    /// <summary>Sorts the watching cones into the floor's squares their forecast may reach.</summary>
    private void Bucket()
    {
        float minX = float.MaxValue, minZ = float.MaxValue;
        for (int c = 0; c < _cones; c++)
        {
            if (!_watching[c]) continue;
            float lx = float.MaxValue, lz = float.MaxValue, hx = float.MinValue, hz = float.MinValue;
            for (int k = 0; k < Samples; k++)
            {
                int i = c * Samples + k;
                lx = MathF.Min(lx, _x[i]); hx = MathF.Max(hx, _x[i]);
                lz = MathF.Min(lz, _z[i]); hz = MathF.Max(hz, _z[i]);
            }
            float reach = _radius[c] + StrictRadiusMargin + (_moving[c] ? 0.6f : 0f);
            _lowX[c] = lx - reach; _highX[c] = hx + reach; _lowZ[c] = lz - reach; _highZ[c] = hz + reach;
            minX = MathF.Min(minX, _lowX[c]); minZ = MathF.Min(minZ, _lowZ[c]);
        }
        _originX = minX == float.MaxValue ? 0f : minX;
        _originZ = minZ == float.MaxValue ? 0f : minZ;
        Array.Clear(_bucketStart);
        // Count, then place: each bucket's cones lie together in one array.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int sum = 0;
                for (int b = 0; b <= BucketSide * BucketSide; b++) { int n = _bucketStart[b]; _bucketStart[b] = sum; sum += n; }
                if (sum > _bucketCones.Length) _bucketCones = new int[sum * 2];
            }
            for (int c = 0; c < _cones; c++)
            {
                if (!_watching[c]) continue;
                int x0 = BucketOf(_lowX[c], _originX), x1 = BucketOf(_highX[c], _originX);
                int z0 = BucketOf(_lowZ[c], _originZ), z1 = BucketOf(_highZ[c], _originZ);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int b = z * BucketSide + x;
                        if (pass == 0) _bucketStart[b + 1]++;
                        else _bucketCones[_bucketStart[b + 1]++] = c;
                    }
            }
        }
    }

    private static int BucketOf(float v, float origin) => Math.Clamp((int)((v - origin) / BucketSize), 0, BucketSide - 1);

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
                    // The guard stops at its stop: its walk goes on to the waypoint itself while it stands.
                    p = new Vector3(goal.X, p.Y, goal.Z);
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
        int bucket = BucketOf(p.Z, _originZ) * BucketSide + BucketOf(p.X, _originX);
        for (int e = _bucketStart[bucket]; e < _bucketStart[bucket + 1]; e++)
        {
            int c = _bucketCones[e];
            if (!_moving[c] || !Strict) { if (SeenBy(c, k, p, t, grid)) return true; continue; }
            // A walking guard is taken a little before and after the moment too: the ghost is never quite on time.
            for (int blur = -TimeBlurBefore; blur <= TimeBlurAfter; blur++)
                if (SeenBy(c, Math.Clamp(k + blur, 0, Samples - 1), p, t, grid)) return true;
        }
        return false;
    }

    /// <summary>Samples of a walking guard's forecast tested before and after the moment asked for.</summary>
    private const int TimeBlurBefore = 2, TimeBlurAfter = 3;

    private bool SeenBy(int c, int k, Vector3 p, float t, WalkGrid grid)
    {
        int i = c * Samples + k;
        float dx = p.X - _x[i], dz = p.Z - _z[i];
        // Seen less surely the farther ahead, for a guard that walks.
        float growth = _moving[c] ? MathF.Min(t * 0.08f, 0.6f) : 0f;
        float r = _radius[c] + RadiusMargin + growth;
        float d2 = dx * dx + dz * dz;
        if (d2 > r * r) return false;
        if (d2 > 0.04f)
        {
            float off = MathF.Abs(Sight.DeltaRadians(MathF.Atan2(dx, dz), _yaw[i]));
            float half = _half[c] + AngleMargin + (_moving[c] ? MathF.Min(t * 0.025f, 0.2f) : 0f);
            // Close by, the cone's side passes within reach of the ghost's body even outside the opening.
            if (off >= half && MathF.Sqrt(d2) * MathF.Sin(MathF.Min(off - half, MathF.PI / 2f)) > RadiusMargin) return false;
        }
        // Hidden only if hidden from a little to either side of the guard too: the wall's edge is no place to stand.
        var o = new Vector3(_x[i], 0f, _z[i]);
        if (grid.SightClear(o, p)) return true;
        if (!Strict) return false;
        float d = MathF.Sqrt(d2);
        if (d < 1e-3f) return true;
        var side = new Vector3(-dz / d, 0f, dx / d) * EdgeMargin;
        return grid.SightClear(o + side, p) || grid.SightClear(o - side, p);
    }

    /// <summary>Metres to either side of a guard from which a hidden spot must be hidden too.</summary>
    private const float EdgeMargin = 0.35f;
}
