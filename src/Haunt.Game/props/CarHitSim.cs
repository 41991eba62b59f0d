using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>A person knocked over by a car: goes limp and is flung sideways to world +X and up.</summary>
public sealed class CarHitSim : Prop
{
    public Rigidbody hipsRb;
    public Animator anim;

    public void SimulateHit()
    {
        if (anim != null) anim.Enabled = false;
        hipsRb?.AddForce(Vector3.UnitY * 50000f + Vector3.UnitX * 75000f);
    }

    protected override void CheckReferences()
    {
        Require(hipsRb, nameof(hipsRb));
        Require(anim, nameof(anim));
    }
}
