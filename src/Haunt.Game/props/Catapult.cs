using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A catapult: <see cref="Launch"/> whips its arm up about the arm's X axis and, when the arm hits its stop,
/// throws the load along <see cref="aim"/>'s forward axis: a body in the bucket, or a person, who flies limp.
/// </summary>
public sealed class Catapult : Prop
{
    /// <summary>The throwing arm, turned from its rest to <see cref="throwAngle"/> degrees about its own X axis.</summary>
    public Transform arm;
    /// <summary>The direction of the throw.</summary>
    public Transform aim;
    public Rigidbody load;
    public Ragdoll passenger;
    /// <summary>Degrees the arm turns about its X axis; positive lifts a bucket that rests towards -Z.</summary>
    public float throwAngle = 100f;
    public float swingTime = 0.25f;
    /// <summary>Metres a second the load is thrown at.</summary>
    public float throwSpeed = 11f;
    /// <summary>Where the load sits in the bucket while the arm swings, in the arm's local space.</summary>
    public Vector3 bucket = new(0, 0, -1.6f);

    private Quaternion _rest;
    private float _swung = -1f;

    /// <summary>Whether the load has been thrown.</summary>
    public bool HasThrown { get; private set; }

    protected override void OnStart()
    {
        if (arm != null) _rest = arm.LocalRotation;
    }

    public void Launch()
    {
        if (_swung >= 0f || HasThrown || arm == null) return;
        _swung = 0f;
    }

    protected override void OnUpdate()
    {
        if (_swung < 0f || HasThrown) return;
        _swung += Time.DeltaTime;
        float t = MathF.Min(1f, _swung / swingTime);
        arm.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, throwAngle * t * t * (MathF.PI / 180f));
        // The load rides in the bucket until the arm slams into its stop.
        var inBucket = arm.TransformPoint(bucket);
        if (load != null) load.Transform.Position = inBucket;
        if (passenger != null) passenger.Transform.Position = inBucket;
        if (t >= 1f) Throw();
    }

    private void Throw()
    {
        HasThrown = true;
        var line = aim != null ? aim.Forward : arm.Up;
        if (load != null)
        {
            load.IsKinematic = false;
            load.Velocity = line * throwSpeed;
        }
        if (passenger != null) KnockOnHit.Launch(passenger, line * throwSpeed);
    }

    protected override void CheckReferences()
    {
        Require(arm, nameof(arm));
        Require(aim, nameof(aim));
        if (load == null && passenger == null) Report(nameof(load), "is not set, and nor is passenger: the catapult has nothing to throw");
    }
}
