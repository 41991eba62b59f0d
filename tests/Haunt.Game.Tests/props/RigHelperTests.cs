/*
 * Plays the rig scene and measures how well hands, feet and a garment stay with what they are
 * attached to. LoadAndPlay starts the level, Bone and Gap turn scene ids into positions and
 * distances, and the tests keep the worst value over many frames so that a brief slip also fails.
 * Two tests skip PlayGame: the weight test needs a still pose, and the bone transfer test builds
 * its own scene. Waits add up from the scene load, so changing one shifts the checks after it.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Tests;
using Haunt.Tests.Flow;
using static Haunt.Game.Tests.Props.PropScene;

namespace Haunt.Game.Tests.Props;

/// <summary>The rig helpers' test scene, played headless from the tap to play, and the bone transfer on a small fixture.</summary>
public class RigHelperTests : GameWorldTest
{
    /// <summary>
    /// Largest allowed distance between a bone and its target. The failure messages multiply by 100
    /// for centimetres, so this is 2 cm.
    /// </summary>
    private const float Reach = 0.02f;

    /// <summary>
    /// Steps once between loading and PlayGame, so the level has run a frame before play begins.
    /// That frame counts in the tests' timings.
    /// </summary>
    private void LoadAndPlay()
    {
        _t.World.LoadSceneNow("test/props-rig");
        _t.Step();
        World.Current.FindFirst<LevelController>(includeInactive: true).PlayGame();
    }

    private static Vector3 Bone(string id, HumanBone bone) => Get<Animator>(id).GetBoneTransform(bone).Position;
    private static float Gap(string person, HumanBone bone, string target) => Vector3.Distance(Bone(person, bone), Obj(target).Transform.Position);

    [Fact]
    public void The_rider_keeps_hands_and_feet_on_the_bike_while_it_rides_and_the_crank_and_wheels_turn()
    {
        LoadAndPlay();
        Assert.DoesNotContain(_lines, l => l.Contains("is not set"));
        var ride = Get<LevelEndActions>("ride");
        var bike = Obj("bike").Transform;
        var crank = Obj("bike/bikeRider/crank").Transform;
        var wheel = Get<Rigidbody>("bike/bikeRider/frontWheel");
        // The start position and crank rotation are taken only once the ride is under way, so they
        // measure the ride alone.
        _t.StepUntil(() => ride.IsUsingBike, 1f);
        var start = bike.Position;
        var crankStart = crank.LocalRotation;
        int frames = 0;
        float worst = 0f;
        string worstAt = "";
        while (true)
        {
            _t.Step();
            if (!ride.IsUsingBike) break; // the ride ended this frame: the rider lets go
            frames++;
            foreach (var (bone, target) in new[] { (HumanBone.LeftHand, "bike/bikeRider/handleL"), (HumanBone.RightHand, "bike/bikeRider/handleR"), (HumanBone.LeftFoot, "bike/bikeRider/pedalL"), (HumanBone.RightFoot, "bike/bikeRider/pedalR") })
            {
                float gap = Gap("bike/rider", bone, target);
                // Remembers the bone and frame with the gap, so a failure says where the grip
                // slipped.
                if (gap > worst) { worst = gap; worstAt = $"{bone} at frame {frames}"; }
            }
            if (frames == 30)
            {
                Assert.NotEqual(crankStart, crank.LocalRotation);
                // The dot product with the bike's right vector keeps only the spin about the axle,
                // so tumbling does not count. The absolute value accepts either direction of spin.
                Assert.True(MathF.Abs(Vector3.Dot(wheel.AngularVelocity, bike.Right)) > 8f, $"the wheel spins at {wheel.AngularVelocity}");
            }
        }
        // Besides the length of the ride, this guards the grip check below: with few frames the
        // worst gap would prove little.
        Assert.True(frames > 90, $"the ride lasted {frames} frames");
        Assert.True(worst < Reach, $"the {worstAt} strayed {worst * 100:0.0} cm from its target");
        Assert.True(Vector3.Distance(start, bike.Position) > 6f, "the bike rode on");

        // The ride ends: the rider goes limp and lands on the ground.
        Assert.False(Get<Animator>("bike/rider").Enabled);
        Assert.False(Get<Ragdoll>("bike/rider").IsKinematic);
        _t.StepSeconds(2.5f);
        Assert.True(Bone("bike/rider", HumanBone.Hips).Y < 0.45f, $"the rider's hips are at {Bone("bike/rider", HumanBone.Hips).Y:0.00}");
    }

    [Fact]
    public void The_gardener_keeps_both_hands_on_the_mower_as_it_walks_its_round()
    {
        LoadAndPlay();
        var gardener = Obj("gardener").Transform;
        var start = gardener.Position;
        float worst = 0f, moved = 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            _t.Step();
            worst = MathF.Max(worst, MathF.Max(Gap("gardener", HumanBone.LeftHand, "mower/gripL"), Gap("gardener", HumanBone.RightHand, "mower/gripR")));
            // Uses the farthest point reached, because a round can lead back towards its start.
            moved = MathF.Max(moved, Vector3.Distance(start, gardener.Position));
        }
        Assert.True(moved > 1.5f, $"the gardener walked {moved:0.00}");
        Assert.True(worst < Reach, $"a hand strayed {worst * 100:0.0} cm from the handle");
    }

    [Fact]
    public void The_vest_follows_the_gardener_it_took_over_and_comes_off_and_on_with_its_dress_item()
    {
        LoadAndPlay();
        var vest = Get<RiggedRenderer>("vest");
        var part = Get<MeshRenderer>("vest/vestBody");
        var spine = Get<Animator>("gardener").GetBoneTransform(HumanBone.Spine);
        _t.Step();
        // Must be the gardener's own transform, not one that merely has the same name or position.
        Assert.Same(spine, vest.Bones[(int)HumanBone.Spine]);
        var offsets = new List<float>();
        for (int i = 0; i < 60 * 2; i++)
        {
            _t.Step();
            // DrawMatrix tells where the part is drawn, which differs from its own transform once
            // the bones are taken over. A nearly constant distance to the moving spine means the
            // vest travels with the body.
            offsets.Add(Vector3.Distance(part.DrawMatrix.Translation, spine.Position));
        }
        Assert.True(offsets.Max() - offsets.Min() < 0.01f, $"the vest slid on the body by {(offsets.Max() - offsets.Min()) * 100:0.0} cm");
        Assert.True(offsets[0] < 0.3f, "the vest is drawn on the gardener's chest");
        Assert.True(Vector3.Distance(part.DrawMatrix.Translation, part.Transform.Position) > 3f, "not at its own copy of the skeleton");
        Assert.True(part.IsVisible);

        // Two single steps and the 2 s loop have already passed, so this wait ends 2.6 s after the
        // load. The next waits end at 3.4 s, 5.5 s and 6 s.
        _t.StepSeconds(2.6f - 2f - 2f / 60f);
        Assert.False(vest.Enabled);
        Assert.False(part.IsVisible);
        _t.StepSeconds(0.8f);
        Assert.True(vest.Enabled);
        Assert.True(part.IsVisible);

        // Hidden directly, the garment comes back with the switch's action.
        _t.StepSeconds(5.5f - 3.4f);
        Assert.False(part.IsVisible);
        _t.StepSeconds(0.5f);
        Assert.True(part.IsVisible);
    }

    [Fact]
    public void The_worker_holds_the_hose_with_the_second_hand_only_while_its_hand_helper_is_on()
    {
        LoadAndPlay();
        _t.StepSeconds(1f);
        // Three samples follow the helper through the scene's schedule: on at about 1 s, off at
        // 4.2 s and on again at 5 s.
        float held = Gap("hoseWorker", HumanBone.LeftHand, "hose/hoseGrip");
        Assert.True(held < Reach, $"the left hand is {held * 100:0.0} cm from the grip");
        _t.StepSeconds(3.2f);
        float loose = Gap("hoseWorker", HumanBone.LeftHand, "hose/hoseGrip");
        Assert.True(loose > 0.05f, $"with the helper off the left hand stays {loose * 100:0.0} cm from the grip");
        _t.StepSeconds(0.8f);
        Assert.True(Gap("hoseWorker", HumanBone.LeftHand, "hose/hoseGrip") < Reach);

        // With ikActive cleared the helper does nothing, though it is on.
        Get<WorkerHandIK>("hoseWorker").ikActive = false;
        // Gives the arm time to return to its animated pose before the gap is measured.
        _t.StepSeconds(0.3f);
        Assert.True(Gap("hoseWorker", HumanBone.LeftHand, "hose/hoseGrip") > 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_ik_weight_blends_from_the_animated_hand_to_its_target(float weight)
    {
        _t.World.LoadSceneNow("test/props-rig");
        var worker = Obj("hoseWorker");
        // Switched off so that the helper added below is the only one moving the hand.
        worker.GetComponent<WorkerHandIK>().Enabled = false;
        _t.StepSeconds(0.5f); // the held pose has settled
        var animated = Bone("hoseWorker", HumanBone.RightHand);
        var target = new GameObject("target", _t.World.ActiveScene).Transform;
        var shoulder = Get<Animator>("hoseWorker").GetBoneTransform(HumanBone.RightUpperArm).Position;
        // A point 35% of the way from hand to shoulder, then 0.1 lower, makes the arm bend instead
        // of stretch, so full weight can reach it.
        target.Position = Vector3.Lerp(animated, shoulder, 0.35f) + new Vector3(0, -0.1f, 0); // within reach
        var helper = worker.AddComponent<Bike_IK_Controller>();
        helper.animator = worker.GetComponent<Animator>();
        helper.rightHandTarget = target;
        helper.weight = weight;
        _t.Step();
        // Weight 0 expects the animated position, 0.5 the midpoint and 1 the target itself. The
        // animated position was read before the helper existed, so the pose must hold still in
        // between.
        var expected = Vector3.Lerp(animated, target.Position, weight);
        Assert.True(Vector3.Distance(expected, Bone("hoseWorker", HumanBone.RightHand)) < 0.01f,
            $"weight {weight}: the hand is at {Bone("hoseWorker", HumanBone.RightHand)}, expected {expected}");
    }

    /// <summary>
    /// The body lists Spine, Hand, Tail, and the garment must end up with three entries in that
    /// order, filled by name from the bones under Root.
    /// </summary>
    [Fact]
    public void A_transferred_bone_list_follows_the_body_order_and_takes_the_last_of_two_names()
    {
        _t.Library.Define("BoneFixture", scene =>
        {
            GameObject Make(string name, Transform parent = null)
            {
                var go = new GameObject(name, scene);
                if (parent != null) go.Transform.SetParent(parent, false);
                return go;
            }
            var body = Make("Body");
            var source = body.AddComponent<RiggedRenderer>();
            // This order is what the garment's list must copy; the hierarchy under Root
            // deliberately has its Hands before its Spine.
            source.Bones = [Make("Spine", body.Transform).Transform, Make("Hand", body.Transform).Transform, Make("Tail", body.Transform).Transform];

            var root = Make("Root");
            // Two bones share the name Hand under different arms. Only the second gets a tag,
            // which is how the assertion tells them apart.
            var first = Make("Hand", Make("ArmA", root.Transform).Transform);
            var last = Make("Hand", Make("ArmB", root.Transform).Transform);
            last.Tag = "last";
            var spine = Make("Spine", root.Transform);
            var garment = Make("Garment");
            garment.AddComponent<RiggedRenderer>();
            var transfer = garment.AddComponent<BoneTransfer>();
            transfer.sourceMesh = source;
            transfer.rootbone = root.Transform;
            transfer.bones = [Make("Spine", body.Transform).Transform]; // set in the scene: found before the hierarchy, so it loses
        });
        _t.World.LoadSceneNow("BoneFixture");
        _t.Step();
        var bones = World.Current.FindFirst<BoneTransfer>().GetComponent<RiggedRenderer>().Bones;
        Assert.Equal(3, bones.Count);
        Assert.Equal("Spine", bones[0].Name);
        // Both Spine candidates have the same name, so the parent shows which was taken: Root for
        // the hierarchy's, Body for the preset one.
        Assert.Equal("Root", bones[0].Parent.Name);
        Assert.Equal("last", bones[1].GameObject.Tag);
        // Tail exists only under Body, so its slot stays null. Keeping the slot preserves the
        // index match with the body's list.
        Assert.Null(bones[2]);
    }
}
