using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game.Autoplay;

/// <summary>
/// What the automatic player can see of a level, as a player at the screen does: the ghost and the body it
/// rides with its countdown ring, the people and which of them are spent, the guards with their cones on the
/// floor, the end actor and the end zones. Learned once per scene; read every frame.
/// </summary>
public sealed class Sight
{
    public PlayerSystem Ghost { get; private set; }
    public readonly List<NPCSystem> People = new(256);
    public readonly List<FieldOfView> Cones = new(256);
    public readonly List<EndZone> Zones = new(8);
    /// <summary>The key lying in the level, if it gives one.</summary>
    public KeyCollector Key { get; private set; }
    /// <summary>The game second at which each cone's guard last stood still on its route (for how long it will still stand).</summary>
    private double[] _standingSince = new double[256];
    private bool[] _wasStanding = new bool[256];
    private readonly List<LevelEndTrigger> _triggers = new(8);

    /// <summary>An end zone as it lies on the floor: a box turned about world up.</summary>
    public readonly record struct EndZone(Vector3 Centre, Vector3 AxisX, Vector3 AxisZ, float HalfX, float HalfZ)
    {
        public bool Contains(Vector3 p, float inset = 0f)
        {
            var d = p - Centre;
            return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfX - inset && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfZ - inset;
        }
    }

    /// <summary>Looks the new scene over: who is in it and where its end zones lie.</summary>
    public void Learn(World world)
    {
        Ghost = world.FindFirst<PlayerSystem>();
        People.Clear();
        Cones.Clear();
        Zones.Clear();
        world.FindAll(People, includeInactive: true);
        world.FindAll(Cones, includeInactive: true);
        // A cone that looks for nothing the ghost is (an extra's, drawn for show) is no danger: a player soon learns
        // to walk through it.
        int ghostLayer = Ghost != null ? Ghost.GameObject.Layer : GameLayers.Ghost;
        Cones.RemoveAll(cone => !CanSee(cone, ghostLayer));
        Key = world.FindFirst<KeyCollector>(includeInactive: true);
        _triggers.Clear();
        world.FindAll(_triggers, includeInactive: true);
        foreach (var trigger in _triggers)
        {
            var box = trigger.GetComponent<BoxCollider>();
            if (box == null) continue;
            var t = box.Transform;
            var scale = t.LossyScale;
            var axisX = Flat(t.Right);
            var axisZ = Flat(t.Forward);
            var centre = t.TransformPoint(box.Center);
            Zones.Add(new EndZone(new Vector3(centre.X, t.Position.Y, centre.Z), axisX, axisZ,
                MathF.Abs(box.Size.X * scale.X) * 0.5f, MathF.Abs(box.Size.Z * scale.Z) * 0.5f));
        }
        if (LevelPlayer.Trace)
            foreach (var z in Zones) Log.Info($"autoplay trace: end zone at {z.Centre} half {z.HalfX} x {z.HalfZ}");
        if (_standingSince.Length < Cones.Count)
        {
            _standingSince = new double[Cones.Count];
            _wasStanding = new bool[Cones.Count];
        }
        Array.Clear(_wasStanding);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(f);
    }

    /// <summary>Notes, once a frame, which guards stand still on their routes.</summary>
    public void Observe(double now)
    {
        for (int i = 0; i < Cones.Count; i++)
        {
            var owner = Cones[i].parentNpcSystem;
            bool standing = owner != null && owner.currentBehaviour == NPCSystem.Behaviours.Patrol && owner.isWaiting;
            if (standing && !_wasStanding[i]) _standingSince[i] = now;
            _wasStanding[i] = standing;
        }
    }

    public double StandingSince(int cone) => _standingSince[cone];

    public bool GhostAlive => Ghost != null && !Ghost.IsDestroyed;

    /// <summary>The ghost is inside a body (the body wears the countdown ring, or it is the end actor).</summary>
    public bool InBody => GhostAlive && Ghost.isPossess;

    /// <summary>What the player steers: the body the ghost rides, or the ghost.</summary>
    public Vector3 SteeredPosition => InBody && Ghost.currentNPC != null ? Ghost.currentNPC.Transform.Position : Ghost.Transform.Position;

