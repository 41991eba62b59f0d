using Haunt.Engine.Animation;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

// Actions on groups: people let go or frozen, burned looks, loose pieces released.
public sealed partial class LevelEndActions
{
    /// <summary>The people of <see cref="statueParts"/> stop walking and acting and are left to physics.</summary>
    public void FlyAir()
    {
        foreach (var person in statueParts)
        {
            if (person == null) continue;
            if (person.GetComponent<Animator>() is { } animator) animator.Enabled = false;
            if (person.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
            if (person.GetComponent<NPCSystem>() is { } system) system.Enabled = false;
        }
    }

    /// <summary>The people of <see cref="statueParts"/> freeze in their pose.</summary>
    /// <remarks>Switching a person's animator off hands the rig to its ragdoll; holding the parts kinematic keeps the pose.</remarks>
    public void Escalator()
    {
        foreach (var person in statueParts)
        {
            if (person?.GetComponent<Animator>() is not { } animator) continue;
            animator.Enabled = false;
            person.GetComponent<Ragdoll>()?.SetKinematic(true);
        }
    }

    /// <summary>Slot 0 of each mesh takes the burned look; the other slots keep theirs.</summary>
    public void BurnChar()
    {
        if (burnedChar == null) return;
        foreach (var mesh in burnMeshes)
        {
            if (mesh == null) continue;
            var materials = new List<Material>(mesh.SharedMaterials);
            if (materials.Count == 0) materials.Add(burnedChar); else materials[0] = burnedChar;
            mesh.SharedMaterials = materials;
        }
    }

    /// <summary>The pool's pieces fall.</summary>
    public void ActivatePoolRigidbody()
    {
        foreach (var part in sandParts)
            if (part != null) part.IsKinematic = false;
    }

    /// <summary>The sand's pieces fall and turn solid.</summary>
    public void ActivateSand()
    {
        foreach (var part in sandParts)
        {
            if (part == null) continue;
            part.IsKinematic = false;
            if (part.GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
        }
    }
}
