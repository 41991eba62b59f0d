/*
 * Judges the end gags of levels by replaying them headless and measuring the bodies.
 * GagReportRun.Record returns the finished figures for a scene and its solution script, while
 * Replay takes a callback that sees the world during the run and a stop condition, which lets two
 * tests take measurements of their own. The last two tests build small scenes in a TestWorld to
 * check JointSpread and GagRecorder.HeightAboveSurface against falls with a known outcome.
 * LimpSpreadDegrees ties the two kinds together: one test shows that limp and rigid falls lie well
 * to either side of it, and the level test uses it as its limit.
 */
using System.Numerics;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Scenes;
using Haunt.Tests;

namespace Haunt.Game.Tests.Levels;

/// <summary>
/// Every level's end gag as its solution plays it (the figures of <c>--gag-report</c>): the victim comes to rest
/// on something and limp, nothing sinks into a solid, and the camera shows the gag.
/// </summary>
public class GagTests
{
    /// <summary>
    /// A person who falls limp bends past this, on average over its joints: half of what a person who just
    /// folds up where it stands reaches (<see cref="A_person_who_goes_limp_where_it_stands_bends_and_one_thrown_whole_does_not"/>).
    /// </summary>
    private const float LimpSpreadDegrees = 20f;

    /// <summary>Gags whose victim is not a person going limp: a marble statue that breaks apart, a sunbather frozen in ice.</summary>
    private static readonly HashSet<string> StiffVictims = ["Level04", "Level20"];

