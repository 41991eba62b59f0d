using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// Where a body that an end gag moves is, how fast it goes and which points of it a camera must see: a person
/// by its rig (the bones follow the ragdoll once it is limp), anything else by its own transform and body.
/// </summary>
public static class GagBody
{
    /// <summary>The body's centre: a person's hips, else the object's position.</summary>
    public static Vector3 Centre(Transform t)
    {
        var hips = Bone(t, HumanBone.Hips);
        return hips != null ? hips.Position : t.Position;
    }

    /// <summary>The speed of the body's centre of mass in metres per second: a limp person's parts weighed together, else its rigid body's.</summary>
    public static float Speed(Transform t)
    {
        var ragdoll = t.GetComponent<Ragdoll>();
        if (ragdoll != null && ragdoll.Parts.Count > 0 && !ragdoll.IsKinematic)
        {
            Vector3 momentum = Vector3.Zero;
            float mass = 0f;
            var parts = ragdoll.Parts;
            for (int i = 0; i < parts.Count; i++)
            {
                if (parts[i].IsDestroyed) continue;
                momentum += parts[i].Velocity * parts[i].Mass;
                mass += parts[i].Mass;
            }
            return mass > 0f ? (momentum / mass).Length() : 0f;
        }
        var rb = t.GetComponent<Rigidbody>();
        return rb != null && !rb.IsKinematic && rb.IsActiveAndEnabled ? rb.Velocity.Length() : 0f;
    }

    /// <summary>
    /// Adds the points of the body that a view must hold: a person's head, hips and feet, else its position and those
    /// of the pieces on bodies of their own right under it (a statue's fragments once it breaks).
    /// </summary>
    public static void AddFramePoints(Transform t, List<Vector3> into)
    {
        var hips = Bone(t, HumanBone.Hips);
        if (hips == null)
        {
            into.Add(t.Position);
            for (int i = 0; i < t.ChildCount; i++)
            {
                var piece = t.GetChild(i);
                if (!piece.GameObject.ActiveInHierarchy) continue;
                if (piece.GetComponent<Rigidbody>() != null) into.Add(piece.Position);
                // A prop made of shapes (a bunch of balloons swelling as it rises) is seen whole: each shape's top and bottom.
                else if (piece.GetComponent<MeshRenderer>() != null) AddShapeEnds(piece, into);
            }
            return;
        }
        into.Add(hips.Position);
        var head = Bone(t, HumanBone.Head);
        if (head != null) into.Add(head.Position + new Vector3(0f, 0.2f, 0f));
        AddBone(t, HumanBone.LeftFoot, HumanBone.LeftLowerLeg, into);
        AddBone(t, HumanBone.RightFoot, HumanBone.RightLowerLeg, into);
    }

    private static void AddShapeEnds(Transform shape, List<Vector3> into)
    {
        var half = new Vector3(0f, shape.LossyScale.Y * 0.5f, 0f);
        into.Add(shape.Position + half);
        into.Add(shape.Position - half);
    }

    private static void AddBone(Transform t, HumanBone bone, HumanBone fallback, List<Vector3> into)
    {
        var b = Bone(t, bone) ?? Bone(t, fallback);
        if (b != null) into.Add(b.Position);
    }

    private static Transform Bone(Transform t, HumanBone bone)
    {
        var rig = t.GetComponent<HumanoidRig>();
        return rig != null ? rig.GetBone(bone) : null;
    }
}
