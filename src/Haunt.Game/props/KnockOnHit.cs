using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// Makes a moving prop (a ball, a falling tree, a dropped safe) knock over the people it strikes: a person hit
/// faster than <see cref="minSpeed"/> goes limp and takes the blow where it landed, along the prop's motion.
/// </summary>
/// <remarks>Each person is knocked once; the prop keeps rolling or falling as physics has it.</remarks>
public sealed class KnockOnHit : Behaviour
{
    /// <summary>The least speed, in metres a second, at which a hit knocks a person over.</summary>
    public float minSpeed = 1.5f;
    /// <summary>How hard the blow is, as the speed change it gives the person's hips per metre a second of the hit.</summary>
    public float blow = 1.2f;
    /// <summary>Extra lift the blow gives, in metres a second, so the person leaves the ground instead of sliding.</summary>
    public float lift = 1.5f;

    /// <summary>People knocked over by this prop so far.</summary>
    public int Knocked { get; private set; }

    private Rigidbody _body;
    // The prop's velocity as each of the last two steps began.
    private Vector3 _lastStep, _stepBefore;

    protected override void OnStart() => _body = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (_body == null) return;
        _stepBefore = _lastStep;
        _lastStep = _body.Velocity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var person = collision.GameObject?.GetComponentInParent<Ragdoll>();
        if (person == null) return;
        // The prop's speed into the person: its own velocity less theirs. A standing person's collider is a solid
        // that physics lifts a prop sunk into it back out of, taking away its speed into them, a step before the
        // contact is reported: the speed the prop came in at is the one it had as the step before began.
        var hit = collision.RelativeVelocity;
        if (_lastStep.LengthSquared() > hit.LengthSquared()) hit = _lastStep;
        if (_stepBefore.LengthSquared() > hit.LengthSquared()) hit = _stepBefore;
        if (hit.Length() < minSpeed) return;
        var impulse = hit * blow + Vector3.UnitY * lift;
        if (Topple(person, impulse, collision.ContactPoint)) Knocked++;
    }

    /// <summary>
    /// Hands a standing person to physics and gives the part nearest <paramref name="point"/> the speed change
    /// <paramref name="velocityChange"/>, spread over the body so that it tumbles about the hit. Returns false
    /// when the person was already limp.
    /// </summary>
    public static bool Topple(Ragdoll person, Vector3 velocityChange, Vector3 point)
    {
        if (!GoLimp(person)) return false;
        Rigidbody nearest = null;
        float best = float.MaxValue;
        foreach (var part in person.Parts)
        {
            if (part.IsDestroyed) continue;
            part.AddForce(velocityChange * 0.6f, ForceMode.VelocityChange);
            float d = Vector3.DistanceSquared(part.Position, point);
            if (d < best) { best = d; nearest = part; }
        }
        // The part struck takes more of the blow: the body turns about the hit instead of sliding as one piece.
        nearest?.AddForce(velocityChange * 0.8f, ForceMode.VelocityChange);
        return true;
    }

    /// <summary>
    /// Hands a standing person to physics flying at <paramref name="velocity"/>, whatever they were carried at
    /// (a catapult's bucket, a cannon's barrel, a trolley), turning slowly head over heels about their right axis.
    /// Returns false when the person was already limp.
    /// </summary>
    public static bool Launch(Ragdoll person, Vector3 velocity)
    {
        if (!GoLimp(person)) return false;
        var tumble = person.Transform.Right * 3f;
        foreach (var part in person.Parts)
        {
            if (part.IsDestroyed) continue;
            part.Velocity = velocity;
            part.AngularVelocity = tumble;
        }
        return true;
    }

    /// <summary>Stops the person's own motion and hands their rig to physics; false when it already was.</summary>
    private static bool GoLimp(Ragdoll person)
    {
        var animator = person.GetComponent<Animator>();
        if (animator is not { Enabled: true }) return false;
        var npc = person.GetComponent<NPCSystem>();
        if (npc != null) npc.Enabled = false;
        var agent = person.GetComponent<NavAgent>();
        if (agent != null) agent.Enabled = false;
        animator.Enabled = false;
        // The person's own collider stood for the animated body; limp, the ragdoll's parts are the body, and the
        // collider left standing would hold up whatever struck them.
        var comps = person.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { IsTrigger: false } own) own.Enabled = false;
        return true;
    }
}
