using System.Collections;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// The swing gag: once armed, a guard pushes, and 0.45 s later the child leaves the swing (carried off by the
/// animator on its parent object while it plays its own "Action"); 0.95 s after that both animators stop and the
/// child falls limp.
/// </summary>
/// <remarks>States: idle, armed (<see cref="isActive"/>), done (final). Both actions are listeners of the level's
/// event lists; <see cref="SwingInteraction"/> before <see cref="SetStatus"/> does nothing and keeps the gag for later.</remarks>
public sealed class SwingController : Prop
{
    public const float DetachDelay = 0.45f;
    public const float LimpDelay = 0.95f;

    /// <summary>The guard who pushes.</summary>
    public Animator guardAnimator;
    /// <summary>The animator on the child's parent object, which carries the child on the swing.</summary>
    public Animator kidParent;
    /// <summary>The child's own animator.</summary>
    public Animator kidAnimator;
    private bool isDone;
    /// <summary>The gag is armed; a scene may set it from the start.</summary>
    public bool isActive;

    /// <summary>Whether the gag has been played.</summary>
    public bool IsDone => isDone;

    protected override void CheckReferences()
    {
        Require(guardAnimator, nameof(guardAnimator));
        Require(kidParent, nameof(kidParent));
        Require(kidAnimator, nameof(kidAnimator));
    }

    /// <summary>Arms the swing.</summary>
    public void SetStatus() => isActive = true;

    /// <summary>Plays the gag, once, if armed.</summary>
    public void SwingInteraction()
    {
        if (isDone || !isActive) return;
        guardAnimator?.SetTrigger("Push");
        StartRoutine(SwingInteractionStart());
        isDone = true;
    }

    private IEnumerator SwingInteractionStart()
    {
        yield return new WaitSeconds(DetachDelay);
        if (Component.IsAlive(kidParent))
        {
            // Off the swing: the child keeps its place in the world but no longer rides the seat.
            kidParent.Transform.SetParent(null, keepWorldPose: true);
            kidParent.Enabled = true;
        }
        if (Component.IsAlive(kidAnimator)) kidAnimator.SetTrigger("Action");
        StartRoutine(SwingInteractionFinish());
    }

    private IEnumerator SwingInteractionFinish()
    {
        yield return new WaitSeconds(LimpDelay);
        // With both animators off the child's rig belongs to physics.
        if (Component.IsAlive(kidParent)) kidParent.Enabled = false;
        if (Component.IsAlive(kidAnimator)) kidAnimator.Enabled = false;
    }
}
