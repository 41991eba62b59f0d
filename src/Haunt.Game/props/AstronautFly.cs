using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>Astronauts set floating and tumbling, before the first frame and whenever <see cref="Fly"/> is called.</summary>
public sealed class AstronautFly : Prop
{
    public Transform floatingPoint;
    public Rigidbody[] astronautRb = [];

    private const float MinSpin = 25f, MaxSpin = 40f;

    protected override void OnStart() => Fly();

    /// <summary>Each body drifts at the floating point's position vector over 10 and tumbles at 25 to 40 radians a second per axis.</summary>
    public void Fly()
    {
        if (floatingPoint == null) return;
        foreach (var body in astronautRb)
        {
            if (body == null) continue;
            body.IsKinematic = false;
            body.Velocity = floatingPoint.Position / 10f;
            float x = GameRandom.Range(MinSpin, MaxSpin);
            float y = GameRandom.Range(MinSpin, MaxSpin);
            float z = GameRandom.Range(MinSpin, MaxSpin);
            body.AngularVelocity = new Vector3(x, y, z);
            body.GetComponent<Animator>()?.SetTrigger("Fly");
        }
    }

    protected override void CheckReferences()
    {
        Require(floatingPoint, nameof(floatingPoint));
        RequireEach(astronautRb, nameof(astronautRb));
    }
}
