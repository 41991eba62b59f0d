using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Haunt.Engine.Physics;

// Jitter keeps its contacts, islands and the lists of its ordered solve in pools and lists of its own that start
// empty and grow the first time a level needs more of them. There is no way to size them from outside, so they are
// grown once, before any level is built, by a short throwaway scene that Jitter then forgets.
public sealed partial class PhysicsWorld
{
    /// <summary>Pairs, stacked boxes and joints of the throwaway scene: more than the busiest level meets at once.</summary>
    private const int WarmPairs = 160, WarmStack = 48, WarmChain = 96;

    /// <summary>
    /// Grows Jitter's pools to a busy level's size: call once, before the first level's bodies exist, so that the
    /// level's first crowded moment takes contacts and islands from the pools instead of making them.
    /// </summary>
    /// <remarks>Nothing of the throwaway scene is left: its bodies and joints are removed, and the ordered solve
    /// sorts contacts by the bodies' own order, so a level plays as it would have without it.</remarks>
    public void PreparePools()
    {
        if (BodyCount > 0) throw new InvalidOperationException("Jitter's pools are grown before any body is added.");
        var temp = new List<RigidBody>(2 * WarmPairs + WarmStack + WarmChain);
        // Far below anything a level builds, weightless, each group apart from the others.
        const float Below = -10000f;
        for (int i = 0; i < WarmPairs; i++)
            for (int k = 0; k < 2; k++) temp.Add(WarmBody(new SphereShape(0.5f), new JVector(i * 3f, Below + k * 0.9f, 0f)));
        for (int i = 0; i < WarmStack; i++) temp.Add(WarmBody(new BoxShape(1f), new JVector(-500f, Below + i * 0.95f, 0f)));
        RigidBody? previous = null;
        for (int i = 0; i < WarmChain; i++)
        {
            var b = WarmBody(new SphereShape(0.1f), new JVector(-1000f, Below + i * 0.3f, 0f));
            if (previous != null)
            {
                // A socket and a cone, as a ragdoll's joints: Jitter keeps its large and its small constraints apart.
                Jitter.CreateConstraint<BallSocket>(previous, b).Initialize(b.Position);
                Jitter.CreateConstraint<ConeLimit>(previous, b).Initialize(JVector.UnitY, AngularLimit.FromDegree(0, 45));
            }
            temp.Add(b);
            previous = b;
        }
        for (int s = 0; s < 3; s++) Jitter.Step(StepLength, false);
        // Every pair torn apart in one step: the list of contacts broken in a step is grown too.
        for (int i = 0; i < WarmPairs; i++) temp[2 * i + 1].Position += new JVector(0f, 5f, 0f);
        Jitter.Step(StepLength, false);
        // Asleep, then gone: the deactivation pass (which lays many islands to rest at once when a level settles)
        // and the removal of contacts are grown too. Stilled, the bodies (each torn pair now two islands) fall
        // asleep together, in the third step: setting a velocity wakes a body.
        foreach (var b in temp) { b.Velocity = b.AngularVelocity = JVector.Zero; b.DeactivationTime = TimeSpan.Zero; }
        for (int s = 0; s < 3; s++) Jitter.Step(StepLength, false);
        foreach (var b in temp) Jitter.Remove(b);
        Jitter.Step(StepLength, false);
    }

    private RigidBody WarmBody(RigidBodyShape shape, JVector at)
    {
        var b = Jitter.CreateRigidBody();
        b.AddShape(shape);
        b.Position = at;
        b.AffectedByGravity = false;
        return b;
    }
}
