using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// The player's ghost as the people, the police and the shop see it: whether it is out and free, the body it
/// walks in, what catching it does and where the shop shows it. The ghost provides it, so the subsystems beside the
/// ghost never reach into its possession logic.
/// </summary>
public abstract class PlayerTarget : Behaviour
{
    public Animator animator;
    public Rigidbody rb;
    /// <summary>The ghost is inside a body.</summary>
    [NotSerialized] public bool isPossess;
    /// <summary>The level the ghost plays in.</summary>
    [NotSerialized] public LevelHost levelController;

    /// <summary>The ghost steers and looks for people; cleared when a guard stops it.</summary>
    public abstract bool active { get; set; }

    /// <summary>The body the ghost walks in, or null.</summary>
    public abstract Behaviour PossessedBody { get; }

    /// <summary>The player's stick no longer moves the ghost (a guard holds it, the shop shows it).</summary>
    public abstract void StopSteering();

    /// <summary>The ghost is shot: it bursts.</summary>
    public abstract void GhostDeath();

    /// <summary>The end actor reached the end: the ghost comes out once the gag has played.</summary>
    public abstract void GhostOutAfterGag();

    /// <summary>Readies a body the ghost may enter with the player's steering, switched off.</summary>
    public abstract void PrepareSteering(GameObject body);

    /// <summary>Takes the player's steering off a body.</summary>
    public abstract void RemoveSteering(GameObject body);

    /// <summary>Puts the ghost on the shop's stand at <paramref name="place"/>, under <paramref name="stand"/>.</summary>
    public abstract void ShowOnStand(Transform stand, Transform place);

    /// <summary>Takes the ghost off the shop's stand, back where it was and steerable.</summary>
    public abstract void LeaveStand();
}
