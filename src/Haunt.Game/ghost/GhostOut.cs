using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The ghost's exit from the body it is in: it comes out small, dances, and eases out to <see cref="ghostOut"/>.
/// Starts when its object is first shown (by the scene or a level's scripted list).
/// </summary>
public sealed class GhostOut : Behaviour
{
    public Transform ghost;
    public RiggedRenderer ghostSM;
    public Material ghostMat;
    [NotSerialized] public float currentLerpDuration;
    /// <summary>Length of the float-out; the scene value is multiplied by 20 at start.</summary>
    public float lerpDuration;
    public Transform ghostOut;

    protected override void OnStart()
    {
        if (ghost == null) return;
        ghost.LocalScale = new Vector3(0.5f);
        ghost.SetParent(null, true);
        ghost.GameObject.GetComponent<Animator>()?.SetTrigger("Dance");
        if (ghostSM != null) ghostSM.Enabled = true;
        lerpDuration *= 20f;
        var capsule = ghost.GameObject.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        if (ghostMat != null && ghostSM != null)
        {
            ghostMat.SetFloat("_GlobalOpacity", 1f);
            var materials = ghostSM.SharedMaterials;
            while (materials.Count <= PlayerSystem.SkinSlot) materials.Add(ghostMat);
            materials[PlayerSystem.SkinSlot] = ghostMat;
        }
        FindFirst<ShopModelManager>()?.GhostOutState();
    }

    protected override void OnUpdate()
    {
        if (ghost == null || ghostOut == null) return;
        currentLerpDuration += Time.DeltaTime;
        if (currentLerpDuration > lerpDuration) return;
        float t = lerpDuration > 0f ? currentLerpDuration / lerpDuration : 1f;
        ghost.Position = Vector3.Lerp(ghost.Position, ghostOut.Position, MathUtil.Clamp01(t));
    }
}
