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
            if (b.JBody.IsActive) PushOut(b);
        }
        _madeDynamic.Clear();
    }

    private readonly List<PhysicsBody> _madeDynamic = new(64);

    /// <summary>A body turned dynamic: pushed out after this step's callbacks too, in case a callback let it go inside a solid.</summary>
    internal void BecameDynamic(PhysicsBody b)
    {
        if (!_madeDynamic.Contains(b)) _madeDynamic.Add(b);
    }

    /// <summary>Pushes out the bodies the step's contact and trigger callbacks let go (a wheel knocked off a car sunk in the road).</summary>
    private void PushOutMadeDynamic()
    {
        for (int i = 0; i < _madeDynamic.Count; i++)
            if (_madeDynamic[i].GameObject is { IsDestroyed: false } && _madeDynamic[i].Owner != null) PushOut(_madeDynamic[i]);
        _madeDynamic.Clear();
    }

    private void PushOut(PhysicsBody b)
    {
        var body = b.JBody;
        if (body.MotionType != MotionType.Dynamic || b.IsResting || b.Colliders.Count == 0) return;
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
