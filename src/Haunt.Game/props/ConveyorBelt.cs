using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A conveyor belt: while running, every loose body touching the belt (inside the trigger on this object) is
/// carried along the belt's forward axis at <see cref="speed"/>; its rollers turn to match. At the end of the
/// belt what it carries drops off.
/// </summary>
/// <remarks>The trigger should be a thin box lying on the belt's top face. It carries up to 32 bodies at once.</remarks>
public sealed class ConveyorBelt : Prop
{
    public float speed = 2.5f;
    public bool running;
    /// <summary>The rollers, turned about their own X axis while the belt runs.</summary>
    public Transform[] rollers = [];
    /// <summary>The rollers' radius, in metres, for their turning speed.</summary>
    public float rollerRadius = 0.2f;
    /// <summary>The slats on the belt's top, slid along with it and brought round to the start at the end.</summary>
    public Transform[] slats = [];
    /// <summary>The belt's length, in metres, along which the slats run.</summary>
    public float length = 5f;

    private const int Capacity = 32;
    private readonly TriggerSet<Rigidbody> _riding = new(Capacity);

    /// <summary>How many bodies are on the belt now.</summary>
    public int Riding => _riding.Count;

    /// <summary>A person standing on the belt: starting it pulls their feet from under them, and they ride it limp.</summary>
    public Ragdoll passenger;

    public void StartBelt()
    {
        if (running) return;
        running = true;
        if (passenger != null)
            KnockOnHit.Topple(passenger, Transform.Forward * speed + Vector3.UnitY * 0.5f, passenger.Transform.Position);
    }
    public void StopBelt() => running = false;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body != null) _riding.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body != null) _riding.Remove(body);
    }

    protected override void OnPhysicsStep()
    {
        if (!running) return;
        var along = Transform.Forward;
        for (int i = 0; i < _riding.Count; i++)
        {
            var body = _riding[i];
            if (body.IsDestroyed || body.IsKinematic) continue;
            // The belt grips: the speed along it becomes the belt's, the rest of the motion is the body's own.
            var v = body.Velocity;
            body.Velocity = v + along * (speed - Vector3.Dot(v, along));
        }
    }

    protected override void OnUpdate()
    {
        if (!running) return;
        float step = speed * Time.DeltaTime;
        if (rollerRadius > 0f)
            foreach (var roller in rollers) roller?.Rotate(Vector3.UnitX, step / rollerRadius * (180f / MathF.PI));
        float half = length * 0.5f;
        foreach (var slat in slats)
        {
            if (slat == null) continue;
            var p = slat.LocalPosition;
            p.Z += step;
            if (p.Z > half) p.Z -= length;
            slat.LocalPosition = p;
        }
    }

    protected override void CheckReferences()
    {
        RequireEach(rollers, nameof(rollers));
        RequireEach(slats, nameof(slats));
    }
}
