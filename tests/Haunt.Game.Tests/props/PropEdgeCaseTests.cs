/*
 * Tries the level-end actions and the car crash in cases the test scenes do not single out: two
 * movers at once, missing or empty groups, wrong tags and a crash that never comes. The fixtures
 * are built from code, so a test sets just the fields its action needs, calls the action or
 * enables the component, and steps the world. Body, Floor and Car are the shared builders, while
 * the world `_t` and the logged `_lines` come from the base class.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Props;

/// <summary>Edge cases of the props on small fixtures built in code.</summary>
public class PropEdgeCaseTests : GameWorldTest
{

    /// <summary>
    /// By default neither kinematic nor under gravity, so the body floats where it is put until
    /// something pushes it. It has a box collider, so it can be hit.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 at, bool kinematic = false, bool gravity = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    private static GameObject Floor()
    {
        var floor = new GameObject("Floor");
        // The box is one unit thick and centred at −0.5, so its top lies at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        return floor;
    }

    [Fact]
    public void Flying_and_riding_on_one_component_run_both_movers_each_frame_along_the_bodys_own_axes()
    {
        var body = Body("Kid", Vector3.Zero, kinematic: true);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward is world +X
        var crank = new GameObject("Crank").Transform;
        var gag = new GameObject("Gag").AddComponent<LevelEndActions>();
        gag.npcRb = body;
        gag.pedal = crank;
        gag.FlyKid();
        gag.BikePush();
        // One second: riding adds 4.5 along the body's forward, which is world +X after the
        // quarter turn, and flying adds 2.5 upwards. A mover that shut the other off would leave
        // one of the two at 0.
        _t.Step(60);
        Assert.True(Vector3.Distance(new Vector3(4.5f, 2.5f, 0f), body.Position) < 0.01f, $"at {body.Position}");
    }

    [Fact]
    public void Letting_the_rider_fall_without_a_ride_still_releases_the_body_and_stops_the_riders_animator()
    {
        var bike = Body("Bike", Vector3.Zero, kinematic: true);
        var rider = new GameObject("Rider").AddComponent<Animator>();
        var gag = new GameObject("Gag").AddComponent<LevelEndActions>();
        gag.npcRb = bike;
        gag.bikerAnim = rider;
        // BikePush was not called before, so the release must not depend on a ride being under
        // way.
        gag.BikeRagdoll();
        Assert.False(gag.IsUsingBike);
        Assert.False(bike.IsKinematic);
        Assert.False(rider.Enabled);
    }

    [Fact]
    public void The_burned_look_changes_only_the_first_of_three_material_slots()
    {
        Material[] slots = [new() { Name = "Skin" }, new() { Name = "Shirt" }, new() { Name = "Pants" }];
        var mesh = new GameObject("Body").AddComponent<RiggedRenderer>();
        // The renderer gets a list of its own, so `slots` still holds the three materials to
        // compare with after the change.
        mesh.SharedMaterials = new List<Material>(slots);
        var burned = new Material { Name = "Burnt" };
        var gag = new GameObject("Gag").AddComponent<LevelEndActions>();
        gag.burnMeshes = [mesh];
        gag.burnedChar = burned;
        gag.BurnChar();
        Assert.Equal([burned, slots[1], slots[2]], mesh.SharedMaterials);
    }

    [Fact]
    public void Group_actions_on_empty_groups_do_nothing()
    {
        var gag = new GameObject("Gag").AddComponent<LevelEndActions>();
        var statue = Body("Statue", new Vector3(0, 3, 0), kinematic: true);
        gag.statue = statue;
        // Only the statue is set; the groups are left as a new component has them.
        // Record.Exception returns null when none of the calls throws.
        Assert.Null(Record.Exception(() =>
        {
            gag.FlyAir();
            gag.Escalator();
            gag.ActivateSand();
            gag.ActivatePoolRigidbody();
            gag.BurnChar();
            gag.makeStatueDestroy();
        }));
        // The removal is checked after a few steps. Only the statue's body component goes; its
        // object and position remain.
        _t.Step(5);
        Assert.True(statue.IsDestroyed);
        Assert.Equal(new Vector3(0, 3, 0), statue.Transform.Position); // the object stays where it was
    }

    [Fact]
    public void A_collider_with_another_tag_entering_the_persons_trigger_changes_nothing()
    {
        Floor();
        var person = GameObject.Instantiate(_t.Library.Prefab("people/Body"), Vector3.Zero, Quaternion.Identity);
        var gag = person.AddComponent<LevelEndActions>();
        var box = new GameObject("Crate");
        box.Tag = "Untagged";
        box.Transform.Position = new Vector3(3, 0.9f, 0);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        _t.Step(5);
        // Sixty steps of 0.1 carry the trigger from x = 3 to −3, straight through the person at
        // the origin.
        for (int i = 0; i < 60; i++) { box.Transform.Position -= new Vector3(0.1f, 0, 0); _t.Step(); }
        Assert.True(gag.Enabled);
        Assert.True(person.GetComponent<Animator>().Enabled);
        box.Tag = "Hurdle";
        // Back to the start, with three steps there, so the tagged box is seen outside the person
        // before it enters again. The second pass differs from the first in the tag alone, which
        // proves that the path does reach the person.
        box.Transform.Position = new Vector3(3, 0.9f, 0);
        _t.Step(3);
        for (int i = 0; i < 60 && gag.Enabled; i++) { box.Transform.Position -= new Vector3(0.1f, 0, 0); _t.Step(); }
        Assert.False(gag.Enabled); // the same path with the tag knocks the person over
        Assert.False(person.GetComponent<Animator>().Enabled);
    }

    /// <summary>
    /// A car at x = −8 with its crash point at x = 0, both at height 0.5. The component starts
    /// disabled, so the car waits until the test enables it.
    /// </summary>
    private CarCrash Car(out Transform crashPoint)
    {
        Floor();
        var car = Body("Car", new Vector3(-8, 0.5f, 0), kinematic: true, gravity: true);
        var crash = car.GameObject.AddComponent<CarCrash>();
        crash.Enabled = false;
        crash.rb = car;
        crashPoint = new GameObject("CrashPoint").Transform;
        crashPoint.Position = new Vector3(0, 0.5f, 0);
        crash.crashPoint = crashPoint;
        for (int i = 0; i < 4; i++)
        {
            // Wheels 0 and 1 sit at −0.6 along X and 2 and 3 at 0.6; even ones are at +1.2 along Z
            // and odd ones at −1.2.
            var wheel = Body("Wheel" + i, car.Position + new Vector3(i < 2 ? -0.6f : 0.6f, -0.2f, i % 2 == 0 ? 1.2f : -1.2f), kinematic: true, gravity: true);
            wheel.Transform.LocalScale = new Vector3(0.3f);
            // Attached with the world position kept, so the wheel stays at the offset given above.
            wheel.Transform.SetParent(car.Transform, true);
            crash.wheels.Add(wheel);
        }
        return crash;
    }

    [Fact]
    public void A_car_that_never_hits_anything_keeps_closing_in_and_comes_to_rest_at_its_crash_point()
    {
        var car = Car(out var crashPoint);
        _t.Step(10);
        Assert.Equal(-8f, car.Transform.Position.X, 3);
        // Enabling takes effect at once: the approach is on and the body released before the next
        // step.
        car.Enabled = true;
        Assert.True(car.translateCrashPoint);
        Assert.False(car.rb.IsKinematic);
        _t.StepSeconds(0.1f);
        float early = car.Transform.Position.X;
        _t.StepSeconds(3f);
        // After 0.1 s the car is under way but has not arrived, so it closes in over time and does
        // not jump to the point.
        Assert.True(early > -8f && early < car.Transform.Position.X);
        Assert.True(Vector3.Distance(car.Transform.Position, crashPoint.Position) < 0.05f, $"at {car.Transform.Position}");
        Assert.DoesNotContain("Crash", _lines);
    }

    [Fact]
    public void Only_a_car_stops_the_approach_and_a_second_car_hit_after_the_crash_does_nothing()
    {
        var car = Car(out _);
        // Halfway along the car's path and without the car tag, so meeting it must not count as a
        // crash.
        var bin = Body("Bin", new Vector3(-4, 0.5f, 0), kinematic: true);
        bin.GameObject.Tag = "Untagged";
        car.Enabled = true;
        _t.StepSeconds(2f);
        Assert.True(car.translateCrashPoint); // the bin did not stop it
        Assert.False(car.HasCrashed);

        // Placed only now, just beyond the crash point, where the arriving car touches it. Its tag
        // is what makes this contact a crash.
        var parked = Body("Parked", new Vector3(0.8f, 0.5f, 0), kinematic: true);
        parked.GameObject.Tag = "Car";
        _t.StepUntil(() => car.HasCrashed, 2f);
        Assert.Equal(1, _lines.Count(l => l == "Crash"));
        Assert.All(car.wheels, w => Assert.Null(w.Transform.Parent));
        var second = Body("Second", car.Transform.Position + new Vector3(0, 0, 1.5f), kinematic: true);
        second.GameObject.Tag = "Car";
        // Thirty steps of 0.05 bring the second car the 1.5 units to where the first one stands.
        // The line count covers the whole test, so a second crash would make it 2.
        for (int i = 0; i < 30; i++) { second.Transform.Position -= new Vector3(0, 0, 0.05f); _t.Step(); }
        Assert.Equal(1, _lines.Count(l => l == "Crash"));
        Assert.False(car.translateCrashPoint);
    }
}
