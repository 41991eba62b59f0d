using Haunt.Engine.Core;

namespace Haunt.Engine.Physics;

/// <summary>A shape that takes part in physics; with <see cref="IsTrigger"/> it reports overlaps and pushes nothing.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a behaviour learns about a collision: the other object and the first contact point.</summary>
public readonly struct Collision
{
    public Collider Collider { get; init; }
    public GameObject GameObject => Collider?.GameObject;
    public string Tag => GameObject?.Tag;
    public System.Numerics.Vector3 ContactPoint { get; init; }
    public System.Numerics.Vector3 Normal { get; init; }
}
