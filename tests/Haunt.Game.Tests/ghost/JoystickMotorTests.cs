/*
 * Checks the joystick motor on a bare body: how stick values become headings, how fast the body
 * moves and turns, and how it treats gravity, targets and walls. Some tests set input axes and let
 * the test world step, which covers the path from stick through camera to motion. Others call
 * `SetWorldInput` followed by `Step(0.02f)`, which leaves the stick and camera out and makes one
 * step's result exact. Headings are degrees on the ground plane, with 0 along +Z and 90 along +X.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Game;
using Haunt.Tests;

namespace Haunt.Game.Tests.GhostPlayer;

public sealed class JoystickMotorTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Transform _camera;

    public JoystickMotorTests()
    {
        Input.Reset();
        // Looking along +Z, pitched down like the game camera: the pitch must not change headings.
        _camera = new GameObject("camera").Transform;
        _camera.Rotation = MathUtil.FromEuler(45, 0, 0);
    }

    public void Dispose() { Input.Reset(); _t.Dispose(); }

    /// <summary>
    /// The rotation is set before the motor is added, because the motor takes its heading from the
    /// body when it is enabled. Gravity is zero so that position checks see only the motion from
    /// the input.
    /// </summary>
    private JoystickCharacterMotor Body(float heading = 0f)
    {
        var go = new GameObject("body");
        go.Transform.Rotation = MathUtil.FromEuler(0, heading, 0);
        var motor = go.AddComponent<JoystickCharacterMotor>();
        motor.cameraTransform = _camera;
        motor.gravity = Vector3.Zero;
        return motor;
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f, 0.5f)]     // up: along the view
    [InlineData(0.5f, 0f, 90f, 0.5f)]    // right
    [InlineData(-0.7f, 0f, -90f, 0.7f)]  // left
    [InlineData(0f, -1f, 180f, 1f)]      // down
    [InlineData(3f, 0f, 90f, 1f)]        // longer than 1 is clamped
    [InlineData(0.0005f, 0.0005f, 0f, 0f)] // below 0.001 is no input
    public void Stick_becomes_a_camera_relative_heading_and_tilt(float x, float y, float angle, float tilt)
    {
        JoystickCharacterMotor.GetJoyAngleAndTilt(_camera, x, y, JoystickCharacterMotor.WorldPlane.XZ, out var a, out var t);
        // Straight down may come out as 180 or -180, which are the same heading, so both are
        // folded to 180 before comparing.
        Assert.Equal(angle, MathF.Abs(a) == 180f ? 180f : a, 3);
        Assert.Equal(tilt, t, 4);
    }

    [Fact]
    public void Stick_up_follows_a_turned_camera()
    {
        // The camera looks along +X here, so pushing the stick up must move the body along +X. One
        // second at 10 per second gives nearly 10 units, less what the initial quarter turn costs.
        _camera.Rotation = MathUtil.FromEuler(30, 90, 0);
        var motor = Body();
        Input.SetAxis("Vertical", 1f);
        _t.StepSeconds(1f);
        var p = motor.Transform.Position;
        Assert.True(p.X > 9f && MathF.Abs(p.Z) < 0.3f, $"moved to {p}");
        Assert.Equal(90f, motor.GetOrientAngle(), 1);
    }

    // World headings: aim holds the facing, move gives the motion; speeds 10 / 6 / 4 per second at full tilt.
    [Theory]
    [InlineData(0f, 10f)]   // straight ahead of the heading
    [InlineData(180f, 4f)]  // straight behind
    [InlineData(90f, 6f)]   // sideways
    public void Full_tilt_moves_at_the_speed_of_its_direction(float moveHeading, float speed)
    {
        var motor = Body();
        // The arguments are move heading, move tilt, aim heading and aim tilt. Aiming at 0 with
        // full tilt pins the facing, so only the angle between motion and facing selects the
        // speed: straight ahead covers 10 * 0.02 = 0.2 in the step, straight behind 0.08.
        motor.SetWorldInput(moveHeading, 1f, 0f, 1f);
        motor.Step(0.02f);
        var expected = JoystickCharacterMotor.AngleToWorldVec(moveHeading, JoystickCharacterMotor.WorldPlane.XZ) * speed * 0.02f;
        Assert.True(Vector3.Distance(expected, motor.Transform.Position) < 1e-4f, $"at {motor.Transform.Position}, wanted {expected}");
        Assert.Equal(0f, motor.GetOrientAngle(), 3);
    }

    [Fact]
    public void Turns_toward_the_motion_at_most_turn_speed()
    {
        var motor = Body();
        // With no aim tilt the body turns toward its motion, and the turn rate scales with the
        // move tilt. Full tilt gives 720 * 0.02 = 14.4 degrees and half tilt 7.2, so 21.6 after
        // two steps. Twenty more half-tilt steps could turn 144 degrees, but the heading must stop
        // at 90 without overshooting.
        motor.SetWorldInput(90f, 1f, 0f, 0f);
        motor.Step(0.02f);
        Assert.Equal(720f * 0.02f, motor.GetOrientAngle(), 3);
        motor.SetWorldInput(90f, 0.5f, 0f, 0f);
        motor.Step(0.02f);
        Assert.Equal(14.4f + 7.2f, motor.GetOrientAngle(), 3);
        for (int i = 0; i < 20; i++) motor.Step(0.02f);
        Assert.Equal(90f, motor.GetOrientAngle(), 3);
        Assert.Equal(90f, MathUtil.ToEuler(motor.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void Turns_along_the_shorter_arc()
    {
        // From 170 to -170 the short way is 20 degrees upward through 180. One step covers 14.4 of
        // them, and the heading is reported as 184.4 rather than wrapped to -175.6.
        var motor = Body(heading: 170f);
        motor.SetWorldInput(-170f, 1f, 0f, 0f);
        motor.Step(0.02f);
        Assert.Equal(184.4f, motor.GetOrientAngle(), 2);
    }

    [Fact]
    public void Without_input_keeps_its_heading_and_only_gravity_moves_it()
    {
        var motor = Body(heading: 40f);
        // Gravity acts as a plain velocity in this step: -2 * 0.02 = -0.04 of height.
        motor.gravity = new Vector3(0, -2, 0);
        motor.SetWorldInput(0f, 0f, 0f, 0f);
        motor.Step(0.02f);
        Assert.Equal(40f, motor.GetOrientAngle(), 3);
        Assert.Equal(Vector3.Zero, motor.GetLocalDir());
        Assert.True(Vector3.Distance(new Vector3(0, -0.04f, 0), motor.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void Aiming_stick_sets_the_facing_while_the_movement_stick_sets_the_motion()
    {
        var motor = Body();
        Input.SetAxis("Horizontal2", 1f);   // aim right (+X)
        Input.SetAxis("Vertical", 1f);      // move along the view (+Z)
        _t.StepSeconds(1f);
        // The body faces +X while it travels along +Z, so its position and its heading have to be
        // checked separately.
        Assert.Equal(90f, motor.GetOrientAngle(), 1);
        var p = motor.Transform.Position;
        Assert.True(p.Z > 4f && MathF.Abs(p.X) < 0.2f, $"moved to {p}");
        // Seen from the body, the motion is to its left.
        Assert.Equal(-1f, motor.GetLocalDir().X, 3);
    }

    [Fact]
    public void Heading_is_taken_from_the_body_each_time_it_is_enabled()
    {
        var motor = Body(heading: 90f);
        Assert.Equal(90f, motor.GetOrientAngle(), 3);
        // The rotation changes while the motor is off, so the new heading can only come from the
        // motor reading the body again when it is enabled.
        motor.Enabled = false;
        motor.Transform.Rotation = MathUtil.FromEuler(0, -45, 0);
        motor.Enabled = true;
        Assert.Equal(-45f, motor.GetOrientAngle(), 3);
    }

    [Fact]
    public void Face_target_mode_looks_at_the_target_and_keeps_the_stick_heading()
    {
        var motor = Body();
        var target = new GameObject("person").Transform;
        target.Position = new Vector3(1, 0, 1);
        // With `isPosses` set, the transform turns to the target at (1, 0, 1), which is 45
        // degrees, while the motor's own heading stays 0. The two values are separate, and code
        // that reads `GetOrientAngle` does not get the direction shown.
        motor.isPosses = true;
        motor.targetTransform = target;
        motor.SetWorldInput(0f, 0f, 0f, 0f);
        motor.Step(0.02f);
        Assert.Equal(45f, MathUtil.ToEuler(motor.Transform.Rotation).Y, 1);
        Assert.Equal(0f, motor.GetOrientAngle(), 3);
    }

    [Fact]
    public void Driver_feeds_the_motion_to_the_animator()
    {
        var motor = Body();
        var animator = motor.GameObject.AddComponent<Haunt.Engine.Animation.Animator>();
        var driver = motor.GameObject.AddComponent<JoystickAnimationDriver>();
        // The driver finds the motor and the animator on its own object, so both must be there
        // before it is added.
        Assert.Same(motor, driver.charaMotor);
        Assert.Same(animator, driver.animator);
        motor.SetWorldInput(90f, 0.5f, 0f, 1f);
        motor.Step(0.02f);
        Assert.Equal(0.5f, motor.GetLocalDir().X, 3);
        Assert.Equal(0f, motor.GetLocalDir().Z, 3);
    }

    [Fact]
    public void A_body_without_a_rigid_body_slides_along_a_wall_instead_of_walking_through()
    {
        // The wall is 0.2 thick and centred at z = 2, so its near face is at 1.9. The body has to
        // stop short of that face by roughly its own radius, while the sideways part of the push
        // carries on along X.
        var wall = new GameObject("Wall") { Layer = GameLayers.Wall };
        wall.Transform.Position = new Vector3(0, 1, 2);
        wall.AddComponent<Haunt.Engine.Physics.BoxCollider>().Size = new Vector3(40, 2, 0.2f);
        var motor = Body();
        _t.Step(1);
        // Pushing up and right into the wall: the body stops at its face and slides right.
        motor.SetWorldInput(45f, 1f, 0f, 1f);
        for (int i = 0; i < 60; i++) motor.Step(0.02f);
        var p = motor.Transform.Position;
        Assert.InRange(p.Z, 1.55f, 1.66f);
        Assert.True(p.X > 3f, $"slid along to {p}");
    }

    /// <summary>
    /// A positive angle here turns +Z toward -X on the XZ plane, which is the opposite sense to
    /// headings, where 90 degrees points to +X.
    /// </summary>
    [Theory]
    [InlineData(JoystickCharacterMotor.WorldPlane.XZ, 0f, 0f, 1f, 90f, -1f, 0f, 0f)]
    [InlineData(JoystickCharacterMotor.WorldPlane.XY, 1f, 0f, 0f, 90f, 0f, 1f, 0f)]
    [InlineData(JoystickCharacterMotor.WorldPlane.ZY, 0f, 0f, 1f, 90f, 0f, 1f, 0f)]
    public void Vectors_turn_on_their_plane(JoystickCharacterMotor.WorldPlane plane, float x, float y, float z, float angle, float ex, float ey, float ez)
    {
        var r = JoystickCharacterMotor.RotateVecOnPlane(new Vector3(x, y, z), angle, plane);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), r) < 1e-5f, $"got {r}");
    }

    [Fact]
    public void Direction_shorter_than_the_limit_gives_the_fallback()
    {
        // Height is ignored on the XZ plane, so (0.0001, 5, 0) counts as only 0.0001 long and
        // returns the fallback of 33. The vector (2, 0, 0) is long enough and gives its real
        // heading of 90.
        Assert.Equal(33f, JoystickCharacterMotor.GetAngleFromDir(new Vector3(0.0001f, 5f, 0f), JoystickCharacterMotor.WorldPlane.XZ, 33f));
        Assert.Equal(90f, JoystickCharacterMotor.GetAngleFromDir(new Vector3(2f, 0f, 0f), JoystickCharacterMotor.WorldPlane.XZ, 33f), 4);
    }
}
