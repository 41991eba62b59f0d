using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>How deep a moving body may lie in a static solid before it is pushed out (contacts keep about a centimetre).</summary>
    internal const float AllowedSink = 0.03f;

    /// <summary>
    /// After the solve, lifts every awake dynamic body that touches a static solid and lies deeper in it than
    /// <see cref="AllowedSink"/> back to that depth, and takes away its speed into the solid. Fast bodies and heavy
    /// ragdolls otherwise end a step well inside floors and walls, which the contacts mend only slowly.
    /// </summary>
    private void PushOutOfStatics()
    {
        if (_steppingDirty) CollectStepping(); // bodies rebuilt before the solve
        for (int i = 0; i < _stepping.Count; i++)
        {
            var b = _stepping[i];
            var body = b.JBody;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive || b.Colliders.Count == 0) continue;
            // Two passes: a body wedged in a corner is pushed out of the deeper solid first.
            for (int pass = 0; pass < 2; pass++)
            {
                float depth = DeepestInStatic(b, out _, out _, out var n);
                if (depth <= AllowedSink) break;
                body.Position += n * (depth - AllowedSink);
                float into = JVector.Dot(body.Velocity, n);
                if (into < 0f) body.Velocity -= n * into;
            }
        }
    }
}
