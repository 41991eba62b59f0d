using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A tree that stands still until <see cref="Fell"/>: then it swings down about its stump, along its own
/// forward axis, on the hinge at its base, and whatever it lands on is struck (give the trunk a
/// <see cref="KnockOnHit"/> to knock people over).
/// </summary>
/// <remarks>The trunk's body is kinematic and its hinge disabled until the tree is felled; the hinge's limits
/// stop the fall at the ground. Anything tall that topples about its foot (a water tower on its stilts) is the
/// same prop with another trunk.</remarks>
public sealed class FallingTree : Prop
{
    public Rigidbody trunk;
    /// <summary>The hinge at the stump, about the tree's right axis.</summary>
    public HingeJoint hinge;
    /// <summary>The first nudge, in degrees a second, that starts the fall.</summary>
    public float nudge = 50f;
    /// <summary>Shown on the ground under <see cref="landingPoint"/> as the trunk comes down: dust, a splash.</summary>
    public GameObject landing;
    /// <summary>The part of the trunk that strikes the ground (a tank, a crown); the trunk itself when left out.</summary>
    public Transform landingPoint;
    /// <summary>Degrees from the ground at which the fall counts as landed and <see cref="landing"/> shows.</summary>
    public float landingAngle = 20f;

    /// <summary>Whether the tree has been felled.</summary>
    public bool IsFalling { get; private set; }
    /// <summary>Whether the trunk has come down to the ground.</summary>
    public bool HasLanded { get; private set; }

    public void Fell()
    {
        if (IsFalling || trunk == null) return;
        IsFalling = true;
        if (hinge != null) hinge.Enabled = true;
        trunk.IsKinematic = false;
        // Tipping forward about the right axis: a positive turn about +X brings the top towards +Z. The turn is
        // about the stump, so the trunk's centre moves with it; a spin about the centre alone would be mostly
        // taken back by the hinge, and a trunk that leans back past its foot would fall the wrong way.
        var spin = Transform.Right * (nudge * MathF.PI / 180f);
        trunk.AngularVelocity = spin;
        if (hinge != null) trunk.Velocity = Vector3.Cross(spin, trunk.Position - hinge.WorldAnchor);
    }

    protected override void OnUpdate()
    {
        if (!IsFalling || HasLanded || trunk == null) return;
        // The trunk's own up axis lies along it: it has landed once that axis is within the landing angle of level.
        float fromGround = MathF.Asin(Math.Clamp(Vector3.Dot(trunk.Transform.Up, Transform.Up), -1f, 1f)) * (180f / MathF.PI);
        if (fromGround > landingAngle) return;
        HasLanded = true;
        if (landing == null) return;
        var at = (landingPoint ?? trunk.Transform).Position;
        landing.Transform.Position = new Vector3(at.X, Transform.Position.Y, at.Z);
        landing.SetActive(true);
    }

    protected override void CheckReferences()
    {
        Require(trunk, nameof(trunk));
        Require(hinge, nameof(hinge));
    }
}