    /// <summary>
    /// One case per scene in the build whose name starts with Level or Vip, so a level added to the
    /// build is tested without a change here.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var scene in new SceneLibrary().BuildNames)
            if (scene.StartsWith("Level", StringComparison.Ordinal) || scene.StartsWith("Vip", StringComparison.Ordinal)) data.Add(scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_gag_lands_its_victim_at_rest_in_view_and_nothing_sinks_into_a_solid(string scene)
    {
        Log.EchoToConsole = false;
        var script = Path.Combine(AppContext.BaseDirectory, "content", "solutions", scene + ".json");
        var gag = GagReportRun.Record(new Options(), scene, script, out string failure);
        Assert.True(failure == null, $"{scene}: {failure}");
        var line = gag.Line();
        Assert.False(gag.FellIntoVoid, line);
        Assert.True(gag.RestHeight < 0.25f, $"not resting on a surface: {line}");
        Assert.True(gag.RestSpeed < 0.2f, $"still moving at the win: {line}");
        Assert.True(gag.MaxPenetration <= 0.05f, $"{gag.DeepestPair}: {line}");
        Assert.True(gag.VictimInView >= 0.9f, $"victim out of view: {line}");
        Assert.True(gag.OthersInView >= 0.75f, $"the gag's other bodies out of view: {line}");
        // The two checks below suppose a person who goes limp, so the stiff victims leave here,
        // after the checks for rest, sinking and view that they share with the others.
        if (StiffVictims.Contains(scene)) return;
        Assert.True(gag.VictimDown, $"the victim is still on its feet at the win: {line}");
        Assert.True(gag.JointSpreadDegrees > LimpSpreadDegrees, $"the victim fell stiff: {line}");
    }

    /// <summary>
    /// Keeps the deepest intrusion over the whole replay, not just the final pose, because a limb
    /// may pass through a block and come out again before the win.
    /// </summary>
    [Fact]
    public void Level19s_dominoes_never_cut_through_the_guests_they_topple()
    {
        // Thrown at the blocks by the chain's shoves, light limbs used to sink through a block's thin slab.
        Log.EchoToConsole = false;
        var script = Path.Combine(AppContext.BaseDirectory, "content", "solutions", "Level19.json");
        float deepest = 0f;
        string where = "";
        var bodies = new List<Rigidbody>();
        var failure = GagReportRun.Replay(new Options(), "Level19", script, world =>
        {
            bodies.Clear();
            world.FindAll(bodies);
            // An object without a SceneId yields null here, and null == true is false, so it drops
            // out instead of throwing.
            var blocks = bodies.Where(b => b.GameObject.SceneId?.StartsWith("block", StringComparison.Ordinal) == true).ToList();
            foreach (var guest in bodies.Where(b => b.GameObject.SceneId?.StartsWith("guest", StringComparison.Ordinal) == true))
            {
                var ragdoll = guest.GetComponent<Ragdoll>();
                // Forces do not move a kinematic ragdoll, so a guest counts only once its limbs
                // are left to the physics.
                if (ragdoll == null || ragdoll.IsKinematic) continue;
                foreach (var part in ragdoll.Parts)
                    foreach (var block in blocks)
                        foreach (float along in (float[])[-0.15f, 0f, 0.15f])
                        {
                            // Three points on the limb's own up axis, its centre and 15 cm to
                            // either side, also catch a limb whose end is in the slab while its
                            // centre is outside.
                            float depth = DepthInDomino(block.Transform, part.Transform.Position + part.Transform.Up * along);
                            if (depth > deepest) (deepest, where) = (depth, $"{guest.GameObject.SceneId}/{part.GameObject.Name} in {block.GameObject.SceneId}");
                        }
            }
        }, () => false);
        // The replay's own failure comes first: a run that broke off early could show a small
        // depth just because the blocks had not fallen yet.
        Assert.True(failure == null, failure);
        Assert.True(deepest < 0.02f, $"{where} by {deepest:0.000} m");
    }

    [Fact]
    public void The_wedding_guests_thrown_east_land_on_the_lawn_short_of_the_hedge_at_every_seed()
    {
        // Thrown too far, the groom and a guest came down on the hedge at the lawn's edge, or over it and off the island.
        Log.EchoToConsole = false;
        var ragdolls = new List<Ragdoll>();
        var colliders = new List<BoxCollider>();
        for (int seed = 1; seed <= 8; seed++)
        {
            // The recorder gathers its figures frame by frame, so each seed needs a fresh one.
            var gag = new GagRecorder();
            // Starts at the lowest float and not at 0, since a good landing is negative: a
            // furthest part 1.5 m short of the hedge gives -1.5, which a start at 0 would hide,
            // failing the check below.
            float deepest = float.MinValue;
            string who = "";
            var failure = GagReportRun.Replay(new Options { Autoplay = true, Seed = seed }, "VipWedding", null, world =>
            {
                // The recorder must see the frame first, because both the return below and the
                // stop condition read its Finished; the landing is measured only once that is
                // true.
                gag.AfterFrame(world);
                if (!gag.Finished) return;
                colliders.Clear();
                world.FindAll(colliders);
                // East is +X, so the hedge's lawn side is the smallest X of its box. First throws
                // if the scene has no hedgeEast, so renaming that object breaks this test.
                float hedgeWest = colliders.First(c => c.GameObject.SceneId == "hedgeEast").Bounds.min.X;
                ragdolls.Clear();
                world.FindAll(ragdolls);
                foreach (var ragdoll in ragdolls)
                    foreach (var part in ragdoll.Parts)
                        if (part.Transform.Position.X - hedgeWest > deepest)
                            (deepest, who) = (part.Transform.Position.X - hedgeWest, $"{ragdoll.GameObject.SceneId}/{part.GameObject.Name}");
            }, () => gag.Finished);
            // A replay may end without a failure and still not reach the win, which is reported as
            // "no win".
            Assert.True(failure == null && gag.Finished, $"seed {seed}: {failure ?? "no win"}");
            Assert.False(gag.FellIntoVoid, $"seed {seed}: {gag.Line()}");
            Assert.True(deepest < 0f, $"seed {seed}: {who} lies {deepest:0.00} m past the hedge's lawn side");
        }
    }

    /// <summary>How far a point lies inside a domino's slab (0.9 × 1.8 × 0.24 at scale 1), 0 outside it.</summary>
    private static float DepthInDomino(Transform block, Vector3 point)
    {
        // Turns the point into the block's axes but leaves its scale alone; the scale goes into
        // the half extents instead, so the depth comes out in world metres.
        var local = Vector3.Transform(point - block.Position, Quaternion.Inverse(block.Rotation));
        var half = block.LossyScale * new Vector3(0.45f, 0.9f, 0.12f);
        // Each term is the distance to the nearer face on one axis, negative outside, and the
        // smallest is the depth. At scale 1 the local point (0.1, 0.5, 0.1) gives 0.35, 0.4 and
        // 0.02, so 0.02; with Z at 0.2 the last term is -0.08, which becomes 0.
        return MathF.Max(0f, MathF.Min(MathF.Min(half.X - MathF.Abs(local.X), half.Y - MathF.Abs(local.Y)), half.Z - MathF.Abs(local.Z)));
    }

    [Fact]
    public void A_person_who_goes_limp_where_it_stands_bends_and_one_thrown_whole_does_not()
    {
        using var t = new TestWorld();
        var floor = new GameObject("Floor");
        // A box 1 high centred at -0.5 has its top at height 0, where the people are placed.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var limp = GameObject.Instantiate(t.Library.Prefab("people/Civilian"), Vector3.Zero, Quaternion.Identity);
        var plank = GameObject.Instantiate(t.Library.Prefab("people/Civilian"), new Vector3(4, 0, 0), Quaternion.Identity);
        // One rigidbody on the root carries the whole person, so it can topple without a joint
        // bending.
        var carrier = plank.AddComponent<Rigidbody>();
        carrier.Mass = 60f;
        t.Step(2);
        var limpSpread = new JointSpread();
        var plankSpread = new JointSpread();
        limpSpread.Begin(limp.GetComponent<HumanoidRig>());
        plankSpread.Begin(plank.GetComponent<HumanoidRig>());
        // Disabling the animator lets this person go limp, whereas the other one's stays enabled
        // at speed 0.
        limp.GetComponent<Animator>().Enabled = false;
        plank.GetComponent<Animator>().Speed = 0f; // a mannequin: the pose is held
        carrier.AngularVelocity = new Vector3(0, 0, 3f); // tipped over
        for (int i = 0; i < 180; i++) { t.Step(); limpSpread.Sample(); plankSpread.Sample(); }
        // Twice the limit is 40 degrees and the rigid fall stays under 2, so the limit of 20
        // separates the two with room on both sides.
        Assert.True(limpSpread.Degrees > 2 * LimpSpreadDegrees, $"a limp fall bent {limpSpread.Degrees:0} degrees");
        Assert.True(plankSpread.Degrees < 2f, $"a rigid fall bent {plankSpread.Degrees:0} degrees");
    }

    [Fact]
    public void A_victim_over_the_void_has_no_surface_under_it_and_one_on_the_floor_rests_on_it()
    {
        using var t = new TestWorld();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var person = GameObject.Instantiate(t.Library.Prefab("people/Civilian"), Vector3.Zero, Quaternion.Identity);
        // The floor reaches only to X = 2, so at X = 6 there is nothing below this person.
        var faller = GameObject.Instantiate(t.Library.Prefab("people/Civilian"), new Vector3(6, 0, 0), Quaternion.Identity);
        t.Step(2);
        person.GetComponent<Animator>().Enabled = false;
        faller.GetComponent<Animator>().Enabled = false;
        t.StepSeconds(3f);
        Assert.InRange(GagRecorder.HeightAboveSurface(t.World, person.Transform), 0f, 0.1f);
        // Infinity stands for "no surface below", so it fails any finite upper limit on the
        // height.
        Assert.True(float.IsPositiveInfinity(GagRecorder.HeightAboveSurface(t.World, faller.Transform)));
        Assert.True(person.GetComponent<Ragdoll>().Parts.All(p => p.Position.Y < 0.6f), "the limp person did not lie down");
    }
}
