/*
 * Builds each prop in code rather than from a scene file, steps the world `_t` from the base
 * class, sets off the effect and reads back velocity, spin, animator state or enabled flags.
 * References are assigned before the first step, so a component already has them when it starts.
 * The bodies from the shared helper have no drag and, apart from the jumper, no gravity, so a
 * speed read a few steps after a push has not been slowed or bent by either.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Tests;

namespace Haunt.Game.Tests.Props;

/// <summary>
/// Faults of the props that a gag still seems to play through: a throw without its backward part, a buck without
/// its turn, a trigger or a switch forgotten on one of two objects, one spin used for three axes.
/// </summary>
public class PropBreakTests : GameWorldTest
{
    /// <summary>
    /// Seconds in a physics step, used to turn a force into the speed it adds: force × step / mass.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Adds the collider before the rigid body and clears both drags, so that a push leaves a
    /// constant velocity or spin to measure.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 at, float mass = 1f, bool gravity = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.Drag = rb.AngularDrag = 0f;
        return rb;
    }

    [Fact]
    public void HitKid_throws_up_and_backwards_along_the_axes_of_the_object_that_carries_it()
    {
        var kid = Body("Kid", Vector3.Zero, mass: 200f);
        var gag = new GameObject("Gag").AddComponent<LevelEndActions>();
        gag.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // its forward is world +X
        gag.kidRb = kid;
        _t.Step(1);
        gag.HitKid();
        _t.Step(3);
        var v = kid.Velocity;
        // A force of 75000 over one 0.02 s step on 200 kg adds 7.5 upwards; the 20000 backwards
        // adds 2. The last argument is the number of decimals compared.
        Assert.Equal(75000f * Step / 200f, v.Y, 1);
        Assert.Equal(-20000f * Step / 200f, v.X, 1); // backwards: against the carrier's forward
        Assert.Equal(0f, v.Z, 2);
    }

    [Fact]
    public void The_crashing_car_bucks_about_the_point_it_hit_not_about_its_centre()
    {
        var car = Body("Car", Vector3.Zero, mass: 10f);
        car.Transform.LocalScale = new Vector3(1, 0.5f, 2);
        var crash = car.GameObject.AddComponent<CarCrash>();
        // Kept off until the references are set and the bodies have settled for two steps, so the
        // run-up begins only when the test enables it.
        crash.Enabled = false;
        crash.rb = car;
        crash.crashPoint = new GameObject("CrashPoint").Transform;
        // One unit ahead of the car's centre, which gives the lifting force a lever arm. The
        // parked box reaches back to z = 1.8 − 0.5 = 1.3, just beyond this point.
        crash.crashPoint.Position = new Vector3(0, 0, 1f);
        var parked = new GameObject("Parked") { Tag = "Car" };
        parked.Transform.Position = new Vector3(0, 0, 1.8f); // meets the car's front end on its way to the crash point
        parked.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        _t.Step(2);
        crash.Enabled = true;
        _t.StepUntil(() => crash.HasCrashed, 1f);
        Assert.True(crash.HasCrashed);
        _t.Step(3); // the buck is a force over the next physics step
        // Lifted at its front, the car pitches nose up: a turn about world −X.
        Assert.True(car.AngularVelocity.X < -0.1f, $"no buck about the impact point: {car.AngularVelocity}");
    }

    [Fact]
    public void A_body_landing_on_a_trampoline_plays_the_jump_on_its_own_animator_and_on_the_scenes()
    {
        var trampoline = new GameObject("Trampoline") { Tag = "Trampoline" };
        // The box is 1 high and centred at −0.5, so its top lies at y = 0, below the falling
        // jumper.
        trampoline.Transform.Position = new Vector3(0, -0.5f, 0);
        trampoline.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var jumper = Body("Jumper", new Vector3(0, 1f, 0), gravity: true);
        var own = jumper.GameObject.AddComponent<Animator>();
        var shown = new GameObject("JumperModel").AddComponent<Animator>();
        var jump = jumper.GameObject.AddComponent<Jump_Controller>();
        jump.anim = shown;
        bool ownJumped = false, shownJumped = false;
        // The two animators may be in the state on different steps, so each sighting is latched;
        // the loop ends once both are seen or after 90 steps.
        for (int i = 0; i < 90 && !(ownJumped && shownJumped); i++)
        {
            _t.Step();
            ownJumped |= own.CurrentState == "Jump";
            shownJumped |= shown.CurrentState == "Jump";
        }
        Assert.True(shownJumped, "the scene's animator was not told to jump");
        Assert.True(ownJumped, "the body's own animator was not told to jump");
    }

    [Fact]
    public void A_touch_hint_stays_until_the_first_touch_and_then_stays_hidden()
    {
        var hint = new GameObject("Hint");
        hint.AddComponent<TouchDown>();
        _t.Step(10);
        Assert.True(hint.ActiveSelf);
        Input.SetMouseButton(0, true); // a touch on the screen reaches the game as the primary button
        _t.Step(2);
        Input.SetMouseButton(0, false);
        _t.Step(5);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void FlyAir_leaves_each_person_to_physics_with_its_animator_agent_and_behaviour_off()
    {
        // A prefab person is used because it already carries the animator, agent and behaviour
        // that must be switched off.
        var person = GameObject.Instantiate(_t.Library.Prefab("people/Civilian"), Vector3.Zero, Quaternion.Identity);
        var gag = new GameObject("Gag").AddComponent<LevelEndActions>();
        gag.statueParts = [person];
        _t.Step(2);
        gag.FlyAir();
        Assert.False(person.GetComponent<Animator>().Enabled);
        Assert.False(person.GetComponent<NavAgent>().Enabled);
        Assert.False(person.GetComponent<NPCSystem>().Enabled);
    }

    [Fact]
    public void Astronauts_tumble_at_25_to_40_radians_a_second_drawn_apart_for_each_axis_and_keep_that_spin()
    {
        var point = new GameObject("Drift").Transform;
        point.Position = new Vector3(0, 20, 0);
        var bodies = Enumerable.Range(0, 4).Select(i =>
        {
            var rb = Body("Astronaut" + i, new Vector3(i * 3, 0, 0));
            rb.IsKinematic = true;
            // Three axes at 40 make a spin of about 69 (40 × √3), so a limit of 80 does not trim
            // the fastest draw.
            rb.MaxAngularVelocity = 80f;
            rb.GameObject.AddComponent<Animator>();
            return rb;
        }).ToArray();
        var fly = new GameObject("SpaceWalk").AddComponent<AstronautFly>();
        fly.floatingPoint = point;
        fly.astronautRb = bodies;
        _t.Step(3);
        foreach (var b in bodies)
        {
            var w = b.AngularVelocity;
            // The range is half a unit wider than 25 to 40 at each end, to allow for drift over
            // the steps.
            foreach (float axis in new[] { w.X, w.Y, w.Z }) Assert.InRange(axis, 24.5f, 40.5f);
            Assert.False(w.X == w.Y && w.Y == w.Z, $"one draw for all three axes: {w}");
        }
    }
}
