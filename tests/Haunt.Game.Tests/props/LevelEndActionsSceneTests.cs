/*
 * Loads one scene whose gags go off at fixed times and checks what each does to its bodies,
 * animators and materials. A test takes its objects from the run by id, moves the run to just
 * before a gag, stores what it sees, moves on past the gag and compares. The times given to Until
 * are points on the run's clock, not durations, so they must rise within a test. The expected
 * times and places belong to the scene, and retiming a gag there means changing them here.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game.Tests.Props;

/// <summary>The level-end actions test scene, played headless: each action as a player would see it.</summary>
public class LevelEndActionsSceneTests : IDisposable
{
    private readonly PropSceneRun _s = new("test/props-actions");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The speeds follow from force times step over mass: 300 · 0.02 / 2 is 3 for the ball, 3.2 for
    /// the hurdle and 3 for the crate.
    /// </summary>
    public static TheoryData<string, float, Vector3, float> Pushes => new()
    {
        // body, when its push lands, the way it goes, its speed right after the push (F·dt/m; 0: a person, not checked)
        { "ball", 1.0f, Vector3.UnitZ, 300f * 0.02f / 2f },
        { "pushedHurdle", 1.4f, -Vector3.UnitZ, 4000f * 0.02f / 25f },
        { "trampolineCrate", 1.8f, -Vector3.UnitZ, 1500f * 0.02f / 10f },
        { "kicked/Hips", 1.2f, Vector3.UnitZ, 0f },
        { "shoved/Hips", 1.6f, -Vector3.UnitZ, 0f },
        { "kidThrown/child/civilian/Hips", 2.0f, Vector3.UnitY, 0f },
        { "statue", 1.0f, -Vector3.UnitX, 0f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Each_push_sends_its_body_the_right_way_once(string body, float when, Vector3 way, float speed)
    {
        var rb = _s.Get<Rigidbody>(body);
        // 0.03 s before the push the body must be at rest, so what is measured later comes from
        // the push and not from settling.
        _s.Until(when - 0.03f);
        var before = rb.Position;
        Assert.True(rb.Velocity.Length() < 0.05f, $"{body} moves before its push");
        if (speed > 0f)
        {
            // The push lands at some physics step near `when`, so the speed is read at the first
            // step that shows it, before contacts and gravity change it much. Ten percent is
            // allowed: 2.7 to 3.3 for the ball.
            _s.T.StepUntil(() => Vector3.Dot(rb.Velocity, way) > 0.1f, 0.1f);
            Assert.Equal(speed, Vector3.Dot(rb.Velocity, way), speed * 0.1f);
        }
        _s.Until(when + 0.4f);
        // Only the part of the movement along `way` counts, so a body that slides sideways or goes
        // the opposite way fails.
        float along = Vector3.Dot(rb.Position - before, way);
        Assert.True(along > 0.2f, $"{body} moved {rb.Position - before}");
    }

    [Fact]
    public void The_statue_topples_towards_minus_x_and_then_shatters_into_fragments_that_fall_from_where_it_lay()
    {
        var gag = _s.Get<LevelEndActions>("statueGag");
        var statue = _s.Obj("statue");
        // The push came at 1 s. A product above 0.5 puts the statue's up axis within 60 degrees of
        // -X, which is a tilt of more than 30 degrees.
        _s.Until(2.15f);
        Assert.True(Vector3.Dot(statue.Transform.Up, -Vector3.UnitX) > 0.5f, "the statue did not tip towards -X");
        // ToArray reads the positions now. A lazy Select would read them after the shattering and
        // compare the fragments with themselves.
        var lying = gag.statueParts.Select(p => p.Transform.Position).ToArray();
        _s.Until(2.25f);
        // The whole statue gives up its body and collider, and the parts get bodies of their own.
        // They must start from the fallen pose, hence the small distance allowed below.
        Assert.Null(statue.GetComponent<Rigidbody>());
        Assert.Null(statue.GetComponent<CapsuleCollider>());
        Assert.All(gag.statueParts, p => Assert.NotNull(p.GetComponent<Rigidbody>()));
        for (int i = 0; i < lying.Length; i++)
            Assert.True(Vector3.Distance(lying[i], gag.statueParts[i].Transform.Position) < 0.3f, $"fragment {i} jumped");
        _s.Until(4f);
        var spread = gag.statueParts.Select(p => p.GetComponent<Rigidbody>().Position).ToArray();
        Assert.True(spread.Max(p => p.Y) < 1.2f, "a fragment stayed up");
        // Distances are taken from fragment 0, so one fragment ending more than 0.6 away from it
        // is enough.
        Assert.True(spread.Max(p => Vector3.Distance(p, spread[0])) > 0.6f, "the fragments did not come apart");
    }

    [Fact]
    public void The_flying_child_rises_two_and_a_half_units_a_second_for_the_rest_of_the_level()
    {
        var kid = _s.Obj("flyingKid").Transform;
        // Just before take-off at 1 s, so this is the height on the ground.
        _s.Until(0.95f);
        float ground = kid.Position.Y;
        _s.Until(1.5f);
        float y1 = kid.Position.Y;
        _s.Until(2.5f);
        Assert.Equal(2.5f, kid.Position.Y - y1, 1);
        Assert.True(y1 > ground);
        Assert.True(_s.Get<LevelEndActions>("kidFlight").IsFlying);
        _s.Until(5f);
        // Four seconds of flight at 2.5 make 10 units. Comparing whole units leaves room for the
        // step on which the flight starts.
        Assert.Equal(2.5f * 4f, kid.Position.Y - ground, 0);
    }

    [Fact]
    public void The_bike_rides_forward_turning_its_crank_until_the_rider_falls_off_as_a_ragdoll()
    {
        var ride = _s.Get<LevelEndActions>("bikeRide");
        var bike = ride.npcRb.Transform;
        _s.Until(0.45f);
        var parked = bike.Position;
        _s.Until(1f);
        var p1 = bike.Position; var crank1 = ride.pedal.LocalRotation;
        _s.T.Step(15); // a quarter of a second
        Assert.True(ride.IsUsingBike);
        Assert.True(p1.X > parked.X);
        // 4.5 units a second for 15 steps make 1.125 units, measured along the bike's own forward
        // axis.
        Assert.Equal(4.5f * 0.25f, Vector3.Dot(bike.Position - p1, bike.Forward), 0.001f);
        // The rotation from the first reading to the second. A half turn has W = cos 90° = 0 and
        // an X part of sin 90° = 1; absolute values are used because a quaternion and its negative
        // are the same rotation.
        var turn = Quaternion.Normalize(ride.pedal.LocalRotation * Quaternion.Inverse(crank1));
        // Two turns a second: a quarter of a second is half a turn about the crank's own X axis.
        Assert.True(MathF.Abs(turn.W) < 0.01f && MathF.Abs(turn.X) > 0.99f, $"the crank turned by {turn}");
        _s.Until(2.35f);
        Assert.False(ride.IsUsingBike);
        Assert.False(ride.npcRb.IsKinematic);
        Assert.False(ride.bikerAnim.Enabled);
        // Read once the ride is over, so the drop below is the ragdoll's fall and not the ride.
        var seat = _s.Pos("rider/Hips");
        _s.Until(4.5f);
        Assert.True(_s.Pos("rider/Hips").Y < seat.Y - 0.4f, "the rider did not fall");
    }

    [Fact]
    public void The_burning_runner_takes_the_burned_look_on_its_first_slot_only_and_runs_its_route()
    {
        var gag = _s.Get<LevelEndActions>("fireRun");
        var runner = gag.npc;
        var look = runner.GetComponent<RiggedRenderer>();
        _s.Until(1.45f);
        // A copy of the list, so a slot replaced in place on the renderer cannot change what it is
        // compared with.
        var before = look.SharedMaterials.ToArray();
        Assert.Equal(NPCSystem.Behaviours.Default, runner.currentBehaviour);
        var start = runner.Transform.Position;
        _s.Until(1.6f);
        Assert.Same(gag.burnedChar, look.SharedMaterials[0]);
        Assert.Equal(before.Skip(1), look.SharedMaterials.Skip(1));
        Assert.Equal(NPCSystem.Behaviours.Patrol, runner.currentBehaviour);
        _s.Until(2.5f);
        Assert.Equal("Run", runner.animator.CurrentState);
        var goal = _s.Pos("runA");
        // The runner must have come at least half a unit nearer to its first waypoint since 1.45
        // s; running elsewhere does not pass.
        Assert.True(Vector3.Distance(runner.Transform.Position, goal) < Vector3.Distance(start, goal) - 0.5f, "the runner does not head for its first waypoint");
    }

    [Fact]
    public void The_group_let_go_stops_walking_and_acting_and_falls_limp()
    {
        var group = _s.Get<LevelEndActions>("groupLetGo");
        _s.Until(2.45f);
        // Head heights just before the release, in the order of statueParts, so the index pairs a
        // person with its own height.
        var heads = group.statueParts.Select(p => p.Transform.FindDeep("Head").Position.Y).ToArray();
        _s.Until(4.5f);
        for (int i = 0; i < heads.Length; i++)
        {
            var person = group.statueParts[i];
            Assert.False(person.GetComponent<Animator>().Enabled);
            Assert.False(person.GetComponent<NavAgent>().Enabled);
            Assert.True(person.Transform.FindDeep("Head").Position.Y < heads[i] - 0.6f, $"{person.Name} did not fall");
        }
    }

    [Fact]
    public void The_escalator_riders_freeze_in_their_pose()
    {
        var freeze = _s.Get<LevelEndActions>("freeze");
        _s.Until(2.1f);
        // A lower leg swings in a walk, so it shows whether the pose still changes. In the next
        // 1.4 s it may move less than 0.01.
        var pose = freeze.statueParts.Select(p => p.Transform.FindDeep("LeftLowerLeg").Position).ToArray();
        _s.Until(3.5f);
        for (int i = 0; i < pose.Length; i++)
        {
            Assert.False(freeze.statueParts[i].GetComponent<Animator>().Enabled);
            Assert.True(Vector3.Distance(pose[i], freeze.statueParts[i].Transform.FindDeep("LeftLowerLeg").Position) < 0.01f, "a frozen rider moved");
        }
    }

    /// <summary>
    /// Both gags keep their pieces in sandParts. The sand pieces start as triggers and the pool
    /// pieces do not, but after the release both must be solid.
    /// </summary>
    [Theory]
    [InlineData("poolDrop", 2.6f, false)]
    [InlineData("sandSpill", 2.8f, true)]
    public void Released_pieces_fall_and_the_sand_turns_solid(string gagId, float when, bool wasTrigger)
    {
        var parts = _s.Get<LevelEndActions>(gagId).sandParts;
        _s.Until(when - 0.05f);
        var heights = parts.Select(p => p.Position.Y).ToArray();
        Assert.All(parts, p => Assert.True(p.IsKinematic));
        Assert.All(parts, p => Assert.Equal(wasTrigger, p.GetComponent<Collider>().IsTrigger));
        _s.Until(when + 0.6f);
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.False(parts[i].IsKinematic);
            Assert.False(parts[i].GetComponent<Collider>().IsTrigger);
            Assert.True(parts[i].Position.Y < heights[i] - 0.3f, $"{gagId} piece {i} did not fall");
        }
        // A piece left as a trigger would sink through the ground, so two seconds later none may
        // be below −0.2.
        _s.Until(when + 2f);
        Assert.All(parts, p => Assert.True(p.Position.Y > -0.2f, "a solid piece fell through the ground"));
    }

    [Fact]
    public void The_runner_who_meets_the_hurdle_is_knocked_over_towards_minus_x_and_its_gag_switches_off()
    {
        var hurdler = _s.Get<LevelEndActions>("hurdler");
        var animator = _s.Get<Animator>("hurdler");
        // This gag has no fixed time: it goes off when the runner reaches the hurdle, so the test
        // waits for the animator to stop, for up to four seconds.
        _s.T.StepUntil(() => !animator.Enabled, 4f);
        Assert.False(hurdler.Enabled);
        // The push is read on the spine's ragdoll body, since the limp body moves without the
        // runner's root.
        var spine = animator.GetBoneTransform(HumanBone.Spine).GetComponent<Rigidbody>();
        var at = spine.Position;
        _s.T.StepSeconds(0.3f);
        Assert.True(spine.Position.X < at.X - 0.2f, $"moved {spine.Position - at}");
    }
}
