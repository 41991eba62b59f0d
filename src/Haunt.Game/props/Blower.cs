using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// A fan or leaf blower: while on, it blows along its forward axis through the trigger on this object. Loose
/// bodies in the stream are pushed, harder near the nozzle; a standing person caught in it is blown off their feet.
/// </summary>
/// <remarks>The trigger should be a box that starts at the nozzle and reaches <see cref="reach"/> ahead.</remarks>
public sealed class Blower : Prop
{
    public bool isOn;
    /// <summary>Push, in metres a second squared, right at the nozzle; it fades to nothing at <see cref="reach"/>.</summary>
    public float strength = 14f;
    public float reach = 6f;
    /// <summary>The speed a person is blown away at, in metres a second.</summary>
    public float gust = 4.5f;
    /// <summary>The blades, spun about their own Z axis while on.</summary>
    public Transform blades;
    /// <summary>Leaves or dust shown while on.</summary>
    public ParticleEffect stream;

    private const int Capacity = 32;
    private readonly TriggerSet<Rigidbody> _bodies = new(Capacity);
    // People standing in the stream before it starts, all blown over when it does: a crowd beside a stage may fill it.
    private readonly TriggerSet<Ragdoll> _people = new(Capacity);

    /// <summary>People blown over so far.</summary>
    public int BlownOver { get; private set; }

    public void TurnOn()
    {
        if (isOn) return;
        isOn = true;
        PropEffects.Play(stream);
        for (int i = 0; i < _people.Count; i++) BlowOver(_people[i]);
    }

    public void TurnOff()
    {
        isOn = false;
        stream?.Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body != null)
        {
            _bodies.Add(body);
            return;
        }
        var person = other.GameObject.GetComponentInParent<Ragdoll>();
        if (person == null || _people.Contains(person)) return;
        if (isOn) BlowOver(person);
        else _people.Add(person);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body != null && _bodies.Remove(body)) return;
        var person = other.GameObject.GetComponentInParent<Ragdoll>();
        if (person != null) _people.Remove(person);
    }

    protected override void OnPhysicsStep()
    {
        if (!isOn) return;
        var along = Transform.Forward;
        var nozzle = Transform.Position;
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsDestroyed || body.IsKinematic) continue;
            float distance = Vector3.Dot(body.Position - nozzle, along);
            float falloff = Math.Clamp(1f - distance / reach, 0f, 1f);
            if (falloff > 0f) body.AddForce(along * (strength * falloff * dt), ForceMode.VelocityChange);
        }
    }

    protected override void OnUpdate()
    {
        if (isOn) blades?.Rotate(Vector3.UnitZ, 1440f * Time.DeltaTime);
    }

    private void BlowOver(Ragdoll person)
    {
        if (KnockOnHit.Topple(person, Transform.Forward * gust + Vector3.UnitY * (gust * 0.4f), person.Transform.Position + Vector3.UnitY))
            BlownOver++;
    }

    protected override void CheckReferences() => Require(blades, nameof(blades));
}
