using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// A cannon: <see cref="Fire"/> sends its load out of the muzzle along the muzzle's forward axis, puffs smoke
/// and kicks the barrel back. The load is a body (a cannonball) or a person, who flies limp.
/// </summary>
public sealed class Cannon : Prop
{
    /// <summary>Where the load leaves the barrel; its forward axis is the line of fire.</summary>
    public Transform muzzle;
    /// <summary>The barrel, which recoils along the line of fire.</summary>
    public Transform barrel;
    /// <summary>A cannonball (kinematic in the barrel until fired); may be empty when a person is the load.</summary>
    public Rigidbody shot;
    /// <summary>A person fired instead of (or with) the ball.</summary>
    public Ragdoll passenger;
    public ParticleEffect blast;
    /// <summary>Metres a second the load leaves the muzzle at.</summary>
    public float muzzleSpeed = 14f;
    /// <summary>How far the barrel kicks back, in metres.</summary>
    public float recoil = 0.35f;

    private const float KickTime = 0.06f, ReturnTime = 0.6f;
    private Vector3 _barrelRest;
    private float _sinceFired = -1f;

    /// <summary>Whether the cannon has fired.</summary>
    public bool HasFired { get; private set; }

    protected override void OnStart()
    {
        if (barrel != null) _barrelRest = barrel.LocalPosition;
    }

    public void Fire()
    {
        if (HasFired || muzzle == null) return;
        HasFired = true;
        var line = muzzle.Forward;
        if (shot != null)
        {
            shot.Transform.Position = muzzle.Position;
            shot.IsKinematic = false;
            shot.Velocity = line * muzzleSpeed;
        }
        if (passenger != null) KnockOnHit.Launch(passenger, line * muzzleSpeed);
        PropEffects.Play(blast);
        _sinceFired = 0f;
    }

    protected override void OnUpdate()
    {
        if (_sinceFired < 0f || barrel == null) return;
        _sinceFired += Time.DeltaTime;
        // A sharp kick back, then the barrel eases home.
        float t = _sinceFired < KickTime ? _sinceFired / KickTime : 1f - MathF.Min(1f, (_sinceFired - KickTime) / ReturnTime);
        var back = barrel.Parent != null ? barrel.Parent.InverseTransformDirection(-muzzle.Forward) : -muzzle.Forward;
        barrel.LocalPosition = _barrelRest + back * (recoil * t);
        if (_sinceFired > KickTime + ReturnTime) _sinceFired = -1f;
    }

    protected override void CheckReferences()
    {
        Require(muzzle, nameof(muzzle));
        if (shot == null && passenger == null) Report(nameof(shot), "is not set, and nor is passenger: the cannon has nothing to fire");
    }
}
