/*
 * Checks how a humanoid is handed over between its Animator and its Ragdoll. While the animator is
 * enabled the parts are kinematic and follow the bones. Disabling it makes them free bodies that
 * start from the pose and motion they had, and the bones then show where the parts have fallen.
 * The switch takes effect at once, so several tests read velocities or apply forces right after
 * it, before the next step. Where a fall ends is judged by ranges, not exact places.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Builds a person standing with its feet at the given point. The rig goes on before the
    /// animator and the ragdoll, which need its bones, and the ragdoll's parts exist as soon as
    /// this returns, without a step.
    /// </summary>
    private static (GameObject person, Animator animator, Ragdoll ragdoll) Person(Vector3 at)
    {
        var go = new GameObject("person");
        go.Transform.Position = at;
        HumanoidRig.AddTo(go);
        var capsule = go.AddComponent<CapsuleCollider>(); // the person's own collider never fights its ragdoll
        // Height 1.8 around a centre at 0.9 spans the person from the ground to 1.8 m.
        capsule.Height = 1.8f; capsule.Center = new Vector3(0, 0.9f, 0); capsule.Radius = 0.3f;
        var animator = go.AddComponent<Animator>();
        return (go, animator, go.AddComponent<Ragdoll>());
    }

    [Fact]
    public void Parts_are_kinematic_while_animated_and_follow_the_bones()
    {
        using var t = new TestWorld();
        Floor();
        var (_, animator, ragdoll) = Person(Vector3.Zero);
        Assert.Equal(11, ragdoll.Parts.Count);
        Assert.True(ragdoll.IsKinematic);
        // Puts the person in motion, so the check below compares the hips with a moving bone and
        // not with a rest pose that would match anyway.
        animator.SetFloat("Speed", 1f);
        t.StepSeconds(1.3f);
        var leg = ragdoll.PartOf(HumanBone.LeftLowerLeg);
        Assert.NotNull(leg);
        Assert.True(ragdoll.Parts.All(p => p.IsKinematic));
        // The animated bone stands where the animation put it; the body follows it within one frame's motion.
        Assert.Equal(animator.GetBoneTransform(HumanBone.Hips).Position.Y, ragdoll.PartOf(HumanBone.Hips).Transform.Position.Y, 3);
    }

    [Fact]
    public void Disabling_the_animator_drops_the_ragdoll_from_its_pose_onto_the_floor_where_it_rests()
    {
        using var t = new TestWorld();
        Floor();
        var (_, animator, ragdoll) = Person(new Vector3(1, 0, 0));
        animator.SetTrigger("Point");
        t.StepSeconds(0.5f);
        var hips = animator.GetBoneTransform(HumanBone.Hips);
        var hand = animator.GetBoneTransform(HumanBone.RightHand);
        // A Vector3 is a value, so this keeps the pose of the last animated frame while the hand
        // moves on.
        var posed = hand.Position;
        animator.Enabled = false;
        // Checked before any step: the parts are released by the switch itself, not by the next
        // physics step.
        Assert.False(ragdoll.IsKinematic);
        t.Step();
        Assert.True(Vector3.Distance(posed, hand.Position) < 0.05f, "starts from the pose it had");
        t.StepSeconds(5f);
        // The floor's top is at y 0, so this range means lying on it: lower would be sunk in,
        // higher would be still standing or hanging.
        Assert.InRange(hips.Position.Y, 0.05f, 0.45f);
        Assert.True(MathF.Abs(hips.Position.X - 1f) < 1f);
        foreach (var part in ragdoll.Parts)
        {
            Assert.True(part.Velocity.Length() < 0.3f, $"{part.Name} still moves at {part.Velocity}");
            Assert.True(part.Transform.Position.Y > -0.05f, $"{part.Name} sank into the floor");
        }
        // The joints hold the body together.
        Assert.InRange(Vector3.Distance(hips.Position, animator.GetBoneTransform(HumanBone.Head).Position), 0.45f, 0.75f);
    }

    [Fact]
    public void A_person_hidden_and_shown_again_falls_limp_held_together_by_its_joints()
    {
        using var t = new TestWorld();
        Floor();
        var (person, animator, ragdoll) = Person(Vector3.Zero);
        t.StepSeconds(0.2f);
        // Hiding and showing takes the person out of the world and back while it is still
        // animated. The joints have to survive that, which only shows once the parts are limp and
        // nothing else holds them together.
        person.SetActive(false);
        t.StepSeconds(0.2f);
        person.SetActive(true);
        t.StepSeconds(0.2f);
        animator.Enabled = false;
        t.StepSeconds(3f);
        var hips = ragdoll.PartOf(HumanBone.Hips).Transform.Position;
        Assert.InRange(Vector3.Distance(hips, ragdoll.PartOf(HumanBone.Head).Transform.Position), 0.45f, 0.75f);
        // The thigh is jointed right at the hips, so its range is much closer than the head's.
        Assert.InRange(Vector3.Distance(hips, ragdoll.PartOf(HumanBone.LeftUpperLeg).Transform.Position), 0.02f, 0.3f);
    }

    [Fact]
    public void A_person_hidden_from_the_start_has_its_ragdoll_ready_out_of_the_world_and_falls_limp_once_shown()
    {
        using var t = new TestWorld();
        Floor();
        var person = new GameObject("person");
        // Hidden before the rig and the ragdoll are added, so the parts have to be made on an
        // inactive object.
        person.SetActive(false);
        HumanoidRig.AddTo(person);
        var animator = person.AddComponent<Animator>();
        var ragdoll = person.AddComponent<Ragdoll>();
        Assert.Equal(11, ragdoll.Parts.Count);
        var bodies = t.World.Physics.Jitter.RigidBodies;
        // Counted after the ragdoll is made and before the ball, so the same number later means
        // that showing the person added no body.
        int before = bodies.Count;
        // Dropped exactly where the hidden person stands. The fall of 2.5 m takes about 0.7 s, so
        // after 1.5 s the ball lies on the floor unless something invisible holds it up.
        var fallen = Ball("ball", new Vector3(0, 3, 0));
        Body(fallen);
        t.StepSeconds(1.5f);
        Assert.Equal(0.5f, fallen.Transform.Position.Y, 1); // nothing of the hidden person is in its way
        GameObject.Destroy(fallen);
        // Lets the destroyed ball leave the world, else its body would still be in the count
        // compared below.
        t.Step();
        person.SetActive(true);
        Assert.Equal(before, bodies.Count); // its parts were made at load, not now
        Assert.True(ragdoll.IsKinematic);
        t.StepSeconds(0.2f);
        animator.Enabled = false;
        t.StepSeconds(3f);
        var hips = ragdoll.PartOf(HumanBone.Hips).Transform.Position;
        Assert.InRange(hips.Y, 0.05f, 0.45f);
        Assert.InRange(Vector3.Distance(hips, ragdoll.PartOf(HumanBone.Head).Transform.Position), 0.45f, 0.75f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_person_standing_still_falls_when_its_animator_is_disabled_one_frame_after_it_was_made(int framesBefore)
    {
        // Its parts are sent to sleep as it is made; the drop comes at one point or another of the physics step.
        using var t = new TestWorld();
        // Runs the empty world for a varying number of frames, so that the person is made and
        // dropped at a different point between physics steps in each case.
        t.Step(framesBefore);
        Floor();
        // Stands half a metre above the floor, so a released body has room to sink even before its
        // legs give way. One that stayed asleep would hang there.
        var (_, animator, ragdoll) = Person(new Vector3(0, 0.5f, 0));
        t.Step();
        var hips = ragdoll.PartOf(HumanBone.Hips).Transform;
        float standing = hips.Position.Y;
        animator.Enabled = false;
        t.StepSeconds(1f);
        // The hips must come down by more than 0.4 m in a second. Checking IsKinematic would not
        // do, as a sleeping body can be free to move and still hang.
        Assert.True(hips.Position.Y < standing - 0.4f, $"the hips hang at {hips.Position.Y}, having stood at {standing}");
    }

    [Fact]
    public void A_force_on_the_hips_or_the_spine_flings_the_person()
    {
        using var t = new TestWorld();
        Floor();
        var (_, animator, ragdoll) = Person(Vector3.Zero);
        t.Step();
        animator.Enabled = false;
        // Applied after the release, as a force does not move a kinematic body. It acts on the
        // spine but is measured at the hips, so the joints have to carry it over.
        ragdoll.PartOf(HumanBone.Spine).AddForce(new Vector3(-17500, 7500, 0)); // shoved to -X with some lift
        t.StepSeconds(0.5f);
        var hips = animator.GetBoneTransform(HumanBone.Hips).Position;
        Assert.True(hips.X < -2f, $"hips at {hips}");

        animator.Enabled = true; // back to the animation: kinematic again
        Assert.True(ragdoll.IsKinematic);
    }

    [Fact]
    public void Parts_leave_a_turning_person_swinging_round_with_it()
    {
        using var t = new TestWorld();
        Floor();
        var (person, animator, ragdoll) = Person(Vector3.Zero);
        var arm = ragdoll.PartOf(HumanBone.LeftUpperArm);
        var spin = new Vector3(0, MathF.PI / 2, 0); // a quarter turn a second about +Y
        // Turns the person by hand before each step, so the kinematic parts have a steady motion
        // to take with them when they are released.
        for (int i = 0; i < 10; i++) { person.Transform.Rotate(Vector3.UnitY, 90f * Time.FixedDeltaTime, worldSpace: true); t.Step(); }
        animator.Enabled = false;
        // A point on a turning body moves at spin x offset from the axis. For a spin w about +Y
        // and an offset (x, y, z) that is (w z, 0, -w x): an arm 0.2 m out along X leaves at 0.31
        // m/s along -Z.
        var expected = Vector3.Cross(spin, arm.Transform.Position - person.Transform.Position);
        // With the arm on the axis the expected velocity would be zero, and a ragdoll that lost
        // its motion would pass.
        Assert.True(expected.Length() > 0.1f, "the arm is off the axis");
        Assert.True(Vector3.Distance(expected, arm.Velocity) < 0.02f, $"the arm left at {arm.Velocity}, not {expected}");
        Assert.Equal(spin.Y, arm.AngularVelocity.Y, 2);
    }

    [Fact]
    public void A_ragdoll_leaves_with_the_motion_it_had_and_falls_again_after_a_spell_of_animation()
    {
        using var t = new TestWorld();
        Floor();
        var (person, animator, ragdoll) = Person(Vector3.Zero);
        // The same part is held through both falls, so the test also shows that the ragdoll keeps
        // its bodies when it goes back to the animation.
        var hips = ragdoll.PartOf(HumanBone.Hips);
        // Carried along +X at 2 m/s by the animated person.
        for (int i = 0; i < 10; i++) { person.Transform.Position += new Vector3(2f * Time.FixedDeltaTime, 0, 0); t.Step(); }
        animator.Enabled = false;
        // Read with no step in between, so this is the motion handed over at the release and not
        // yet changed by gravity or the floor.
        Assert.InRange(hips.Velocity.X, 1.5f, 2.5f);
        t.StepSeconds(3f);

        animator.Enabled = true; // stands up again and follows the animation
        t.StepSeconds(0.5f);
        Assert.True(ragdoll.IsKinematic);
        Assert.Equal(animator.GetBoneTransform(HumanBone.Hips).Position.Y, hips.Transform.Position.Y, 3);

        // The second release starts from parts that have already been limp once: nothing left over
        // from the first fall may keep them from dropping again.
        animator.Enabled = false; // and collapses onto the floor once more
        t.StepSeconds(5f);
        foreach (var part in ragdoll.Parts)
            Assert.True(part.Transform.Position.Y > -0.05f, $"{part.Name} sank into the floor");
        Assert.InRange(hips.Transform.Position.Y, 0.05f, 0.45f);
    }

    [Theory]
    [InlineData(-17500f, 7500f, 0f)]  // shoved sideways
    [InlineData(0f, 7500f, 15000f)]   // thrown forward, face first
    [InlineData(0f, 7500f, -15000f)]  // thrown backward
    public void Knees_and_elbows_bend_one_way_only_however_the_person_falls(float x, float y, float z)
    {
        using var t = new TestWorld();
        Floor();
        var (_, animator, ragdoll) = Person(Vector3.Zero);
        t.Step();
        animator.Enabled = false;
        ragdoll.PartOf(HumanBone.Spine).AddForce(new Vector3(x, y, z));
        // The flag tells knees from elbows, which bend in opposite directions.
        var limbs = new[]
        {
            (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, true), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, true),
            (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, false), (HumanBone.RightUpperArm, HumanBone.RightLowerArm, false),
        };
        // Looks at every frame of the fall, as a joint may bend the wrong way for a moment and be
        // straight again at rest.
        for (int frame = 0; frame < 180; frame++)
        {
            t.Step();
            foreach (var (upper, lower, knee) in limbs)
            {
                // The lower limb's length as seen from the upper one: it hangs along -Y at rest, a knee sends it back (-Z), an elbow forward.
                var upperBone = animator.GetBoneTransform(upper);
                // Limbs run along their bone's -Y, so -Up is the lower limb's direction, brought
                // into the upper bone's own axes to take out the tumbling of the body. Straight
                // gives (0, -1, 0), a knee bent by 90 degrees (0, 0, -1), an elbow bent as far (0,
                // 0, 1).
                var along = upperBone.InverseTransformDirection(-animator.GetBoneTransform(lower).Up);
                // The vector has length 1, so 0.2 allows about 11.5 degrees of give in the joint.
                Assert.True(MathF.Abs(along.X) < 0.2f, $"{lower} bends sideways: {along}");
                if (knee) Assert.True(along.Z < 0.2f, $"{lower} bends forward: {along}");
                else Assert.True(along.Z > -0.2f, $"{lower} bends backward: {along}");
            }
        }
    }

    [Fact]
    public void A_person_thrown_whole_goes_limp_in_flight_with_the_throw_and_its_own_body_steps_aside()
    {
        using var t = new TestWorld();
        Floor();
        var (person, animator, ragdoll) = Person(Vector3.Zero);
        // A second body on the person itself, moved through its capsule, carries the animated
        // figure until it goes limp.
        var carrier = person.AddComponent<Rigidbody>();
        carrier.Mass = 60f;
        t.Step(2);
        carrier.Velocity = new Vector3(3f, 5f, 0f);
        t.Step(3);
        animator.Enabled = false;
        var hips = ragdoll.PartOf(HumanBone.Hips);
        // A little less than the throw of (3, 5): gravity has been slowing the rise for three
        // steps.
        Assert.True(hips.Velocity.X > 2.5f && hips.Velocity.Y > 3f, $"the hips left at {hips.Velocity}");
        // The carrier must stop moving on its own and its capsule must be off, or the limp parts
        // would collide with the body they have just left.
        Assert.True(carrier.IsKinematic);
        Assert.False(person.GetComponent<CapsuleCollider>().Enabled);
        t.StepSeconds(3f);
        // Rising at 5 m/s takes about a second to come back down, which at 3 m/s covers some 3 m.
        // Stopping short of 2 m would mean the throw was lost or blocked.
        Assert.True(hips.Position.X > 2f, $"the limp body stopped short: {hips.Position}");
        Assert.InRange(hips.Position.Y, 0.05f, 0.45f);
    }

    [Fact]
    public void A_limp_ragdoll_sleeps_only_once_it_rests_on_something()
    {
        using var t = new TestWorld();
        var (_, floating, inAir) = Person(new Vector3(0, 5, 0));
        Floor();
        var (_, lying, onFloor) = Person(new Vector3(4, 0, 0));
        // Set before the release, so the floating parts are hardly moving. Slowness alone would
        // let them sleep, and only the lack of a contact can keep them awake.
        t.World.Physics.Gravity = Vector3.Zero; // nothing pulls the first one down: it hangs in the air, still
        t.Step();
        floating.Enabled = false;
        lying.Enabled = false;
        t.StepSeconds(4f);
        Assert.All(inAir.Parts, p => Assert.False(p.IsSleeping, $"{p.Name} fell asleep touching nothing"));
        t.World.Physics.Gravity = new Vector3(0, -9.81f, 0);
        // Long enough for the first person to fall its 5 m, which takes about a second, and for
        // the one on the floor to collapse, settle and sleep.
        t.StepSeconds(8f);
        Assert.True(onFloor.Parts.All(p => p.IsSleeping), "a ragdoll lying on the floor never slept");
        Assert.InRange(inAir.PartOf(HumanBone.Hips).Position.Y, 0.05f, 0.45f); // woken, it fell when gravity came back
    }
}
