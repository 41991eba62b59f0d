using Haunt.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haunt.JitterBaseline;

/// <summary>What the physics world of a level holds at one moment: its settings, every body and every constraint.</summary>
/// <remarks>Plain data taken out of the game's physics world, so that a bare world can be built from it alone.</remarks>
public sealed class LevelBodies
{
    public JVector Gravity;
    public int Substeps;
    public (int solver, int relaxation) Iterations;
    public SolveMode SolveMode;
    public bool AllowDeactivation, AuxiliaryContacts;
    /// <summary>Pairs of layers that pass through each other: bit b of entry a.</summary>
    public uint[] IgnoredLayers = new uint[32];
    public readonly List<BodyState> Bodies = new();
    public readonly List<ConstraintState> Constraints = new();

    public sealed class BodyState
    {
        public MotionType Motion;
        public bool Active, Gravity, Ccd, Gyroscopic;
        public JVector Position, Velocity, AngularVelocity;
        public JQuaternion Orientation;
        public float Mass, Friction, Restitution;
        public JSymmetricMatrix InverseInertia;
        public (float linear, float angular) Damping;
        public (float angular, float linear) Deactivation;
        public TimeSpan DeactivationTime;
        /// <summary>Bodies of one ragdoll share a group and do not collide with each other (0: none).</summary>
        public int Group;
        public readonly List<ShapeState> Shapes = new();
    }

    public sealed class ShapeState
    {
        /// <summary>The shape's kind and size: copied again for each world built from it.</summary>
        public RigidBodyShape Shape;
        public bool Trigger;
        public int Layer;
    }

    public sealed class ConstraintState
    {
        public Type Type;
        public int Body1, Body2; // -1: the world's fixed body
        public bool Small, Enabled;
        public ConstraintData Data;
        public SmallConstraintData SmallData;
    }

    public int ShapeCount => Bodies.Sum(b => b.Shapes.Count);

    /// <summary>Reads every body, shape and constraint of the game's physics world; fills <paramref name="index"/> with each body's place.</summary>
    internal static LevelBodies Read(PhysicsWorld physics, Dictionary<JBody, int> index)
    {
        var world = physics.Jitter;
        var level = new LevelBodies
        {
            Gravity = world.Gravity,
            Substeps = world.SubstepCount,
            Iterations = world.SolverIterations,
            SolveMode = world.SolveMode,
            AllowDeactivation = world.AllowDeactivation,
            AuxiliaryContacts = world.EnableAuxiliaryContactPoints,
        };
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (physics.GetIgnoreLayerCollision(a, b)) level.IgnoredLayers[a] |= 1u << b;
        index.Clear();
        foreach (var body in world.RigidBodies)
        {
            if (body == world.NullBody) continue;
            index[body] = level.Bodies.Count;
            var state = new BodyState
            {
                Motion = body.MotionType,
                Active = body.IsActive,
                Gravity = body.AffectedByGravity,
                Ccd = body.EnableCcd,
                Gyroscopic = body.EnableGyroscopicForces,
                Position = body.Position,
                Orientation = body.Orientation,
                Velocity = body.Velocity,
                AngularVelocity = body.AngularVelocity,
                Mass = body.Mass,
                Friction = body.Friction,
                Restitution = body.Restitution,
                InverseInertia = body.InverseInertia,
                Damping = body.Damping,
                Deactivation = body.DeactivationThreshold,
                DeactivationTime = body.DeactivationTime,
                Group = (body.Tag as PhysicsBody)?.Group ?? 0,
            };
            foreach (var shape in body.Shapes)
            {
                var collider = physics.ColliderOf(shape);
                state.Shapes.Add(new ShapeState { Shape = Copy(shape), Trigger = collider?.IsTrigger ?? false, Layer = collider?.GameObject.Layer ?? 0 });
            }
            level.Bodies.Add(state);
        }
        var seen = new HashSet<Constraint>(ReferenceEqualityComparer.Instance);
        foreach (var body in world.RigidBodies)
            foreach (var c in body.Constraints)
            {
                if (!seen.Add(c)) continue;
                var state = new ConstraintState
                {
                    Type = c.GetType(),
                    Body1 = c.Body1 == world.NullBody ? -1 : index[c.Body1],
                    Body2 = c.Body2 == world.NullBody ? -1 : index[c.Body2],
                    Small = c.IsSmallConstraint,
                    Enabled = c.IsEnabled,
                };
                if (state.Small) state.SmallData = c.SmallHandle.Data; else state.Data = c.Handle.Data;
                level.Constraints.Add(state);
            }
        return level;
    }

    /// <summary>A new shape of the same kind and size; the bare world must not share the game's shape objects.</summary>
    public static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        CylinderShape cylinder => new CylinderShape(cylinder.Height, cylinder.Radius),
        TransformedShape placed => new TransformedShape(Copy(placed.OriginalShape), placed.Translation, placed.Transformation),
        // Triangles only read their mesh: sharing it keeps the neighbour data the edge filter uses.
        TriangleShape triangle => new TriangleShape(triangle.Mesh, triangle.Index),
        _ => throw new NotSupportedException($"no copy of a {shape.GetType().Name}"),
    };
}
