using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A part of the trampoline gags: a body thrown up by every trampoline it lands on, a trampoline that breaks
/// when it hits the ground, or a fragment of a broken one. Reacts to contacts by itself; it has no actions.
/// </summary>
/// <remarks>
/// On a collision (never for a fragment), in this order: with a "Trampoline", a force of 390–450 upwards (drawn
/// afresh every bounce) and the trigger "Jump"; with the "Ground", a body drops its capsule and its own animator
/// (so its ragdoll falls limp), a trampoline swaps to its broken model. A "Ground" collider entering its trigger
/// makes a wedding guest drop its capsule and the scene's animator, and anything else turn its trigger mesh solid
/// and start falling.
/// </remarks>
public sealed class Jump_Controller : Prop
{
    public const float MinJumpForce = 390f, MaxJumpForce = 450f;

    private Rigidbody rb;
    /// <summary>Plays the jump; in the wedding variant it is switched off on landing.</summary>
    public Animator anim;
    private Animator animT;
    /// <summary>The object is a fragment: it ignores collisions and has no own animator.</summary>
    public bool IsFracture;
    /// <summary>The object is the trampoline itself.</summary>
    public bool isThisTrampoline;
    /// <summary>The wedding-level variant of the ground reaction.</summary>
    public bool isWedding;
    public GameObject normalTrampoline;
    public GameObject destroyedTrampoline;

    protected override void CheckReferences()
    {
        if (isThisTrampoline)
        {
            Require(normalTrampoline, nameof(normalTrampoline));
            Require(destroyedTrampoline, nameof(destroyedTrampoline));
        }
        else if (!IsFracture) Require(anim, nameof(anim));
    }

    protected override void OnStart()
    {
        rb = GetComponent<Rigidbody>();
        if (!IsFracture) animT = GetComponent<Animator>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsFracture) return;
        var other = collision.GameObject;
        if (other.CompareTag("Trampoline"))
        {
            rb?.AddForce(Vector3.UnitY * GameRandom.Range(MinJumpForce, MaxJumpForce));
            anim?.SetTrigger("Jump");
            animT?.SetTrigger("Jump");
        }
        if (other.CompareTag("Ground") && !isThisTrampoline)
        {
            DisableCapsule();
            if (animT != null) animT.Enabled = false;
        }
        if (other.CompareTag("Ground") && isThisTrampoline)
        {
            destroyedTrampoline?.SetActive(true);
            normalTrampoline?.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Ground")) return;
        if (isWedding)
        {
            DisableCapsule();
            if (anim != null) anim.Enabled = false;
            return;
        }
        var mesh = GetComponent<MeshCollider>();
        if (mesh != null) mesh.IsTrigger = false;
        if (rb != null) rb.IsKinematic = false;
    }

    private void DisableCapsule()
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
    }
}
