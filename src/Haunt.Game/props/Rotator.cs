using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Keeps its object turning about its own Z axis, 90 × <see cref="speed"/> degrees a second.</summary>
public sealed class Rotator : Behaviour
{
    public float speed = 1f;

    protected override void OnUpdate() => Transform.Rotate(Vector3.UnitZ, 90f * speed * Time.DeltaTime);
}
