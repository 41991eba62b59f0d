using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Navigation;

/// <summary>Walks its object along paths on the scene's walkable grid.</summary>
public sealed class NavAgent : Behaviour
{
    public float Speed { get; set; } = 3.5f;
    public float AngularSpeed { get; set; } = 360f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.3f;
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }
    public bool HasPath => false;
    public float RemainingDistance => 0f;
    public Vector3 Velocity => Vector3.Zero;
    public bool SetDestination(Vector3 target) { Destination = target; return true; }
    public void Warp(Vector3 position) => Transform.Position = position;
    public void ResetPath() { }
}
