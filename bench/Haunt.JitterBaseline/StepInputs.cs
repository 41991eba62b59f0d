using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Haunt.JitterBaseline;

/// <summary>
/// What the game handed the physics engine before each step, body by body: kinematic motion, pushes, teleports,
/// wake-ups and falls asleep. Read from the game's world at the start of each engine step (after the game's own
/// pre-step) and at its end, so that a bare world can be given the same inputs.
/// </summary>
public sealed class StepInputs
{
    public struct Pose
    {
        public JVector Position, Velocity, AngularVelocity;
        public JQuaternion Orientation;
        public MotionType Motion;
        public bool Active;
        public int ShapeCount;
    }

    private readonly JBody[] _bodies;
    private readonly List<Pose[]> _before = new(), _after = new();

    public StepInputs(Dictionary<JBody, int> index)
    {
        _bodies = new JBody[index.Count];
        foreach (var (body, i) in index) _bodies[i] = body;
    }

    public int Steps => _after.Count;

    /// <summary>Bodies whose shapes the game changed while recording: the bare world cannot follow those.</summary>
    public int ReshapedBodies { get; private set; }

    public void RecordBefore() => _before.Add(Read());
    public void RecordAfter() => _after.Add(Read());

    private Pose[] Read()
    {
        var poses = new Pose[_bodies.Length];
        for (int i = 0; i < _bodies.Length; i++)
        {
            var b = _bodies[i];
            if (!b.IsValid) { poses[i].ShapeCount = -1; continue; }
            poses[i] = new Pose
            {
                Position = b.Position, Orientation = b.Orientation, Velocity = b.Velocity, AngularVelocity = b.AngularVelocity,
                Motion = b.MotionType, Active = b.IsActive, ShapeCount = b.Shapes.Count,
            };
        }
        return poses;
    }

    /// <summary>The changes to replay before each step, worked out ahead so that replaying them costs only their own work.</summary>
    public Change[][] Changes(LevelBodies start)
    {
        ReshapedBodies = 0;
        var all = new Change[_after.Count][];
        for (int step = 0; step < all.Length; step++) all[step] = ChangesBefore(step, start).ToArray();
        return all;
    }

    /// <summary>What differs at the start of step <paramref name="step"/> from the end of the step before.</summary>
    private List<Change> ChangesBefore(int step, LevelBodies start)
    {
        var changes = new List<Change>();
        var now = _before[step];
        for (int i = 0; i < now.Length; i++)
        {
            var was = step == 0 ? Initial(start.Bodies[i]) : _after[step - 1][i];
            var is_ = now[i];
            if (is_.ShapeCount < 0 || was.ShapeCount < 0) continue;
            if (is_.ShapeCount != was.ShapeCount) ReshapedBodies++;
            var c = new Change { Body = i };
            if (is_.Motion != was.Motion) { c.Motion = is_.Motion; c.SetMotion = true; }
            if (is_.Motion != was.Motion || (is_.Motion == MotionType.Kinematic && (is_.Velocity != was.Velocity || is_.AngularVelocity != was.AngularVelocity)))
            {
                // Kinematic bodies move at the velocity they are given.
                c.Velocity = is_.Velocity; c.AngularVelocity = is_.AngularVelocity; c.SetVelocity = true;
            }
            else if (is_.Velocity != was.Velocity || is_.AngularVelocity != was.AngularVelocity)
            {
                // A push or a drive: the same change of velocity.
                c.DeltaVelocity = is_.Velocity - was.Velocity; c.DeltaAngular = is_.AngularVelocity - was.AngularVelocity; c.AddVelocity = true;
            }
            if (is_.Position != was.Position || is_.Orientation != was.Orientation)
            {
                c.MoveBy = is_.Position - was.Position; c.Orientation = is_.Orientation; c.Teleport = true;
            }
            if (is_.Active != was.Active) { c.Wake = is_.Active; c.SetActive = true; }
            if (c.SetMotion || c.SetVelocity || c.AddVelocity || c.Teleport || c.SetActive) changes.Add(c);
        }
        return changes;
    }

    private static Pose Initial(LevelBodies.BodyState b) => new()
    {
        // The start was read after the game's pre-step of the first step: nothing to replay then.
        Position = b.Position, Orientation = b.Orientation, Velocity = b.Velocity, AngularVelocity = b.AngularVelocity,
        Motion = b.Motion, Active = b.Active, ShapeCount = b.Shapes.Count,
    };

    public struct Change
    {
        public int Body;
        public bool SetMotion, SetVelocity, AddVelocity, Teleport, SetActive, Wake;
        public MotionType Motion;
        public JVector Velocity, AngularVelocity, DeltaVelocity, DeltaAngular, MoveBy;
        public JQuaternion Orientation;

        public readonly void Apply(JBody b)
        {
            if (SetMotion) b.MotionType = Motion;
            if (Teleport) { b.Position += MoveBy; b.Orientation = Orientation; }
            if (b.MotionType != MotionType.Static)
            {
                if (SetVelocity) { b.Velocity = Velocity; b.AngularVelocity = AngularVelocity; }
                if (AddVelocity) { b.Velocity += DeltaVelocity; b.AngularVelocity += DeltaAngular; }
            }
            if (SetActive) b.SetActivationState(Wake);
        }
    }

    /// <summary>Largest distance between a body in the bare world and the same body in the game after the last step.</summary>
    public float Divergence(JWorld raw, JBody[] rawBodies)
    {
        if (_after.Count == 0) return 0;
        var end = _after[^1];
        float worst = 0;
        for (int i = 0; i < end.Length; i++)
            if (end[i].ShapeCount >= 0) worst = MathF.Max(worst, (rawBodies[i].Position - end[i].Position).Length());
        return worst;
    }
}
