namespace Haunt.Engine.Core;

/// <summary>
/// Marks a behaviour that moves its own object in <see cref="Behaviour.OnPhysicsStep"/>, so the object is
/// drawn between its last two physics poses instead of freezing on frames without a physics step.
/// </summary>
/// <remarks>Objects with a non-kinematic <see cref="Physics.Rigidbody"/> are drawn that way without it.</remarks>
public interface IMovesInPhysicsSteps { }
