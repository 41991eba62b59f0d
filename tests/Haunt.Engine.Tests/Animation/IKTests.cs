/*
 * Tests how the Animator bends arms and legs towards goals after the animation has posed them. A
 * Pin component on the same object answers the OnAnimatorIK callback by setting one goal's weight
 * and target, and the tests step the world and compare bone positions. A Pin needs its Animator
 * assigned before the next step, because the callback uses it unchecked.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Animation;

public class IKTests
{
    /// <summary>Pins one goal to a target in the IK pass, like the rig helpers of the levels.</summary>
    private sealed class Pin : Behaviour
    {
        public IKGoal Goal;
        public Vector3 Target;
        /// <summary>
        /// 0 leaves the animated pose, 1 reaches for the target fully, and 0.5 ends halfway between
        /// them.
        /// </summary>
        public float Weight = 1f;
        public int Calls;
        public Animator Animator;
        protected internal override void OnAnimatorIK(int layer)
        {
            // Counted so that a test can prove the callback runs once per frame. The goal is set
            // on each call because weights do not carry over to the next frame.
            Calls++;
            Animator.SetIKPositionWeight(Goal, Weight);
            Animator.SetIKPosition(Goal, Target);
        }
    }

    /// <summary>
    /// The last arm stands for RightFoot, so a goal added to the enum would also land there until
    /// it gets its own arm.
    /// </summary>
    private static HumanBone EndBone(IKGoal g) => g switch
    {
        IKGoal.LeftHand => HumanBone.LeftHand,
        IKGoal.RightHand => HumanBone.RightHand,
        IKGoal.LeftFoot => HumanBone.LeftFoot,
        _ => HumanBone.RightFoot,
    };

    [Theory]
    [InlineData(IKGoal.RightHand, 0.45f, 1.25f, 0.35f)]
    [InlineData(IKGoal.LeftHand, -0.1f, 1.4f, 0.3f)]
    [InlineData(IKGoal.RightFoot, 0.15f, 0.35f, 0.35f)]
    [InlineData(IKGoal.LeftFoot, -0.2f, 0.2f, -0.2f)]
    public void A_reachable_goal_puts_the_hand_or_foot_within_a_centimetre(IKGoal goal, float x, float y, float z)
    {
        using var t = new TestWorld();
        var (person, animator) = AnimatorTests.Person(new Vector3(2, 0, 1));
        // The row's offsets are added to the person's position (2, 0, 1), which shows that targets
        // are in world space: the right hand's becomes (2.45, 1.25, 1.35).
        var target = new Vector3(2 + x, y, 1 + z);
        var pin = person.AddComponent<Pin>();
        pin.Animator = animator; pin.Goal = goal; pin.Target = target;
        t.StepSeconds(0.5f);
        var end = animator.GetBoneTransform(EndBone(goal)).Position;
        Assert.True(Vector3.Distance(end, target) < 0.01f, $"{goal} at {end}, target {target}");
        Assert.Equal(30, pin.Calls); // once per frame
        if (goal is IKGoal.RightFoot or IKGoal.LeftFoot)
        {
            // The knee bends forward, as knees do: it stands in front of the hip-to-foot line.
            var hip = animator.GetBoneTransform(goal == IKGoal.LeftFoot ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg).Position;
            var knee = animator.GetBoneTransform(goal == IKGoal.LeftFoot ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg).Position;
            var line = Vector3.Normalize(end - hip);
            // Subtracts the part of the knee's position that lies along the hip-to-foot line,
            // leaving its sideways distance. With the hip at height 1, the foot at 0 and the knee
            // at height 0.5 and Z 0.1, the offset is (0, 0, 0.1).
            var offset = knee - hip - line * Vector3.Dot(knee - hip, line);
            Assert.True(offset.Z > 0.02f, $"knee offset {offset}");
        }
    }

    [Fact]
    public void Weights_blend_between_the_animation_and_the_goal_and_reset_every_frame()
    {
        using var t = new TestWorld();
        var (person, animator) = AnimatorTests.Person();
        var hand = animator.GetBoneTransform(HumanBone.RightHand);
        animator.Speed = 0f; // hold the pose so that frames compare
        t.Step(2);
        var free = hand.Position;
        var target = free + new Vector3(0, 0.3f, 0.3f);
        var pin = person.AddComponent<Pin>();
        pin.Animator = animator; pin.Goal = IKGoal.RightHand; pin.Target = target;

        pin.Weight = 0f;
        t.Step();
        Assert.True(Vector3.Distance(free, hand.Position) < 1e-4f);
        pin.Weight = 0.5f;
        t.Step();
        // Half weight should put the hand at the midpoint, here 0.15 up and 0.15 forward of the
        // free pose.
        Assert.True(Vector3.Distance((free + target) / 2f, hand.Position) < 0.01f);
        pin.Weight = 1f;
        t.Step();
        Assert.True(Vector3.Distance(target, hand.Position) < 0.01f);

        pin.Enabled = false; // nobody sets the goal: the weight is back to 0
        t.Step();
        Assert.True(Vector3.Distance(free, hand.Position) < 1e-3f);
    }

    [Fact]
    public void An_unreachable_goal_stretches_the_limb_towards_it()
    {
        using var t = new TestWorld();
        var (person, animator) = AnimatorTests.Person();
        var pin = person.AddComponent<Pin>();
        var shoulder = animator.GetBoneTransform(HumanBone.LeftUpperArm);
        // The target is over 3 units from the shoulder, far beyond the arm's length, so only the
        // direction can be met.
        pin.Animator = animator; pin.Goal = IKGoal.LeftHand; pin.Target = new Vector3(-3f, 1.45f, 2f);
        t.Step(3);
        var hand = animator.GetBoneTransform(HumanBone.LeftHand).Position;
        var toTarget = Vector3.Normalize(pin.Target - shoulder.Position);
        var toHand = Vector3.Normalize(hand - shoulder.Position);
        Assert.True(Vector3.Dot(toTarget, toHand) > 0.999f);
        // 0.54 is the length of the straightened arm: the limb extends fully but its bones do not
        // stretch.
        Assert.Equal(0.54f, Vector3.Distance(hand, shoulder.Position), 2);
    }
}
