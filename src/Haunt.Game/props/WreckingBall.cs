using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// A wrecking ball hanging from a crane's jib on a chain: held back until <see cref="Release"/>, then it
/// swings through whatever stands below the jib. The chain is drawn from <see cref="pivot"/> to the ball.
/// </summary>
/// <remarks>The ball's <see cref="BallSocketJoint"/> holds it to the world at the pivot; its line renderer has two points.</remarks>
public sealed class WreckingBall : Prop
{
    public Rigidbody ball;
    public Transform pivot;
    public LineRenderer chain;
    /// <summary>The joint that holds the ball to the pivot, disabled while the ball is held back.</summary>
    public Joint joint;

    /// <summary>Whether the ball has been let go.</summary>
    public bool IsSwinging { get; private set; }

    public void Release()
    {
        if (IsSwinging || ball == null) return;
        IsSwinging = true;
        ball.MaxAngularVelocity = 20f;
        if (joint != null) joint.Enabled = true;
        ball.IsKinematic = false;
    }

    protected override void OnLateUpdate()
    {
        if (chain == null || pivot == null || ball == null || chain.PositionCount < 2) return;
        chain.SetPosition(0, pivot.Position);
        chain.SetPosition(1, ball.Position);
    }

    protected override void CheckReferences()
    {
        Require(ball, nameof(ball));
        Require(pivot, nameof(pivot));
        Require(chain, nameof(chain));
        Require(joint, nameof(joint));
    }
}
