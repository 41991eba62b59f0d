using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A tree that stands still until <see cref="Fell"/>: then it swings down about its stump, along its own
/// forward axis, on the hinge at its base, and whatever it lands on is struck (give the trunk a
/// <see cref="KnockOnHit"/> to knock people over).
/// </summary>
/// <remarks>The trunk's body is kinematic and its hinge disabled until the tree is felled; the hinge's limits
/// stop the fall at the ground.</remarks>
public sealed class FallingTree : Prop
{
    public Rigidbody trunk;
    /// <summary>The hinge at the stump, about the tree's right axis.</summary>
    public HingeJoint hinge;
    /// <summary>The first nudge, in degrees a second, that starts the fall.</summary>
    public float nudge = 50f;

    /// <summary>Whether the tree has been felled.</summary>
    public bool IsFalling { get; private set; }

    public void Fell()
    {
        if (IsFalling || trunk == null) return;
        IsFalling = true;
        if (hinge != null) hinge.Enabled = true;
        trunk.IsKinematic = false;
        // Tipping forward about the right axis: a positive turn about +X brings the top towards +Z.
        trunk.AngularVelocity = Transform.Right * (nudge * MathF.PI / 180f);
    }

    protected override void CheckReferences()
    {
        Require(trunk, nameof(trunk));
        Require(hinge, nameof(hinge));
    }
}