    public Vector3 SteeredForward => InBody && Ghost.currentNPC != null ? Ghost.currentNPC.Transform.Forward : Ghost.Transform.Forward;

    /// <summary>Seconds left on the countdown ring of the body the ghost rides.</summary>
    public float CountdownLeft => InBody ? MathF.Max(0f, Ghost.timer - Ghost.currentTimer) : 0f;

    public NPCSystem Body => InBody ? Ghost.currentNPC : null;

    /// <summary>The key lies shown in the level, not yet picked up.</summary>
    public bool KeyShown => Key != null && !Key.IsDestroyed && Key.GameObject.ActiveInHierarchy && Key.Enabled;

    /// <summary>Shown, alive and not yet spent.</summary>
    public static bool CanTake(NPCSystem npc) =>
        npc != null && !npc.IsDestroyed && npc.GameObject.ActiveInHierarchy && npc.behaviorStyles._possess && !npc.behaviorStyles.isPossess;

    public static bool IsEndActor(NPCSystem npc) => npc != null && npc.behaviorStyles._guard;

    /// <summary>The cone's guard looks for things on <paramref name="layer"/> at all.</summary>
    public static bool CanSee(FieldOfView cone, int layer) => (cone.targetMask.Value & (1 << layer)) != 0;

    /// <summary>A cone drawn on the floor and looking: its guard watches.</summary>
    public static bool Watching(FieldOfView cone) =>
        cone != null && !cone.IsDestroyed && cone.Enabled && cone.routineActive && cone.GameObject.ActiveInHierarchy
        && (cone.viewMeshFilter == null || cone.viewMeshFilter.GameObject.ActiveInHierarchy);

    /// <summary>A watching guard has the bare ghost in its cone right now (the caution sign over its head).</summary>
    public bool GhostSeen(out FieldOfView by)
    {
        by = null;
        if (!GhostAlive || InBody) return false;
        var ghost = Ghost.Transform;
        for (int i = 0; i < Cones.Count; i++)
        {
            var cone = Cones[i];
            if (!Watching(cone)) continue;
            var seen = cone.visibleTargets;
            for (int k = 0; k < seen.Count; k++)
                if (seen[k] == ghost) { by = cone; return true; }
        }
        return false;
    }

    /// <summary>How far the ghost stands outside the nearest watching cone (negative inside it), walls aside.</summary>
    public float ConeMargin(Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < Cones.Count; i++)
        {
            var cone = Cones[i];
            if (!Watching(cone)) continue;
            var o = cone.Transform.Position;
            var f = cone.Transform.Forward;
            float d = SectorDistance(p, o, MathF.Atan2(f.X, f.Z), cone.viewRadius, cone.viewAngle * 0.5f * MathUtil.Deg2Rad);
            // Inside the fan but behind a wall is not inside the cone the floor shows.
            if (d < 0f)
            {
                var to = p - o;
                float length = to.Length();
                if (length > 1e-4f && PhysicsQuery.Raycast(o, to / length, length, cone.obstacleMask.Value)) d = 0f;
            }
            best = MathF.Min(best, d);
        }
        return best;
    }

    /// <summary>Distance from a point to a floor sector (negative inside: minus the depth to its nearest edge).</summary>
    public static float SectorDistance(Vector3 p, Vector3 origin, float yaw, float radius, float half)
    {
        float dx = p.X - origin.X, dz = p.Z - origin.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d < 1e-5f) return -0.01f;
        float off = MathF.Abs(DeltaRadians(MathF.Atan2(dx, dz), yaw));
        if (off < half)
        {
            if (d < radius) return -MathF.Min(radius - d, d * MathF.Sin(half - off));
            return d - radius;
        }
        // Outside the opening: the distance to the nearer side ray, or to the rim.
        float side = off - half;
        float toRay = side < MathF.PI / 2f ? d * MathF.Sin(side) : d;
        if (d * MathF.Cos(side) > radius) toRay = MathF.Max(toRay, d - radius);
        return toRay;
    }

    public static float DeltaRadians(float a, float b)
    {
        float d = a - b;
        while (d > MathF.PI) d -= 2f * MathF.PI;
        while (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }
}
