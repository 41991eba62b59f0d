using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Navigation;

/// <summary>Walks its object along paths on the scene's walkable grid, every frame while enabled.</summary>
/// <remarks>
/// A disabled agent keeps its destination and does not move its object; enabled again, it plans afresh from
/// where the object is. <see cref="IsStopped"/> holds the agent where it stands. The object's height is kept:
/// agents walk on the floor they stand on (its height is the object's y minus <see cref="BaseOffset"/>).
/// </remarks>
public sealed class NavAgent : Behaviour, ObjectCloner.ICloneHook
{
    private const float RepathInterval = 0.25f;

    // Room for a path with many turns, so that a person's first long walk does not grow it in play.
    private readonly List<Vector3> _corners = new(32);
    private int _next;
    private bool _pathDirty, _hasDestination;
    private Vector3 _destination, _velocity;
    private float _sinceSearch = float.MaxValue;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second at which the object turns to face where it walks.</summary>
    public float AngularSpeed { get; set; } = 360f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>The agent stops this far (along its path) from the destination.</summary>
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = NavGrid.AgentRadius;
    /// <summary>Height of the object's origin above the floor it walks on.</summary>
    public float BaseOffset { get; set; }
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }

    public Vector3 Destination { get => _destination; set => SetDestination(value); }
    public bool HasPath => _hasDestination && _corners.Count > 0;
    public bool PathPending => _pathDirty;
    /// <summary>Distance left along the path to the destination.</summary>
    public float RemainingDistance => HasPath ? Remaining(Transform.Position) : 0f;
    public Vector3 Velocity => _velocity;
    /// <summary>The corners of the current path (after smoothing), the last one being the destination.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;
    /// <summary>
    /// Seconds for which the agent, walking to its destination, has got no nearer: another agent stands in its
    /// way or on its goal, or the goal lies inside a solid and its path ended short of it. Zero while it walks
    /// freely, once it has arrived, and when it is given a new destination.
    /// </summary>
    public float HeldSeconds => _held;
    private float _held;
    /// <summary>
    /// The agent stands at the end of its path short of its destination: the goal lies where it cannot stand (in or
    /// beside a solid) or cannot be reached, and this is as near as it gets.
    /// </summary>
    public bool StoppedShort => _stoppedShort;
    private bool _stoppedShort;

    public bool SetDestination(Vector3 target)
    {
        if (_hasDestination && Vector3.DistanceSquared(target, _destination) < 1e-8f) return true;
        bool near = _hasDestination && HasPath && Vector3.DistanceSquared(target, _destination) < 0.25f;
        _destination = target;
        _hasDestination = true;
        if (!near) { _held = 0f; _stoppedShort = false; }
        // A goal that only crept a little (a chased target) keeps the path and moves its end, between searches.
        if (near && _sinceSearch < RepathInterval && _corners.Count > 0)
        {
            var t = target; t.Y = Transform.Position.Y;
            _corners[^1] = t;
        }
        else _pathDirty = true;
        return true;
    }

    /// <summary>Puts the object at <paramref name="position"/> and plans again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        if (_hasDestination) _pathDirty = true;
    }

    public void ResetPath()
    {
        _held = 0f;
        _stoppedShort = false;
        _hasDestination = false;
        _corners.Clear();
        _pathDirty = false;
        _velocity = Vector3.Zero;
    }

    /// <summary>Bakes the walkable grids of the current scene again (after walls appeared or moved).</summary>
    public static void RebakeAll() => World.Running.Physics.NavGrids.Clear();

    /// <summary>Steer around other agents (walking, standing or switched off, such as a possessed body) instead of walking through them.</summary>
    public bool AvoidOthers { get; set; } = true;

    /// <summary>Room kept between two agents' radii when passing.</summary>
    public const float PassingGap = 0.15f;
    /// <summary>Seconds of walking ahead within which an agent in the way starts to be stepped around.</summary>
    public const float AvoidLookAhead = 0.6f;

    // The floor's grid is baked before play, not in the middle of the first chase.
    protected internal override void OnStart() => NavGrid.For(World.Running.Physics, Transform.Position.Y - BaseOffset);

    // Registered from creation: an agent switched off at once (a body standing still) is still in the way.
    protected override void OnCreate()
    {
        _world = World ?? World.Running;
        var agents = _world.Physics.Agents;
        for (int i = agents.Count - 1; i >= 0; i--) if (agents[i].IsDestroyed) agents.RemoveAt(i);
        if (!agents.Contains(this)) agents.Add(this);
        _world.Physics.AgentGrid.Reserve(agents.Count);
    }

    private World? _world;   // the world it was made in

    protected override void OnDestroyed() => _world?.Physics.Agents.Remove(this);

    protected override void OnEnabled() { if (_hasDestination) _pathDirty = true; }
    protected override void OnDisabled() => _velocity = Vector3.Zero;

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        _sinceSearch += dt;
        if (_pathDirty) Plan();
        _velocity = Vector3.Zero;
        if (IsStopped || !HasPath || dt <= 0f) return;
        var pos = Transform.Position;
        float remaining = Remaining(pos);
        float step = MathF.Min(Speed * dt, remaining - StoppingDistance);
        // A step of a rounding error is none: the agent stands on its path's last corner.
        if (step <= 1e-5f)
        {
            // At the end of its path: held only when that end fell short of the destination.
            bool arrived = FlatDistanceSquared(pos, _destination) <= MathF.Pow(StoppingDistance + ArrivalSlack, 2);
            _held = arrived ? 0f : _held + dt;
            _stoppedShort = !arrived;
            return;
        }
        _stoppedShort = false;
        var start = pos;
        float wanted = step;
        while (step > 1e-6f && _next < _corners.Count)
        {
            var c = _corners[_next]; c.Y = pos.Y;
            float d = Vector3.Distance(pos, c);
            if (d <= step) { pos = c; step -= d; _next++; }
            else { pos += (c - pos) * (step / d); step = 0f; }
        }
        if (_next >= _corners.Count) _next = _corners.Count - 1;
        if (AvoidOthers) pos = KeptApart(start, Avoid(start, pos, dt), passes: 1);
        Transform.Position = pos;
        _velocity = (pos - start) / dt;
        // Shouldered aside or stopped at another's rim: a walker that makes a small part of its way is held.
        _held = FlatDistanceSquared(pos, start) < MathF.Pow(wanted * HeldShare, 2) ? _held + dt : 0f;
        if (UpdateRotation && _velocity.LengthSquared() > 1e-6f) Turn(_velocity, dt);
    }

    /// <summary>
    /// Bends this frame's step from <paramref name="from"/> to <paramref name="to"/> around the agents in the way:
    /// sideways, away from each one ahead that is too near, and out of any overlap; never onto a blocked cell.
    /// The agent the walk is going to (a chase, an arrest) is not avoided.
    /// </summary>
    private Vector3 Avoid(Vector3 from, Vector3 to, float dt)
    {
        var agents = _world?.Physics.Agents;
        if (agents == null || _world == null) return to;
        var step = to - from;
        float length = new Vector2(step.X, step.Z).Length();
        if (length < 1e-6f) return to;
        var dir = new Vector3(step.X / length, 0f, step.Z / length);
        float lookAhead = Speed * AvoidLookAhead;
        var push = Vector3.Zero;
        var grid = _world.Physics.AgentGrid;
        grid.LayFor(agents, _world.Time.FrameCount);
        // The others within reach: the widest passing room any agent keeps, plus the look ahead.
        var (x0, z0, x1, z1) = grid.CellsAround(from, Radius + grid.MaxRadius + PassingGap + lookAhead);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
                foreach (var other in grid.In(cx, cz)) push += Push(other, from, dir, lookAhead);
        if (push.LengthSquared() < 1e-8f) return to;
        if (push.LengthSquared() > 1f) push = Vector3.Normalize(push);
        var moved = to + push * (Speed * dt);
        var floor = NavGrid.For(_world.Physics, from.Y - BaseOffset);
        return floor.IsBlocked(moved) ? to : moved;
    }

    /// <summary>How this walker's step from <paramref name="from"/> along <paramref name="dir"/> is bent by <paramref name="other"/>.</summary>
    private Vector3 Push(NavAgent other, Vector3 from, Vector3 dir, float lookAhead)
    {
        if (!Meets(other, from)) return Vector3.Zero;
        var op = other.Transform.Position;
        float keep = Radius + other.Radius + PassingGap;
        var goal = new Vector3(_destination.X - op.X, 0f, _destination.Z - op.Z);
        if (goal.LengthSquared() < keep * keep) return Vector3.Zero;
        var rel = new Vector3(op.X - from.X, 0f, op.Z - from.Z);
        float d = rel.Length();
        if (d < 1e-5f || d > keep + lookAhead) return Vector3.Zero;
        var push = Vector3.Zero;
        if (d < keep) push -= rel / d * (2f * (1f - d / keep)); // too near already: apart
        float ahead = Vector3.Dot(rel, dir);
        var lateralVec = rel - dir * ahead;
        float lateral = lateralVec.Length();
        if (ahead <= 0f || lateral >= keep) return push;
        // In the way: step aside, to the side the other already lies away from (the left when dead ahead).
        var side = new Vector3(-dir.Z, 0f, dir.X);
        if (lateral > 1e-4f && Vector3.Dot(side, lateralVec) > 0f) side = -side;
        return push + side * (1f - lateral / keep) * (1f - MathF.Max(0f, ahead - keep) / lookAhead);
    }

    /// <summary>
    /// The step from <paramref name="from"/> to <paramref name="to"/> cut where it would take this body into
    /// another agent's (walking, standing, or a body the player walks): people are solid to each other. The part
    /// of the step that goes round the other is kept, so a body slides along the one it meets; a step that only
    /// leaves an overlap is free. A walk whose goal lies inside another stops at its rim until it moves away.
    /// A slide round one body that ends in another is settled between the two; where they stand too close for
    /// this body to pass, it stays where it is.
    /// </summary>
    public Vector3 KeptApart(Vector3 from, Vector3 to) => KeptApart(from, to, SettlePasses);

    /// <summary>
    /// The step cut at the others' rims, <paramref name="passes"/> times over, so that a slide off one body onto
    /// another is cut again; a step that still ends inside anyone (a gap narrower than the walker between two
    /// people) is not taken: the walker waits or goes round.
    /// </summary>
    private Vector3 KeptApart(Vector3 from, Vector3 to, int passes)
    {
        var agents = _world?.Physics.Agents;
        if (agents == null || _world == null) return to;
        var grid = _world.Physics.AgentGrid;
        grid.LayFor(agents, _world.Time.FrameCount);
        float reach = Radius + grid.MaxRadius + new Vector2(to.X - from.X, to.Z - from.Z).Length();
        var (x0, z0, x1, z1) = grid.CellsAround(from, reach);
        for (int pass = 0; pass < passes; pass++)
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                    foreach (var other in grid.In(cx, cz))
                        if (!KeepApartFrom(other, from, ref to)) return new Vector3(from.X, to.Y, from.Z);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
                foreach (var other in grid.In(cx, cz))
                    if (Intrudes(other, from, to)) return new Vector3(from.X, to.Y, from.Z);
        return to;
    }

    /// <summary>
    /// How often the body the player walks cuts its step at the others' rims: enough to settle a slide between two
    /// or three people pressed together. A walker cuts once and steps round instead.
    /// </summary>
    private const int SettlePasses = 3;
    /// <summary>How far inside another's rim a step cut onto it may lie from rounding and still count as touching.</summary>
    private const float RimSkin = 1e-3f;

    /// <summary>Whether <paramref name="other"/> is another live agent on the same floor as <paramref name="at"/>: one this agent can bump into.</summary>
    private bool Meets(NavAgent other, Vector3 at) =>
        other != this && !other.IsDestroyed && other.GameObject.ActiveInHierarchy
        && MathF.Abs(other.Transform.Position.Y - at.Y) <= 1f;

    /// <summary>Whether the step to <paramref name="to"/> ends nearer <paramref name="other"/> than their two radii, and nearer than it began.</summary>
    private bool Intrudes(NavAgent other, Vector3 from, Vector3 to)
    {
        if (!Meets(other, from)) return false;
        var op = other.Transform.Position;
        float keep = Radius + other.Radius - RimSkin;
        float d2 = FlatDistanceSquared(to, op);
        return d2 < keep * keep && d2 < FlatDistanceSquared(from, op) - 1e-6f;
    }

    /// <summary>Cuts the step to <paramref name="to"/> at <paramref name="other"/>'s rim; false when the body must stay where it is.</summary>
    private bool KeepApartFrom(NavAgent other, Vector3 from, ref Vector3 to)
    {
        if (!Meets(other, from)) return true;
        var op = other.Transform.Position;
        // People are solid across their whole radius: two bodies touch, neither stands inside the other.
        float keep = Radius + other.Radius;
        var rel = new Vector3(to.X - op.X, 0f, to.Z - op.Z);
        float d2 = rel.LengthSquared();
        if (d2 >= keep * keep) return true;
        float before = FlatDistanceSquared(from, op);
        if (d2 >= before) return true; // moving out of an overlap, or round it
        // Onto the other's circle, at the point nearest where the step wanted to go.
        var outward = d2 < 1e-8f ? new Vector3(from.X - op.X, 0f, from.Z - op.Z) : rel;
        float len = outward.Length();
        if (len < 1e-6f) return false;
        // Already overlapping (two bodies placed inside each other): no nearer than now.
        float rim = before >= keep * keep ? keep : MathF.Sqrt(before);
        var slid = new Vector3(op.X, to.Y, op.Z) + outward / len * rim;
        // Only KeptApart asks, and it has a world.
        if (NavGrid.For(_world!.Physics, from.Y - BaseOffset).IsBlocked(slid)) return false;
        to = slid;
        return true;
    }

    /// <summary>
    /// Steps the object out from among the other agents (walking, standing or switched off) until it stands
    /// <see cref="PassingGap"/> beyond their radii, as a body let go beside others does. A solid on
    /// <paramref name="blockingMask"/> behind it stops the step short, and no step leaves the ground that mask holds.
    /// </summary>
    /// <remarks>Looks at every agent: for a moment such as a release, not for every frame.</remarks>
    public void StandClear(int blockingMask)
    {
        var agents = _world?.Physics.Agents;
        if (agents == null) return;
        var pos = Transform.Position;
        var push = Vector3.Zero;
        foreach (var other in agents)
        {
            if (!Meets(other, pos)) continue;
            var op = other.Transform.Position;
            float keep = Radius + other.Radius + PassingGap;
            var rel = new Vector3(pos.X - op.X, 0f, pos.Z - op.Z);
            float d = rel.Length();
            if (d >= keep) continue;
            var back = new Vector3(-Transform.Forward.X, 0f, -Transform.Forward.Z);
            var away = d > 1e-4f ? rel / d : back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
            push += away * (keep - d);
        }
        float length = push.Length();
        if (length < 1e-4f) return;
        var dir = push / length;
        var waist = new Vector3(0f, StepProbeHeight, 0f);
        if (PhysicsQuery.Raycast(pos + waist, dir, out var hit, length + Radius, blockingMask)) length = MathF.Max(0f, hit.Distance - Radius);
        // Stepping back from one person must not take it into another standing behind.
        var to = KeptApart(pos, pos + dir * length);
        if (FlatDistanceSquared(pos, to) < 1e-8f || !PhysicsQuery.Raycast(to + waist, -Vector3.UnitY, StepProbeHeight + 1f, blockingMask)) return;
        Transform.Position = to;
    }

    /// <summary>Height above the feet at which a step aside looks for what stands in its way.</summary>
    private const float StepProbeHeight = 0.5f;

    /// <summary>A walker that makes less than this share of its step is held where it is.</summary>
    private const float HeldShare = 0.2f;
    /// <summary>How far short of its destination a path may end and still count as arrived.</summary>
    private const float ArrivalSlack = 0.05f;

    private static float FlatDistanceSquared(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    private void Plan()
    {
        _pathDirty = false;
        _sinceSearch = 0f;
        var pos = Transform.Position;
        var grid = NavGrid.For(World.Running.Physics, pos.Y - BaseOffset);
        if (!grid.FindPath(pos, _destination, _corners)) _corners.Clear();
        _next = 0;
    }

    private float Remaining(Vector3 pos)
    {
        if (_corners.Count == 0) return 0f;
        float sum = 0f;
        var from = pos;
        for (int i = Math.Min(_next, _corners.Count - 1); i < _corners.Count; i++)
        {
            var c = _corners[i]; c.Y = pos.Y;
            sum += Vector3.Distance(from, c);
            from = c;
        }
        return sum;
    }

    private void Turn(Vector3 direction, float dt)
    {
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-8f) return;
        var goal = MathUtil.LookRotation(Vector3.Normalize(direction));
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, goal, AngularSpeed * dt);
    }

    void ObjectCloner.ICloneHook.CopyFrom(Component source)
    {
        var s = (NavAgent)source;
        Speed = s.Speed; AngularSpeed = s.AngularSpeed; Acceleration = s.Acceleration; StoppingDistance = s.StoppingDistance;
        Radius = s.Radius; BaseOffset = s.BaseOffset; UpdateRotation = s.UpdateRotation; IsStopped = s.IsStopped;
        if (s._hasDestination) SetDestination(s._destination);
    }
}
