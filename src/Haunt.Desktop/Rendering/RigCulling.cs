using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// Culls a rigged body whole: one sphere about its first bone, grown to hold every part it has been seen with, tested
/// once per view. The parts of a body outside the view are left out before their bones' matrices are worked out.
/// </summary>
/// <remarks>
/// A crowd is thousands of parts and most of them off screen; testing each part meant posing every bone of every body.
/// A body's reach from its hips is set by its skeleton, so the largest reach seen holds for later poses too; a margin
/// covers a limb stretched further than ever before. A body not measured yet is never culled whole.
/// </remarks>
public sealed class RigCulling
{
    private const float Margin = 1.25f;
    private int _pass;

    /// <summary>Starts the verdicts for a new view.</summary>
    public void BeginPass() => _pass++;

    /// <summary>
    /// Whether <paramref name="part"/> is drawn from a bone of a body that <see cref="Outside"/> already found out of
    /// view in this pass (a part whose bone is gone is drawn at its own transform, and tested on its own).
    /// </summary>
    public bool KnownOutside(MeshRenderer part)
    {
        var rig = part.Rig;
        if (rig == null) return false;
        ref var c = ref rig.Culling;
        return c.Pass == _pass && c.Outside && part.TryGetBone(out _, out _);
    }

    /// <summary>Whether every part of <paramref name="rig"/> drawn from its bones lies outside <paramref name="frustum"/>.</summary>
    public bool Outside(RiggedRenderer rig, Frustum frustum)
    {
        ref var c = ref rig.Culling;
        if (c.Pass == _pass) return c.Outside;
        c.Pass = _pass;
        c.Centre = Anchor(rig).Position;
        c.Outside = c.Radius > 0f && !frustum.Sees(c.Centre, c.Radius * Margin);
        return c.Outside;
    }

    /// <summary>Grows the body's sphere to hold a part at <paramref name="centre"/> reaching <paramref name="radius"/>
    /// (call after <see cref="Outside"/> in the same pass).</summary>
    public static void Hold(RiggedRenderer rig, Vector3 centre, float radius)
    {
        ref var c = ref rig.Culling;
        float reach = Vector3.Distance(c.Centre, centre) + radius;
        if (reach > c.Radius) c.Radius = reach;
    }

    private static Transform Anchor(RiggedRenderer rig)
    {
        var bones = rig.Bones;
        if (bones.Count > 0 && bones[0] is { IsDestroyed: false } first) return first;
        return rig.RootBone is { IsDestroyed: false } root ? root : rig.Transform;
    }
}
