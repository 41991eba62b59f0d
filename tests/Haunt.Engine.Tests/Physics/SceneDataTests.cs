/*
 * Writes small scene files to a temporary folder, loads them through a TestWorld and checks that
 * the components get the values written there and then work in the simulation. The constructor
 * lays out the content folder and the world, Load turns a piece of JSON into the scene "S" and
 * loads it, and Dispose takes both down. Tests find their objects by id with GameObject.Find, so a
 * scene has to be loaded first. Copying, restoring settings on removal and load errors are covered
 * too.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Scenes;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Physics;

/// <summary>Physics, navigation and animation components written in scene files and copied from templates.</summary>
public class SceneDataTests : IDisposable
{
    /// <summary>
    /// A plain component for the scene loader to fill: the JSON names it by type and its public
    /// fields by name, so renaming either breaks the scene text below.
    /// </summary>
    public sealed class MaskHolder : Behaviour
    {
        public LayerMask targetMask;
        public LayerMask obstacleMask;
    }

    private readonly string _root;
    private readonly TestWorld _t;

    /// <summary>
    /// xUnit creates the class anew for each test, and the Guid gives each its own folder, so tests
    /// do not see each other's scene file. The build list and animations are written before the
    /// world that is pointed at the folder is created.
    /// </summary>
    public SceneDataTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "haunt-physics-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "build.json"), "{ \"scenes\": [\"S\"] }");
        TestWorld.CopyShippedAnimation(_root);
        _t = new TestWorld(contentRoot: _root);
    }

    public void Dispose()
    {
        // The world goes first so that it no longer uses the folder. An IOException on deletion is
        // swallowed: a leftover temporary folder should not fail a test.
        _t.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the objects separated by commas, without the array around them. Each call overwrites
    /// S.json, the one scene in the build list.
    /// </summary>
    private Scene Load(string objectsJson)
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "S.json"), "{ \"objects\": [" + objectsJson + "] }");
        return _t.World.LoadSceneNow("S");
    }

    /// <summary>
    /// The two masks are written in the two accepted forms, a list of layer numbers and a plain
    /// number. The zone is a trigger placed where the crate lands, so the crate must fall through
    /// it to the floor.
    /// </summary>
    private const string Level = """
        { "id": "floor", "position": [0, -0.5, 0], "layer": 9, "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] },
        { "id": "crate", "position": [5, 3, 0], "components": [
            { "type": "BoxCollider", "size": [1, 1, 1] }, { "type": "Rigidbody", "mass": 2, "useGravity": true, "isKinematic": false } ] },
        { "id": "zone", "position": [5, 0.5, 0], "components": [ { "type": "SphereCollider", "radius": 1, "isTrigger": true } ] },
        { "id": "guard", "position": [-3, 0, 0], "layer": 8, "components": [
            { "type": "HumanoidRig", "height": 1.6 },
            { "type": "Animator", "graph": "animgraph:Humanoid", "speed": 1.5 },
            { "type": "Ragdoll", "mass": 50 },
            { "type": "CapsuleCollider", "radius": 0.3, "height": 1.6, "center": [0, 0.8, 0] },
            { "type": "NavAgent", "speed": 2, "stoppingDistance": 0.5 },
            { "type": "MaskHolder", "targetMask": [8, 12], "obstacleMask": 512 } ] }
        """;

    [Fact]
    public void Components_read_their_properties_from_the_scene_file()
    {
        Load(Level);
        var crate = GameObject.Find("crate").GetComponent<Rigidbody>();
        Assert.Equal(2f, crate.Mass);
        var guard = GameObject.Find("guard");
        var animator = guard.GetComponent<Animator>();
        Assert.Equal(1.5f, animator.Speed);
        Assert.Same(AnimatorGraph.Named("Humanoid"), animator.Graph);
        Assert.InRange(animator.GetBoneTransform(HumanBone.Head).Position.Y, 1.3f, 1.6f); // built for 1.6 units
        Assert.Equal(50f, guard.GetComponent<Ragdoll>().Mass);
        Assert.Equal(0.5f, guard.GetComponent<NavAgent>().StoppingDistance);
        var masks = guard.GetComponent<MaskHolder>();
        // Listed layers become one bit each: 256 + 4096 = 4352. A plain number is taken as the
        // finished mask, so 512 stays 512, which is the bit of layer 9, the floor's.
        Assert.Equal((1 << 8) | (1 << 12), masks.targetMask.Value);
        Assert.Equal(512, masks.obstacleMask.Value);
        Assert.Equal(8, animator.GetBoneTransform(HumanBone.Spine).GameObject.Layer); // ragdoll parts take the person's layer

        _t.StepSeconds(2f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        var results = new List<Collider>();
        // Uses the loaded mask in a real query: the sphere lies within the guard's capsule, and
        // the guard's layer 8 is one of the two in the mask.
        PhysicsQuery.OverlapSphere(new Vector3(-3, 1, 0), 0.5f, results, masks.targetMask);
        Assert.Contains(results, c => c.GameObject == guard);
    }

    [Fact]
    public void A_copy_of_a_person_keeps_its_settings_and_gets_its_own_working_ragdoll()
    {
        Load(Level);
        var guard = GameObject.Find("guard");
        var copy = GameObject.Instantiate(guard, new Vector3(3, 0, 3), Quaternion.Identity);
        var animator = copy.GetComponent<Animator>();
        Assert.Equal(1.5f, animator.Speed);
        Assert.Equal(2f, copy.GetComponent<NavAgent>().Speed);
        Assert.Equal(1.6f, copy.GetComponent<HumanoidRig>().Height);
        var ragdoll = copy.GetComponent<Ragdoll>();
        Assert.Equal(11, ragdoll.Parts.Count);
        // Parts still pointing at the guard's bones would pass the count but fail here.
        Assert.All(ragdoll.Parts, p => Assert.True(p.Transform.IsChildOf(copy.Transform)));
        Assert.Equal(1.6f, copy.GetComponent<CapsuleCollider>().Height);
        _t.Step();
        // With the animator off nothing holds the copy's pose and its ragdoll drops. Hips between
        // 0.03 and 0.45 mean it lies on the floor without having sunk through.
        animator.Enabled = false;
        _t.StepSeconds(3f);
        Assert.InRange(animator.GetBoneTransform(HumanBone.Hips).Position.Y, 0.03f, 0.45f);
        // The original still stands.
        Assert.InRange(guard.GetComponent<Animator>().GetBoneTransform(HumanBone.Hips).Position.Y, 0.7f, 1f);
    }

    [Fact]
    public void Physics_settings_set_gravity_and_layer_pairs_for_the_scene_only()
    {
        Load("""
            { "id": "settings", "components": [ { "type": "PhysicsSettings", "gravity": [0, -2, 0], "ignoredLayerPairs": [[8, 12]] } ] },
            { "id": "ball", "position": [0, 5, 0], "components": [ { "type": "SphereCollider" }, { "type": "Rigidbody" } ] }
            """);
        var physics = _t.World.Physics;
        Assert.Equal(-2f, physics.Gravity.Y);
        // The file gives the pair as 8, 12 and it is asked for as 12, 8: the order must not
        // matter.
        Assert.True(physics.GetIgnoreLayerCollision(12, 8));
        _t.StepSeconds(1f);
        Assert.Equal(4f, GameObject.Find("ball").Transform.Position.Y, 1); // half of g t² with g = 2
        GameObject.Destroy(GameObject.Find("settings"));
        // The settings are undone when their component goes, and the step gives the removal time
        // to take effect.
        _t.Step();
        Assert.Equal(-9.81f, physics.Gravity.Y);
        Assert.False(physics.GetIgnoreLayerCollision(12, 8));
    }

    [Fact]
    public void Joints_are_written_in_scene_files_with_their_bodies_by_reference_and_a_break_event()
    {
        // The anchor is local to the seat: 2 above y = 1 is y = 3, the centre of the frame. The
        // seat hangs straight down from there, in the middle of its limits.
        Load("""
            { "id": "frame", "position": [0, 3, 0], "components": [
                { "type": "BoxCollider", "size": [2, 0.2, 0.2] }, { "type": "Rigidbody", "isKinematic": true } ] },
            { "id": "seat", "position": [0, 1, 0], "components": [
                { "type": "BoxCollider", "size": [0.6, 0.1, 0.4] }, { "type": "Rigidbody", "mass": 3 },
                { "type": "HingeJoint", "connectedBody": "@frame:Rigidbody", "anchor": [0, 2, 0], "axis": [1, 0, 0],
                  "useLimits": true, "minAngle": -60, "maxAngle": 60, "breakForce": 500,
                  "onBreak": [ { "target": "@sign", "method": "SetActive", "arg": true } ] } ] },
            { "id": "sign", "active": false }
            """);
        var seat = GameObject.Find("seat");
        var hinge = seat.GetComponent<HingeJoint>();
        Assert.Same(GameObject.Find("frame").GetComponent<Rigidbody>(), hinge.ConnectedBody);
        Assert.Equal(new Vector3(1, 0, 0), hinge.Axis);
        Assert.Equal((-60f, 60f, 500f), (hinge.MinAngle, hinge.MaxAngle, hinge.BreakForce));
        _t.StepSeconds(1f);
        Assert.True(hinge.IsHolding);
        // The seat's weight is about 3 * 9.81 = 29, far below the breaking force of 500, so it
        // must hang still. The pull of 5000 below is ten times that limit.
        Assert.Equal(1f, seat.Transform.Position.Y, 1);
        seat.GetComponent<Rigidbody>().AddForce(new Vector3(0, -5000, 0));
        _t.Step(3);
        Assert.True(hinge.IsBroken);
        // The sign starts inactive, so it is active now only if the break event called SetActive
        // with the argument from the file.
        Assert.True(GameObject.Find("sign").ActiveSelf);
    }

    /// <summary>
    /// Each case gives the JSON, the component and field the message must name, and a part of the
    /// reason. Layer 33 has no bit in a 32-bit mask, and one bad entry is enough to refuse the list
    /// although 8 is valid.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "p", "components": [ { "type": "Animator", "graph": "animgraph:Nope" } ] }""", "Animator.graph", "unknown animgraph 'Nope'")]
    [InlineData("""{ "id": "p", "components": [ { "type": "MaskHolder", "targetMask": [8, 33] } ] }""", "MaskHolder.targetMask", "33")]
    [InlineData("""{ "id": "p", "components": [ { "type": "MaskHolder", "targetMask": "people" } ] }""", "MaskHolder.targetMask", "a number or an array")]
    public void An_unknown_graph_or_a_bad_layer_stops_the_load_naming_the_field(string json, string field, string reason)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(json));
        Assert.Contains(field, e.Message);
        Assert.Contains(reason, e.Message);
    }
}
