/*
 * Tests where the parts of a rigged object are drawn. A part keeps the index of the bone it is
 * bound to, and the renderer's Bones list decides which transform that index means, so replacing
 * the list moves the drawing to another body. Skeleton and Part build the objects, the tests
 * animate or replace bones, and AssertDrawnAt compares the resulting matrix. Where a slot is
 * empty, the part falls back to its own transform.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Rendering;

/// <summary>Rigged parts are drawn from the bones they are bound to, also after a garment takes over another body's bones.</summary>
public class RiggedRendererTests
{
    /// <summary>
    /// Returns the renderer and rig along with the object, since the tests need its bone list and
    /// its named bones separately.
    /// </summary>
    private static (GameObject root, RiggedRenderer renderer, HumanoidRig rig) Skeleton(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var renderer = go.AddComponent<RiggedRenderer>();
        var rig = HumanoidRig.AddTo(go);
        return (go, renderer, rig);
    }

    /// <summary>
    /// Hangs a scaled cube on a bone. The active flag is applied before the renderer is added, so a
    /// hidden part gets its renderer while inactive. The uneven scale makes a wrong matrix order or
    /// a lost scale visible.
    /// </summary>
    private static MeshRenderer Part(string name, Transform bone, Vector3 localPosition, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(bone, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = new Vector3(0.1f, 0.2f, 0.1f);
        go.SetActive(active);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = RenderAssets.Mesh("cube");
        return r;
    }

    /// <summary>
    /// Compares all sixteen elements with a small tolerance, so rotation and scale count as well as
    /// position.
    /// </summary>
    private static void AssertDrawnAt(Matrix4x4 expected, MeshRenderer part)
    {
        var m = part.DrawMatrix;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.True(MathF.Abs(expected[row, col] - m[row, col]) < 1e-4f, $"{part.Name} drawn at\n{m}\nnot\n{expected}");
    }

    [Fact]
    public void A_persons_parts_are_drawn_from_their_own_bones_as_they_animate()
    {
        using var t = new TestWorld();
        var (person, _, rig) = Skeleton("person", Vector3.Zero);
        var animator = person.AddComponent<Animator>();
        var head = Part("head", rig.GetBone(HumanBone.Head), new Vector3(0, 0.12f, 0));
        var shin = Part("shin", rig.GetBone(HumanBone.LeftLowerLeg), new Vector3(0, -0.2f, 0));
        animator.SetFloat("Speed", 1f);
        t.StepSeconds(0.4f);
        // The bone index equals the enum value, which is what lets a list from one skeleton stand
        // in for that of another.
        Assert.Equal((int)HumanBone.Head, head.Bone);
        Assert.Equal((int)HumanBone.LeftLowerLeg, shin.Bone);
        // On its own skeleton, the drawn matrix is simply the transform's own world matrix, also
        // after 0.4 seconds of animation.
        AssertDrawnAt(head.Transform.LocalToWorld, head);
        AssertDrawnAt(shin.Transform.LocalToWorld, shin);
    }

    [Fact]
    public void A_garment_that_takes_over_a_body_s_bones_is_drawn_on_that_body_wherever_its_own_skeleton_is()
    {
        using var t = new TestWorld();
        var (person, personRenderer, personRig) = Skeleton("person", Vector3.Zero);
        var animator = person.AddComponent<Animator>();
        var (garment, garmentRenderer, garmentRig) = Skeleton("jacket", new Vector3(5, 0, 0));
        var sleeve = Part("sleeve", garmentRig.GetBone(HumanBone.LeftLowerArm), new Vector3(0, -0.1f, 0.05f));
        var hood = Part("hood", garmentRig.GetBone(HumanBone.Head), new Vector3(0, 0.1f, -0.05f), active: false); // shown later

        // Passes over the person's bones slot by slot. The parts stay children of the garment's
        // skeleton and only their drawing follows the person.
        garmentRenderer.Bones = new List<Transform>(personRenderer.Bones);
        animator.SetFloat("Speed", 1f);
        t.StepSeconds(0.5f);
        garment.Transform.Position = new Vector3(-20, 3, 7); // its own skeleton goes elsewhere; the garment stays on the person
        // Activated after the bones were replaced, so the hood must still find its index from its
        // place in its own skeleton.
        hood.GameObject.SetActive(true);
        t.Step();

        var forearm = personRig.GetBone(HumanBone.LeftLowerArm);
        var head = personRig.GetBone(HumanBone.Head);
        // Row-vector order: scale first, then the offset, then the bone's world matrix. These are
        // the values given to Part, rebuilt without using the transform under test.
        var sleeveLocal = Matrix4x4.CreateScale(0.1f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0, -0.1f, 0.05f);
        var hoodLocal = Matrix4x4.CreateScale(0.1f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0, 0.1f, -0.05f);
        AssertDrawnAt(sleeveLocal * forearm.LocalToWorld, sleeve);
        AssertDrawnAt(hoodLocal * head.LocalToWorld, hood);
        Assert.Equal((int)HumanBone.LeftLowerArm, sleeve.Bone);
        // The garment was moved far away, so a large gap proves the sleeve is not drawn from its
        // own parent.
        Assert.True(Vector3.Distance(sleeve.DrawMatrix.Translation, sleeve.Transform.Position) > 10f, "the sleeve is drawn at its own skeleton");
        // Guards against a still pose, in which the checks above would say nothing about
        // animation.
        Assert.NotEqual(Quaternion.Identity, forearm.LocalRotation); // the person did move the arm it wears
    }

    [Fact]
    public void An_empty_slot_draws_its_part_at_its_own_transform_and_an_empty_list_is_filled_from_the_root_bone()
    {
        using var t = new TestWorld();
        var prop = new GameObject("scarf");
        var renderer = prop.AddComponent<RiggedRenderer>();
        var a = new GameObject("A"); a.Transform.SetParent(prop.Transform, false);
        var b = new GameObject("B"); b.Transform.SetParent(a.Transform, false); b.Transform.LocalPosition = new Vector3(0, 1, 0);
        renderer.RootBone = a.Transform;
        var end = Part("end", b.Transform, new Vector3(0, 0.5f, 0));
        // With no bones listed, binding walks down from the root bone and lists parents before
        // children: A, B, end.
        renderer.BindParts();
        Assert.Equal(new[] { "A", "B", "end" }, renderer.Bones.Select(x => x.Name));
        Assert.Equal(2, end.Bone); // the nearest transform of the list at or above the part: its own

        var person = new GameObject("wearer");
        var neck = new GameObject("Neck"); neck.Transform.SetParent(person.Transform, false); neck.Transform.LocalPosition = new Vector3(3, 1.5f, 0);
        // Slot 2, the one the part is bound to, is null. Slot 1 holds a real bone elsewhere, so
        // borrowing the slot of its parent would place the part wrongly and fail the check.
        renderer.Bones = new List<Transform> { null, neck.Transform, null }; // names that found no match leave empty slots
        AssertDrawnAt(end.Transform.LocalToWorld, end);
    }
}
