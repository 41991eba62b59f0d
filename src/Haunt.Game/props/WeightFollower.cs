using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Keeps its object level with a target every physics step: its own X, the target's height and depth.</summary>
public sealed class WeightFollower : Prop
{
    public Transform target;

    protected override void OnPhysicsStep()
    {
        if (target == null) return;
        var t = target.Position;
        Transform.Position = new Vector3(Transform.Position.X, t.Y, t.Z);
    }

    protected override void CheckReferences() => Require(target, nameof(target));
}
