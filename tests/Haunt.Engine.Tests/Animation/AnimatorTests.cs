/*
 * Drives Animator components on rigs built in code and checks the resulting states and bone poses.
 * The state tests share one pattern: set triggers, bools or floats, step the TestWorld so the
 * graph can react, then read CurrentState or the bone transforms. Person supplies the usual
 * subject and also serves the other animation tests. Further tests cover rigs that are missing,
 * added late or owned by a child, and graphs parsed straight from JSON text.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Builds the rig first and then adds the Animator, without assigning a graph, so the person
    /// runs the default one with its Locomotion state. Callers create a TestWorld beforehand and
    /// step it themselves; nothing is stepped here.
    /// </summary>
    internal static (GameObject person, Animator animator) Person(Vector3 at = default)
    {
        var go = new GameObject("person");
        go.Transform.Position = at;
        HumanoidRig.AddTo(go);
        return (go, go.AddComponent<Animator>());
    }

    [Fact]
    public void The_rig_has_every_humanoid_bone_in_a_chain_and_fills_an_empty_bone_list()
    {
        using var t = new TestWorld();
        var go = new GameObject("person");
        // Added before the rig, so that AddTo meets a renderer whose bone list is still empty and
        // fills it.
        var renderer = go.AddComponent<RiggedRenderer>();
        var rig = HumanoidRig.AddTo(go);
        var animator = go.AddComponent<Animator>();
        // Walks the whole enum, so a bone added to HumanBone without a matching rig transform of
        // the same name fails here.
        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            var tr = animator.GetBoneTransform(bone);
            Assert.NotNull(tr);
            Assert.Equal(bone.ToString(), tr.GameObject.Name);
            Assert.True(tr.IsChildOf(go.Transform));
        }
        // Parent links matter because a bone moves with its parent: turning the upper arm has to
        // carry the lower arm, and turning the chest the whole arm.
        Assert.Same(animator.GetBoneTransform(HumanBone.LeftUpperArm), animator.GetBoneTransform(HumanBone.LeftLowerArm).Parent);
        Assert.Same(animator.GetBoneTransform(HumanBone.Chest), animator.GetBoneTransform(HumanBone.RightUpperArm).Parent);
        // The person stands at the origin, so world heights are heights above the feet.
        Assert.InRange(animator.GetBoneTransform(HumanBone.Head).Position.Y, 1.5f, 1.8f);
        Assert.InRange(animator.GetBoneTransform(HumanBone.LeftFoot).Position.Y, 0f, 0.1f);
        Assert.Equal(17, renderer.Bones.Count);
        Assert.Same(rig.GetBone(HumanBone.Hips), renderer.RootBone);
        HumanoidRig.AddTo(go); // building again finds the bones it made
        // A second call that built a new chain would leave two children under the root.
        Assert.Single(go.Transform.Children);
    }

    /// <summary>
    /// Pairs of trigger and expected state. They usually match, but "ButtonPushing" leads to
    /// PushButton and "Possess" to Possessed, which is why both are listed.
    /// </summary>
    public static TheoryData<string, string> Triggers => new()
    {
        { "Punch", "Punch" }, { "Death", "Death" }, { "ButtonPushing", "PushButton" }, { "Shoot", "Shoot" },
        { "Surprised", "Surprised" }, { "Possess", "Possessed" }, { "GetArrested", "GetArrested" }, { "Point", "Point" },
        { "Dance", "Dance" }, { "Rotate", "Rotate" }, { "Fly", "Fly" }, { "Jump", "Jump" }, { "Push", "Push" },
        { "Action", "Action" }, { "Run", "Run" },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_trigger_plays_its_clip_and_is_consumed(string trigger, string state)
    {
        using var t = new TestWorld();
        var (_, animator) = Person();
        // Half a second of idling comes first, so the baseline pose is one the animator has
        // written and not the rig as built.
        t.StepSeconds(0.5f);
        var arm = animator.GetBoneTransform(HumanBone.RightUpperArm);
        var leg = animator.GetBoneTransform(HumanBone.LeftUpperLeg);
        var hips = animator.GetBoneTransform(HumanBone.Hips);
        // Rotations and positions are value types, so the tuple keeps the idle pose while the
        // transforms move on.
        var idle = (arm.LocalRotation, leg.LocalRotation, hips.LocalRotation, hips.LocalPosition);
        animator.SetBool("IsNormal", false); // as the ghost does before it fires "Possess"
        animator.SetTrigger(trigger);
        t.Step();
        Assert.Equal(state, animator.CurrentState);
        // A trigger acts once: the transition that uses it clears it, or the state would be
        // entered again later.
        Assert.False(animator.IsTriggerSet(trigger));
        t.StepSeconds(0.35f);
        var now = (arm.LocalRotation, leg.LocalRotation, hips.LocalRotation, hips.LocalPosition);
        // Adds the turns of three bones and the hips' shift into one score, so a clip passes
        // whichever of them it moves. The factor 100 puts the shift on the scale of the angles:
        // hips moved by 0.1 score 10, which is exactly the limit and needs a little more to pass.
        float moved = MathUtil.Angle(idle.Item1, now.Item1) + MathUtil.Angle(idle.Item2, now.Item2) + MathUtil.Angle(idle.Item3, now.Item3)
                      + 100f * Vector3.Distance(idle.Item4, now.Item4);
        Assert.True(moved > 10f, $"{state} barely moves the rig ({moved})");
    }

    [Fact]
    public void One_shot_clips_return_to_locomotion_and_death_is_final()
    {
        using var t = new TestWorld();
        var (_, animator) = Person();
        t.Step();
        animator.SetTrigger("Punch");
        t.Step();
        Assert.Equal("Punch", animator.CurrentState);
        // One second with no new input outlasts the punch, so the return to Locomotion comes from
        // the graph alone.
        t.StepSeconds(1f);
        Assert.Equal("Locomotion", animator.CurrentState);

        animator.SetTrigger("Death");
        t.StepSeconds(2f);
        // Both inputs move a living person to another state, as other tests here show, so staying
        // in Death proves that the state is final.
        animator.SetTrigger("Surprised");
        animator.SetBool("IsWalking", true);
        t.StepSeconds(1f);
        Assert.Equal("Death", animator.CurrentState);
        // Lying down: the hips are near the floor.
        Assert.InRange(animator.GetBoneTransform(HumanBone.Hips).Position.Y, 0f, 0.3f);
    }

    [Fact]
    public void Bools_and_floats_drive_walking_spells_and_possession()
    {
        using var t = new TestWorld();
        var (_, animator) = Person();
        Assert.True(animator.GetBool("IsNormal")); // the graph's default
        // A bool is not consumed like a trigger: Walk is entered while it is true and left on the
        // step after it is cleared.
        animator.SetBool("IsWalking", true);
        t.Step();
        Assert.Equal("Walk", animator.CurrentState);
        animator.SetBool("IsWalking", false);
        t.Step();
        Assert.Equal("Locomotion", animator.CurrentState);

        // Cleared before the trigger because Possessed lasts only while "IsNormal" is false;
        // setting it back to true below ends the state within one step.
        animator.SetBool("IsNormal", false);
        animator.SetTrigger("Possess");
        t.StepSeconds(1f);
        Assert.Equal("Possessed", animator.CurrentState);
        animator.SetBool("IsNormal", true);
        t.Step();
        Assert.Equal("Locomotion", animator.CurrentState);

        // "Spell" holds its state in the same way: half a second in, SpellCast still runs, and
        // clearing the bool ends it.
        animator.SetBool("Spell", true);
        t.StepSeconds(0.5f);
        Assert.Equal("SpellCast", animator.CurrentState);
        animator.SetBool("Spell", false);
        t.Step();
        Assert.Equal("Locomotion", animator.CurrentState);

        // Unknown names are kept but drive nothing.
        animator.SetFloat("Nonsense", 3f);
        Assert.Equal(3f, animator.GetFloat("Nonsense"));
    }

    [Fact]
    public void Speed_blends_from_idle_to_a_run_and_animator_speed_scales_time()
    {
        // Measures how far the left thigh swings for a given "Speed" parameter and playback rate.
        // Each call has its own world and person, so no measurement inherits the clip time of the
        // one before.
        static float Swing(float speed, float animatorSpeed)
        {
            using var t = new TestWorld();
            var (_, animator) = Person();
            animator.SetFloat("Speed", speed);
            animator.Speed = animatorSpeed;
            var leg = animator.GetBoneTransform(HumanBone.LeftUpperLeg);
            // How far forward and back the knee swings, in leg lengths.
            float min = float.MaxValue, max = float.MinValue;
            // 90 steps are 1.5 seconds, and the range is right only if both the foremost and the
            // rearmost point of the swing fall within them.
            for (int i = 0; i < 90; i++)
            {
                t.Step();
                // Straight down is the leg's resting direction, and after rotation its Z part is
                // the sine of the forward swing. A thigh turned 25 degrees gives about 0.42, so
                // swinging equally far both ways gives a range of about 0.85.
                float z = Vector3.Transform(-Vector3.UnitY, leg.LocalRotation).Z;
                min = MathF.Min(min, z); max = MathF.Max(max, z);
            }
            return max - min;
        }
        // The frozen case uses the running speed with a playback rate of 0: the pose may be that
        // of a run, but it must not change.
        float idle = Swing(0f, 1f), walk = Swing(1f, 1f), run = Swing(2.5f, 1f), frozen = Swing(2.5f, 0f);
        Assert.True(idle < 0.01f);
        // The expected ranges stand for swings of 25 degrees each way when walking and 45 when
        // running, about 0.85 and 1.41, compared to two decimals.
        Assert.Equal(2 * MathF.Sin(25 * MathUtil.Deg2Rad), walk, 2);
        Assert.Equal(2 * MathF.Sin(45 * MathUtil.Deg2Rad), run, 2);
        Assert.True(frozen < 0.01f);
    }

    [Fact]
    public void An_animator_without_a_rig_still_runs_its_graph()
    {
        using var t = new TestWorld();
        var go = new GameObject("chest");
        var animator = go.AddComponent<Animator>();
        // States and triggers work without bones, so an object with nothing to pose can still
        // follow a graph; bone lookups then give null.
        animator.Graph = AnimatorGraph.Named("Ghost");
        animator.SetFloat("Blend", 1f);
        animator.SetTrigger("Rotate");
        t.Step();
        Assert.False(animator.HasRig);
        Assert.Equal("Rotate", animator.CurrentState);
        Assert.Null(animator.GetBoneTransform(HumanBone.Head));
        HumanoidRig.AddTo(go); // a rig added later is taken up
        // The rig is noticed without a step in between, but its bones are posed only by the step
        // that follows.
        Assert.True(animator.HasRig);
        t.Step();
        Assert.NotEqual(Quaternion.Identity, animator.GetBoneTransform(HumanBone.Hips).LocalRotation);
    }

    /// <summary>
    /// The seat's animator has the kid's bones among its descendants. It must not claim them, since
    /// the kid's own Animator poses them and two writers would overwrite each other.
    /// </summary>
    [Fact]
    public void An_animator_leaves_alone_the_rig_of_an_animated_child()
    {
        using var t = new TestWorld();
        var seat = new GameObject("seat");
        var seatAnimator = seat.AddComponent<Animator>();
        var kid = new GameObject("kid");
        kid.Transform.SetParent(seat.Transform, false);
        HumanoidRig.AddTo(kid, 1.1f);
        var kidAnimator = kid.AddComponent<Animator>();
        Assert.False(seatAnimator.HasRig);
        Assert.Null(seatAnimator.GetBoneTransform(HumanBone.Hips));
        Assert.True(kidAnimator.HasRig);
    }

    /// <summary>
    /// Each row breaks one rule: names used by a state or transition must exist, a blend needs a
    /// number parameter, and a condition must be text. Parse reports these as FormatException,
    /// while a graph loaded by name from a file reports its faults as SceneFileException.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "A": { "clip": "moonwalk" } } }""", "unknown clip 'moonwalk'")]
    [InlineData("""{ "states": { "A": { "clip": "idle" } }, "transitions": [ { "from": "any", "to": "A", "when": ["Go"] } ] }""", "unknown parameter 'Go'")]
    [InlineData("""{ "states": { "A": { "clip": "idle", "next": "B" } } }""", "unknown state 'B'")]
    [InlineData("""{ "parameters": { "S": "string" }, "states": { "A": { "clip": "idle" } } }""", "unknown type 'string'")]
    [InlineData("""{ "parameters": { "S": "bool" }, "states": { "A": { "blend": "S", "clips": [[0, "idle"]] } } }""", "not a number parameter")]
    [InlineData("""{ "states": { "A": { "blend": null, "clips": [[0, "idle"]] } } }""", "blends along")]
    [InlineData("""{ "states": { "A": { "clip": "idle" } }, "transitions": [ { "from": "any", "to": "A", "when": [null] } ] }""", "a condition is text")]
    public void A_graph_written_wrong_names_its_fault(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorGraph.Parse("Broken", json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Graphs_are_assets_and_a_custom_graph_plays_its_transitions()
    {
        using var t = new TestWorld();
        // Both routes must return the same instance; the asset key is "animgraph:" followed by the
        // graph's name.
        Assert.Same(AnimatorGraph.Named("Humanoid"), Haunt.Engine.Scenes.Assets.Get<AnimatorGraph>("animgraph:Humanoid"));
        // "Hello" works only from Still, and Wave goes back there through "next" when its clip
        // ends. "Energy>2" applies from any state, so 2.5 leads to Party.
        var graph = AnimatorGraph.Parse("Wave", """
            { "parameters": { "Hello": "trigger", "Energy": "float" },
              "states": { "Still": { "clip": "idle" }, "Wave": { "clip": "point", "next": "Still" }, "Party": { "clip": "dance" } },
              "transitions": [ { "from": "Still", "to": "Wave", "when": ["Hello"] },
                               { "from": "any", "to": "Party", "when": ["Energy>2"] } ] }
            """);
        var (_, animator) = Person();
        animator.Graph = graph;
        // Only Still has a transition on "Hello", so reaching Wave in one step also shows that the
        // new graph starts in Still.
        animator.SetTrigger("Hello");
        t.Step();
        Assert.Equal("Wave", animator.CurrentState);
        // Two seconds let the clip finish. The trigger was used up, so the animator stays in Still
        // instead of waving again.
        t.StepSeconds(2f);
        Assert.Equal("Still", animator.CurrentState);
        animator.SetFloat("Energy", 2.5f);
        t.Step();
        Assert.Equal("Party", animator.CurrentState);
    }
}
