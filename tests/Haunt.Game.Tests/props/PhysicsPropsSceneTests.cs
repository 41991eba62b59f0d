/*
 * Plays the scene that holds the physics props and checks their visible results: a crash, a domino
 * chain, a falling pole, drifting astronauts, falling crates, windmills, the tap hint and the
 * pushes on people. The props go off at times set in the scene, so a test reads the state shortly
 * before such a time and again after it. Where the moment depends on the physics, the test steps
 * until it comes. PropSceneRun owns the world, its clock and the logged lines, and is disposed
 * after a test.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Physics;

namespace Haunt.Game.Tests.Props;

/// <summary>The physics props test scene, played headless: what a player would see of each prop.</summary>
public class PhysicsPropsSceneTests : IDisposable
{
    private readonly PropSceneRun _s = new("test/props-physics");

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_car_closes_in_on_its_crash_point_hits_the_parked_car_once_and_throws_its_four_wheels_off()
    {
        var car = _s.Get<CarCrash>("car");
        var crashPoint = _s.Pos("carCrashPoint");
        // The gap at load. It must be the same, to three decimals, at 0.45 s, so the car has not
        // set off before then.
        float startGap = Vector3.Distance(car.Transform.Position, crashPoint);
        _s.Until(0.45f);
        Assert.Equal(startGap, Vector3.Distance(car.Transform.Position, crashPoint), 3); // idle until enabled
        Assert.All(car.wheels, w => Assert.True(w.IsKinematic));

        _s.T.StepUntil(() => car.HasCrashed, 3f);
        Assert.Equal(1, _s.Count("Crash"));
        Assert.False(car.translateCrashPoint);
        Assert.True(car.explosion.ActiveInHierarchy);
        // Wheel heights at the very step of the crash. They must be read before the next steps,
        // because 0.2 s later a wheel has to be at least 0.05 higher.
        var wheelHeights = car.wheels.Select(w => w.Position.Y).ToArray();
        _s.T.StepSeconds(0.2f);
        for (int i = 0; i < 4; i++)
        {
            var wheel = car.wheels[i];
            Assert.Null(wheel.Transform.Parent);
            Assert.False(wheel.IsKinematic);
            Assert.True(wheel.Position.Y > wheelHeights[i] + 0.05f, $"wheel {i} was not thrown up");
        }
        // Two seconds on, the car must still be near its crash point. Its own height is taken out
        // of the comparison, but the crash point's height is not, so that point has to lie near
        // the ground.
        _s.T.StepSeconds(2f);
        // The car stays where it crashed, by its crash point, and crashes only once.
        Assert.True(Vector3.Distance(car.Transform.Position * new Vector3(1, 0, 1), crashPoint) < 1.2f);
        Assert.Equal(1, _s.Count("Crash"));
        Assert.True(car.wheels.Select(w => Vector3.Distance(w.Position, car.Transform.Position)).Max() > 2f, "no wheel left the car");
    }

    [Fact]
    public void The_domino_chain_tips_over_towards_the_camera_member_by_member_in_chain_order()
    {
        var chain = _s.Get<DominoController>("dominoChain");
        var movedAt = new float[chain.dominoObjects.Length];
        // −1 marks a member that has not moved yet.
        Array.Fill(movedAt, -1f);
        _s.Until(0.95f);
        Assert.All(chain.dominoObjects, m => Assert.True(m.Velocity.Length() < 0.05f));
        while (_s.Now < 4f)
        {
            _s.T.Step();
            for (int i = 0; i < movedAt.Length; i++)
            {
                // A person is watched at its hips, an object at its own body. The hips array may
                // be shorter than the member array, so its length is checked before the entry is
                // read.
                var body = chain.dominoHips.Length > i && chain.dominoHips[i] != null ? chain.dominoHips[i] : chain.dominoObjects[i];
                // Towards the camera is −Z here. The threshold of 0.3 keeps small settling
                // movements from counting as the start of a fall.
                if (movedAt[i] < 0f && body.Velocity.Z < -0.3f) movedAt[i] = _s.Now;
            }
        }
        Assert.InRange(movedAt[0], 1f, 1.1f);
        // Strictly later than the member before it. A member that never moved still has −1 and
        // fails here too.
        for (int i = 1; i < movedAt.Length; i++)
            Assert.True(movedAt[i] > movedAt[i - 1], $"member {i} moved at {movedAt[i]}, before member {i - 1} at {movedAt[i - 1]}");
        Assert.True(movedAt[^1] < 2.5f);
        // Every member ends on the ground: the blocks lie flat, the people are limp.
        for (int i = 0; i < movedAt.Length; i++)
        {
            var member = chain.dominoObjects[i];
            // An up axis with less than 0.7 along world up means a tilt of over 45 degrees.
            if (member.GetComponent<Animator>() is { } animator) Assert.False(animator.Enabled);
            else Assert.True(Vector3.Dot(member.Transform.Up, Vector3.UnitY) < 0.7f, $"block {i} still stands");
        }
    }

    [Fact]
    public void The_person_hit_by_a_car_goes_limp_and_is_flung_to_plus_x_and_up()
    {
        var hit = _s.Get<CarHitSim>("hitPerson");
        var start = hit.hipsRb.Position;
        _s.Until(1.45f);
        // The animator still runs just before the hit and must be off by 1.8 s; the hips are
        // compared with their place at load.
        Assert.True(hit.anim.Enabled);
        _s.Until(1.8f);
        Assert.False(hit.anim.Enabled);
        var moved = hit.hipsRb.Position - start;
        Assert.True(moved.X > 0.5f && moved.Y > 0.2f, $"moved {moved}");
    }

    [Fact]
    public void The_light_pole_falls_when_enabled_and_sparks_where_it_broke()
    {
        var pole = _s.Get<LightPole>("lightPole");
        _s.Until(1.9f);
        Assert.True(pole.rB1.IsKinematic && pole.rB2.IsKinematic);
        Assert.False(pole.electricEffect.ActiveSelf);
        // By five seconds both halves must be released and the pole down. The effect is then
        // checked in the hierarchy, so its parents must be active as well.
        _s.Until(5f);
        Assert.False(pole.rB1.IsKinematic || pole.rB2.IsKinematic);
        Assert.True(pole.electricEffect.ActiveInHierarchy);
        Assert.InRange(pole.rB2.Position.Y, -0.3f, 0.6f); // down on the ground, not off the island's edge
    }

    [Fact]
    public void The_astronauts_drift_at_the_floating_point_over_ten_tumble_and_play_their_floating_move()
    {
        var fly = _s.Get<AstronautFly>("astronauts");
        _s.T.Step(2);
        // The point's world position itself serves as the velocity, divided by ten: a point at (0,
        // 10, 0) would mean one unit a second upwards. Moving the point in the scene changes the
        // drift.
        var drift = fly.floatingPoint.Position / 10f;
        foreach (var body in fly.astronautRb)
        {
            Assert.False(body.IsKinematic);
            Assert.True(Vector3.Distance(body.Velocity, drift) < 0.01f, $"velocity {body.Velocity}");
            Assert.True(body.AngularVelocity.Length() > 1f);
        }
        _s.T.StepSeconds(0.5f);
        Assert.All(fly.astronautRb, b => Assert.Equal("Fly", b.GetComponent<Animator>().CurrentState));
    }

    [Fact]
    public void The_crates_fall_off_the_shelf_together_and_the_weight_keeps_level_with_the_top_one()
    {
        var release = _s.Get<RigidbodyActivator>("release");
        var weight = _s.Obj("weight").Transform;
        float x = weight.Position.X;
        var heights = release.rigidbodyObjects.Select(b => b.Position.Y).ToArray();
        _s.Until(1.15f);
        // Compared exactly: before the release the crates may not move at all, not even by
        // settling.
        Assert.Equal(heights, release.rigidbodyObjects.Select(b => b.Position.Y).ToArray());
        _s.Until(2.2f);
        for (int i = 0; i < heights.Length; i++) Assert.True(release.rigidbodyObjects[i].Position.Y < heights[i] - 1f, $"crate {i} did not fall");
        // The weight follows the top crate in height and in Z, within 0.2, but keeps the X it had
        // at load.
        var top = _s.Pos("crate2");
        Assert.Equal(x, weight.Position.X, 4);
        Assert.True(MathF.Abs(weight.Position.Y - top.Y) < 0.2f && MathF.Abs(weight.Position.Z - top.Z) < 0.2f, $"weight {weight.Position}, crate {top}");
    }

    [Theory]
    [InlineData("windmill", 180f)]
    [InlineData("windmillSlow", -90f)]
    public void A_windmill_turns_about_its_own_z_axis_at_ninety_degrees_a_second_times_its_speed(string id, float degreesPerSecond)
    {
        var t = _s.Obj(id).Transform;
        // One step before the first reading, so the 15 steps measured are all taken by a mill that
        // is already turning.
        _s.T.Step();
        var before = t.Rotation;
        _s.T.Step(15); // a quarter of a second
        var turn = Quaternion.Normalize(t.Rotation * Quaternion.Inverse(before));
        // The angle from the relative rotation's vector length and W. It has no sign, so 180
        // degrees a second gives 45 and −90 gives 22.5; the direction is checked through the axis,
        // which points against the mill's forward when the speed is negative.
        float angle = 2f * MathF.Atan2(new Vector3(turn.X, turn.Y, turn.Z).Length(), turn.W) * (180f / MathF.PI);
        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        Assert.Equal(MathF.Abs(degreesPerSecond) * 0.25f, angle, 1);
        Assert.Equal(MathF.Sign(degreesPerSecond), MathF.Sign(Vector3.Dot(axis, t.Forward)));
    }

    [Fact]
    public void The_tap_hint_stays_until_the_first_press_and_then_stays_hidden()
    {
        var hint = _s.Obj("tapHint");
        _s.T.StepSeconds(1f);
        Assert.True(hint.ActiveSelf);
        // The button is set before the step because scripts see it during the step. It is released
        // before the check, so the hint has to stay hidden without the press being held.
        Input.SetMouseButton(0, true);
        _s.T.Step();
        Input.SetMouseButton(0, false);
        Assert.False(hint.ActiveSelf);
        _s.T.StepSeconds(0.5f);
        Assert.False(hint.ActiveSelf);
        // Input is static and outlives the run, so its state is cleared for the tests that follow.
        Input.Reset();
    }

    public static TheoryData<string, float, Vector3> Pushes => new()
    {
        // person, when, the way their hips go
        { "townA", 2.5f, Vector3.UnitX },
        { "townB", 2.5f, -Vector3.UnitX },
        { "townC", 3.0f, Vector3.UnitY },
        { "metroRider", 3.5f, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_town_and_metro_pushes_send_each_person_along_their_own_axis(string person, float when, Vector3 way)
    {
        var hips = _s.Get<Rigidbody>(person + "/Hips");
        // 0.05 s before the push the person is still animated. By 0.25 s after it the hips must be
        // over 0.2 along the given axis.
        _s.Until(when - 0.05f);
        var before = hips.Position;
        Assert.True(_s.Get<Animator>(person).Enabled);
        _s.Until(when + 0.25f);
        float along = Vector3.Dot(hips.Position - before, way);
        Assert.True(along > 0.2f, $"{person} moved {hips.Position - before}");
    }

    [Fact]
    public void The_third_town_person_is_lifted_then_shoved_backwards_and_the_metro_push_logs_its_line()
    {
        var hips = _s.Get<Rigidbody>("townC/Hips");
        // The lift at 3 s is over by this reading, so the movement towards −Z up to 3.6 s belongs
        // to the second push alone.
        _s.Until(3.25f);
        var before = hips.Position;
        _s.Until(3.6f);
        Assert.True(hips.Position.Z < before.Z - 0.3f, $"moved {hips.Position - before}");
        // The text is matched as the game logs it; changing the log line breaks this check.
        Assert.Equal(1, _s.Count("buraya giriyomu"));
    }
}
