using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// Something heavy hanging on a rope (a safe, a piano): <see cref="Drop"/> cuts the rope and the weight falls;
/// where it lands it throws up a cloud of dust, once. Put it on the weight's own object, beside its rigid body
/// and a <see cref="KnockOnHit"/> for the person below.
/// </summary>
public sealed class DropWeight : Prop
{
    public Rigidbody weight;
    /// <summary>The rope, hidden when it is cut.</summary>
    public GameObject rope;
    public ParticleEffect dust;

    /// <summary>Whether the weight has been dropped, and whether it has landed.</summary>
    public bool IsDropped { get; private set; }
    public bool HasLanded { get; private set; }

    public void Drop()
    {
        if (IsDropped || weight == null) return;
        IsDropped = true;
        rope?.SetActive(false);
        weight.IsKinematic = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsDropped || HasLanded) return;
        HasLanded = true;
        if (dust == null) return;
        dust.Transform.Position = collision.ContactPoint;
        PropEffects.Play(dust);
    }

    protected override void CheckReferences()
    {
        Require(weight, nameof(weight));
        Require(rope, nameof(rope));
    }
}
