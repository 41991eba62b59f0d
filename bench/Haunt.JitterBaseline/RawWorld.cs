/*
 * Rebuilds a recorded level in a physics world of its own and times the engine's step there. The
 * constructor copies the settings, then creates the bodies, then the constraints, which find their
 * bodies by index. Each body carries a tag with its recorded group, triggers and layers, which the
 * pair filter reads to decide who may collide. Run then replays the recorded changes before each
 * step; it moves the bodies for good, so a fresh measurement needs a new instance.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Haunt.JitterBaseline;

/// <summary>A bare physics world holding a level's bodies as read, stepped with nothing of the game around it.</summary>
public sealed class RawWorld
{
    public readonly JWorld World;
    /// <summary>
    /// Entry i is body i of the level read; constraints and recorded changes refer to bodies by
    /// this index.
    /// </summary>
    public readonly JBody[] Bodies;

    private sealed class BodyTag(LevelBodies.BodyState state)
    {
        public readonly int Group = state.Group;
        /// <summary>
        /// Starts out empty and is filled by Create, in the same order as the recorded states, so
        /// one index serves both arrays.
        /// </summary>
        public readonly RigidBodyShape[] Shapes = new RigidBodyShape[state.Shapes.Count];
        private readonly LevelBodies.ShapeState[] _states = state.Shapes.ToArray();

        /// <summary>
        /// Finds the recorded trigger flag and layer of a copied shape by reference. A shape that
        /// is not in the list gets the state of the body's first one.
        /// </summary>
        public LevelBodies.ShapeState Of(RigidBodyShape shape)
        {
            for (int i = 0; i < Shapes.Length; i++) if (ReferenceEquals(Shapes[i], shape)) return _states[i];
            return _states[0];
        }
    }

    /// <summary>The same pairs pass as in the game: triggers, parts of one ragdoll and ignored layers never collide.</summary>
    private sealed class PairFilter(uint[] ignored) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // True lets a pair go on to collision. Pairs that are not two shapes pass here; past
            // this line both bodies need the tag set by Create.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            var ta = (BodyTag)sa.RigidBody.Tag;
            var tb = (BodyTag)sb.RigidBody.Tag;
            var la = ta.Of(sa);
            var lb = tb.Of(sb);
            if (la.Trigger || lb.Trigger) return false;
            if (sa.RigidBody == sb.RigidBody) return false;
            // Group 0 means no ragdoll, so two bodies of group 0 go on to the layer test.
            if (ta.Group != 0 && ta.Group == tb.Group) return false;
            // For layers 8 and 3 this tests bit 3 of entry 8. The & 31 keeps the index within the
            // 32 entries.
            return (ignored[la.Layer & 31] & (1u << (lb.Layer & 31))) == 0;
        }
    }

    public RawWorld(LevelBodies level)
    {
        World = new JWorld
        {
            Gravity = level.Gravity,
            SubstepCount = level.Substeps,
            SolverIterations = level.Iterations,
            SolveMode = level.SolveMode,
            AllowDeactivation = level.AllowDeactivation,
            EnableAuxiliaryContactPoints = level.AuxiliaryContacts,
        };
        World.BroadPhaseFilter = new PairFilter(level.IgnoredLayers);
        Bodies = new JBody[level.Bodies.Count];
        for (int i = 0; i < Bodies.Length; i++) Bodies[i] = Create(level.Bodies[i]);
        foreach (var c in level.Constraints) Create(c);
    }

    private JBody Create(LevelBodies.BodyState s)
    {
        var b = World.CreateRigidBody();
        var tag = new BodyTag(s);
        b.Tag = tag;
        b.Position = s.Position;
        b.Orientation = s.Orientation;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            // The copy goes into the tag before it is added to the body, so a filter call can
            // match it from then on.
            tag.Shapes[i] = LevelBodies.Copy(s.Shapes[i].Shape);
            // Preserve keeps the shapes from recomputing the mass; the recorded values are set
            // below.
            b.AddShape(tag.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
        b.MotionType = s.Motion;
        // Both values are passed as inverses: a mass of 4 goes in as 0.25.
        b.SetMassInertia(s.InverseInertia, 1f / s.Mass, setAsInverse: true);
        b.AffectedByGravity = s.Gravity;
        b.Damping = s.Damping;
        b.Friction = s.Friction;
        b.Restitution = s.Restitution;
        b.DeactivationThreshold = s.Deactivation;
        b.DeactivationTime = s.DeactivationTime;
        b.EnableCcd = s.Ccd;
        b.EnableGyroscopicForces = s.Gyroscopic;
        if (s.Motion != MotionType.Static)
        {
            b.Velocity = s.Velocity;
            b.AngularVelocity = s.AngularVelocity;
            // Set after the velocities, so that the recorded sleeping or waking state has the last
            // word here.
            b.SetActivationState(s.Active);
        }
        return b;
    }

    /// <summary>
    /// The constraint's type is known only at run time, so the generic method is closed by
    /// reflection. That happens while building, outside the timed steps.
    /// </summary>
    private static readonly MethodInfo CreateConstraintMethod = typeof(JWorld).GetMethod(nameof(JWorld.CreateConstraint))!;

    private void Create(LevelBodies.ConstraintState s)
    {
        var b1 = s.Body1 < 0 ? World.NullBody : Bodies[s.Body1];
        var b2 = s.Body2 < 0 ? World.NullBody : Bodies[s.Body2];
        var c = (Constraint)CreateConstraintMethod.MakeGenericMethod(s.Type).Invoke(World, [b1, b2])!;
        // The solver's data as the game's constraint had it (anchors, axes, limits, warm start), on the new bodies.
        // The first word is the constraint's place in the world's buffer: it stays the new one's.
        if (s.Small)
        {
            // A reference into the new constraint's own data, so the assignments below write
            // straight to it. The body handles and the id are saved with the first word because
            // the recorded ones belong to the game's world.
            ref var d = ref c.SmallHandle.Data;
            var (slot, h1, h2, id) = (Unsafe.As<SmallConstraintData, int>(ref d), d.Body1, d.Body2, d.ConstraintId);
            d = s.SmallData;
            (Unsafe.As<SmallConstraintData, int>(ref d), d.Body1, d.Body2, d.ConstraintId) = (slot, h1, h2, id);
        }
        else
        {
            // The same exchange for full-size constraints, which keep their data in a different
            // struct behind a different handle.
            ref var d = ref c.Handle.Data;
            var (slot, h1, h2, id) = (Unsafe.As<ConstraintData, int>(ref d), d.Body1, d.Body2, d.ConstraintId);
            d = s.Data;
            (Unsafe.As<ConstraintData, int>(ref d), d.Body1, d.Body2, d.ConstraintId) = (slot, h1, h2, id);
        }
        c.IsEnabled = s.Enabled;
    }

    /// <summary>Steps once per entry of <paramref name="changes"/>, each after its changes; the milliseconds of each step and of each step's changes.</summary>
    public (double[] steps, double[] inputs) Run(StepInputs.Change[][] changes, float dt)
    {
        var steps = new double[changes.Length];
        var inputs = new double[changes.Length];
        for (int step = 0; step < changes.Length; step++)
        {
            // The middle timestamp ends the changes and starts the step, so no time falls between
            // the two figures.
            long t0 = Stopwatch.GetTimestamp();
            foreach (var c in changes[step]) c.Apply(Bodies[c.Body]);
            long t1 = Stopwatch.GetTimestamp();
            // Single-threaded, so the figure is the work of one thread.
            World.Step(dt, multiThread: false);
            long t2 = Stopwatch.GetTimestamp();
            inputs[step] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            steps[step] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        }
        return (steps, inputs);
    }
}
