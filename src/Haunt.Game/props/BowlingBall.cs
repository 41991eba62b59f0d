using System.Numerics;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>A bowling ball held still until <see cref="Roll"/> sends it down its lane along its own forward axis.</summary>
/// <remarks>The ball keeps a little side spin so that it curls into the pins instead of splitting them evenly.</remarks>
public sealed class BowlingBall : Prop
{
    public Rigidbody ball;
    /// <summary>Metres a second the ball leaves the hand at.</summary>
    public float speed = 9f;
    /// <summary>Sideways metres a second, to the ball's right, that make it hook.</summary>
    public float hook = 0.4f;

    /// <summary>Whether the ball has been rolled.</summary>
    public bool IsRolling { get; private set; }

    public void Roll()
    {
        if (IsRolling || ball == null) return;
        IsRolling = true;
        ball.IsKinematic = false;
        ball.MaxAngularVelocity = 40f;
        var forward = Transform.Forward;
        ball.Velocity = forward * speed + Transform.Right * hook;
        // Rolling, not sliding: the spin matches the speed for the ball's radius of about 0.3 m.
        ball.AngularVelocity = Vector3.Cross(Vector3.UnitY, forward) * (speed / 0.3f);
    }

    protected override void CheckReferences() => Require(ball, nameof(ball));
}
