/*
 * Checks the camera behaviours by stepping a small test world and comparing poses, zoom, field of
 * view and clip distance with worked numbers. Each test builds its objects in code, sets public
 * fields or input axes, advances the world by frames or seconds, and then asserts. Follow and
 * StartRig build their camera while it is inactive and activate it last, because the components
 * take their starting values when enabled. Input is static, so it is reset before and after each
 * test. The times asserted are cumulative within a test, so changing one step shifts every later
 * check in it.
 */
using Haunt.Engine.UI;
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Rendering;
using Haunt.Game;
using Haunt.Tests;

namespace Haunt.Game.Tests.GhostPlayer;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world; Dispose tears it down.
    /// </summary>
    private readonly TestWorld _t = new();

    /// <summary>
    /// Axis values live in static state that outlasts the world, so a stick left pushed by one test
    /// would otherwise move the next test's camera.
    /// </summary>
    public CameraTests() => Input.Reset();
    public void Dispose() { Input.Reset(); _t.Dispose(); }

    /// <summary>
    /// Builds a follow camera pitched 45 degrees down at the given place. The offset is measured as
    /// camera position minus target position at the final SetActive(true), so the position and the
    /// target must both be set before it.
    /// </summary>
    private static FollowCamera Follow(Transform target, Vector3 at, float smoothing = 0.1f)
    {
        var go = new GameObject("gameCamera");
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.FromEuler(45, 0, 0);
        go.AddComponent<Camera>();
        // Held inactive while the follow component is added and filled in; if it were enabled
        // earlier it would start without a target.
        go.SetActive(false);
        var follow = go.AddComponent<FollowCamera>();
        follow.targetTransform = target;
        follow.smoothingTime = smoothing;
        go.SetActive(true);
        return follow;
    }

    [Fact]
    public void Follow_camera_trails_the_target_at_the_offset_measured_when_enabled()
    {
        var ghost = new GameObject("ghost").Transform;
        var cam = Follow(ghost, new Vector3(0, 8, -8));
        // The ghost stands at the origin, so the offset equals the camera's own position.
        Assert.Equal(new Vector3(0, 8, -8), cam.targetOfs);

        ghost.Position = new Vector3(3, 0, 2);
        _t.Step(2);
        var early = cam.Transform.Position;
        // After two frames the camera must have left 0 but still be short of 2.5 of the 3 units,
        // which tells smoothing from a snap.
        Assert.True(early.X > 0f && early.X < 2.5f, $"a smooth start, not a jump: {early}");
        _t.StepSeconds(1.5f);
        // Target (3, 0, 2) plus offset (0, 8, -8) gives (3, 8, -6).
        Assert.True(Vector3.Distance(new Vector3(3, 8, -6), cam.Transform.Position) < 0.01f, $"settled at {cam.Transform.Position}");

        // A new target keeps the same offset.
        var person = new GameObject("person").Transform;
        person.Position = new Vector3(-4, 0, 0);
        // Swapping the target must not measure the offset again: (-4, 0, 0) plus (0, 8, -8) gives
        // (-4, 8, -8), wherever the camera was at the swap.
        cam.targetTransform = person;
        _t.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(new Vector3(-4, 8, -8), cam.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Follow_camera_snaps_without_smoothing_and_zoom_backs_it_off_along_its_view()
    {
        var ghost = new GameObject("ghost").Transform;
        // A smoothing time of 0.001 s is far below one frame, so the camera is expected on its
        // goal within two steps.
        var cam = Follow(ghost, new Vector3(0, 8, -8), smoothing: 0.001f);
        ghost.Position = new Vector3(1, 0, 0);
        _t.Step(2);
        Assert.True(Vector3.Distance(new Vector3(1, 8, -8), cam.Transform.Position) < 1e-4f);

        // Each frame adds the axis value to the zoom factor. Two frames of 0.7 would add up to
        // 1.4, which has to stop at 1.
        Input.SetAxis("Cam-Zoom-Delta", 0.7f);
        _t.Step(1);
        Input.SetAxis("Cam-Zoom-Delta", 0.7f);
        _t.Step(1);
        Assert.Equal(1f, cam.camZoomFactor);   // clamped
        // The axis is released so that the following frames only move the camera to the zoomed
        // place.
        Input.SetAxis("Cam-Zoom-Delta", 0f);
        _t.Step(2);
        // At full zoom the camera sits 10 units behind its normal place, measured against its own
        // forward direction, so the backing off also raises it.
        var expected = new Vector3(1, 8, -8) - cam.Transform.Forward * 10f;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f, $"{cam.Transform.Position} vs {expected}");
    }

    [Fact]
    public void Level_end_flight_of_0_05_takes_3_seconds_and_stops_following()
    {
        var ghost = new GameObject("ghost").Transform;
        var cam = Follow(ghost, new Vector3(0, 8, -8));
        var view = new GameObject("endView").Transform;
        view.Position = new Vector3(5, 3, 5);
        view.Rotation = MathUtil.FromEuler(10, 180, 0);

        cam.SetCameraLerpDuration(0.05f);
        // The setter scales its argument: 0.05 becomes 3 s, a factor of 60.
        Assert.Equal(3f, cam.lerpDuration, 4);
        cam.SetCameraLevelEndTransform(view);
        _t.StepSeconds(0.25f);
        // A quarter of a second into the 3 s flight, the camera must still be more than 5 units
        // from the view, which rules out a jump at the start.
        Assert.True(Vector3.Distance(view.Position, cam.Transform.Position) > 5f, "eases out of its place");
        // Brings the flight to 2.85 s, where the pose must match almost fully although the time is
        // not yet up.
        _t.StepSeconds(2.6f);
        Assert.True(Vector3.Distance(view.Position, cam.Transform.Position) < 0.01f);
        Assert.True(MathUtil.Angle(view.Rotation, cam.Transform.Rotation) < 0.5f);

        // Until 3 s the camera still homes in on the view; after that it rests, and never follows the ghost again.
        view.Position += Vector3.UnitX;
        _t.StepSeconds(0.1f);
        Assert.True(Vector3.Distance(view.Position, cam.Transform.Position) < 0.5f, "still flying at 2.95 s");
        // Crosses the end of the flight, at about 3.05 s, so the pose stored next is the resting
        // one.
        _t.StepSeconds(0.1f);
        var rest = cam.Transform.Position;
        // Both the view and the ghost are moved after the end; an exactly unchanged position shows
        // that neither steers the camera any longer.
        view.Position += Vector3.UnitX;
        ghost.Position = new Vector3(-10, 0, 0);
        _t.StepSeconds(1f);
        Assert.Equal(rest, cam.Transform.Position);
        Assert.True(Vector3.Distance(view.Position, rest) > 0.5f, "the flight is over after 3 s");
    }

    /// <summary>
    /// True when the point is in front of the camera (positive Z) and at least 8 percent of the
    /// reference canvas away from each edge. The margin makes a body that only touches the border
    /// count as lost.
    /// </summary>
    private static bool InsideWithMargin(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        var size = CanvasScaler.Reference;
        return s.Z > 0 && s.X > size.X * 0.08f && s.X < size.X * 0.92f && s.Y > size.Y * 0.08f && s.Y < size.Y * 0.92f;
    }

    /// <summary>
    /// Each row is a label for failure messages and the body positions to frame. The single-body
    /// row doubles as the case where the authored view already suffices and must stay untouched.
    /// </summary>
    public static TheoryData<string, Vector3[]> GagSpreads() => new()
    {
        { "one body in the view's middle", [new Vector3(0, 0.5f, 6)] },
        { "a body flung far to the left", [new Vector3(0, 0.5f, 6), new Vector3(-9, 0.5f, 7)] },
        { "a body thrown high", [new Vector3(0, 0.5f, 6), new Vector3(1, 9, 6)] },
        { "bodies scattered on both sides and behind", [new Vector3(-6, 0, 3), new Vector3(7, 0, 9), new Vector3(0, 4, 14)] },
    };

    [Theory]
    [MemberData(nameof(GagSpreads))]
    public void The_level_end_view_keeps_every_framed_body_inside_the_frame_and_comes_no_nearer_than_the_authored_view(string spread, Vector3[] points)
    {
        var cam = Follow(new GameObject("ghost").Transform, new Vector3(0, 8, -8));
        var view = new GameObject("endView").Transform;
        view.Position = new Vector3(0, 6, -2);
        view.Rotation = MathUtil.FromEuler(40, 0, 0);
        var framed = new List<Vector3>(points);
        // By the factor of 60, 0.01 gives a 0.6 s flight, so the 3 s stepped below leave ample
        // time to settle on the framing.
        cam.SetCameraLerpDuration(0.01f);
        cam.SetCameraLevelEndTransform(view);
        // Called after the end transform is set, as the framing widens that view rather than
        // replacing it.
        cam.FrameLevelEnd(framed);
        _t.StepSeconds(3f);
        foreach (var p in points) Assert.True(InsideWithMargin(cam.cam, p), $"{spread}: {p} is out of frame at {cam.cam.WorldToScreenPoint(p)}");
        // Signed distance from the authored view along its forward axis: positive means nearer to
        // the scene, zero or negative means level with it or backed off. Sideways shifts do not
        // count.
        float along = Vector3.Dot(cam.Transform.Position - view.Position, view.Forward);
        Assert.True(along < 0.01f, $"{spread}: the camera came {along:0.00} m nearer than the end view");
        Assert.True(MathUtil.Angle(view.Rotation, cam.Transform.Rotation) < 0.5f, $"{spread}: the preferred angle was lost");
        if (points.Length == 1) Assert.True(Vector3.Distance(view.Position, cam.Transform.Position) < 0.01f, "a body that fits moves nothing");
    }

    [Fact]
    public void The_level_end_view_follows_a_body_as_it_flies_off_and_rests_without_one()
    {
        var cam = Follow(new GameObject("ghost").Transform, new Vector3(0, 8, -8));
        var view = new GameObject("endView").Transform;
        view.Position = new Vector3(0, 6, -2);
        view.Rotation = MathUtil.FromEuler(40, 0, 0);
        var framed = new List<Vector3> { new(0, 0.5f, 6) };
        cam.SetCameraLerpDuration(0.01f);
        cam.SetCameraLevelEndTransform(view);
        cam.FrameLevelEnd(framed);
        _t.StepSeconds(1f);
        // The loop runs 120 frames, two seconds at 60 frames a second, and carries the body 12
        // units sideways and 6 up. Frames 0 to 30 are not checked, which gives the camera time to
        // catch up.
        for (int i = 0; i < 120; i++)
        {
            framed[0] += new Vector3(0.1f, 0.05f, 0); // 6 m/s sideways and up
            _t.Step(1);
            if (i > 30) Assert.True(InsideWithMargin(cam.cam, framed[0]), $"lost the body at step {i}: {cam.cam.WorldToScreenPoint(framed[0])}");
        }
        // The test changes the very list it handed over, so the camera has to read that list live.
        // Once it is empty, the camera must hold its place exactly and not return to the authored
        // view.
        framed.Clear();
        var rest = cam.Transform.Position;
        _t.StepSeconds(1f);
        Assert.Equal(rest, cam.Transform.Position);
    }

    /// <summary>
    /// Builds the game camera, its hidden UI and the intro camera. The intro camera's object is
    /// activated last, since enabling it scales lerpDuration by 20 and switches the game camera
    /// off, which needs gameCamera and the other fields set.
    /// </summary>
    private (StartCamera start, Camera game, GameObject ui) StartRig(float lerpDuration)
    {
        var game = new GameObject("gameCamera");
        game.Transform.Position = new Vector3(0, 8, -8);
        game.Transform.Rotation = MathUtil.FromEuler(45, 0, 0);
        var gameCam = game.AddComponent<Camera>();
        var ui = new GameObject("gameUI");
        ui.SetActive(false);
        var go = new GameObject("startCamera");
        go.Transform.Position = new Vector3(10, 20, -20);
        go.SetActive(false);
        go.AddComponent<Camera>();
        var start = go.AddComponent<StartCamera>();
        start.gameCamera = gameCam;
        start.gameUI = ui;
        start.lerpDuration = lerpDuration;
        go.SetActive(true);
        return (start, gameCam, ui);
    }

    [Fact]
    public void Start_camera_flies_in_from_1_s_and_hands_over_at_2_5_s()
    {
        var (start, game, ui) = StartRig(lerpDuration: 0.05f); // 1 s of flight after × 20
        Assert.Equal(1f, start.lerpDuration, 4);
        Assert.False(game.Enabled);
        var host = new GameObject("host").AddComponent<Marker>();
        // Timer is only a routine and must be started by some behaviour; a separate host drives it
        // here, as the start camera's own object is destroyed at the end.
        host.StartRoutine(start.Timer());

        // Checked at 0.95 s and again at 1.05 s, on either side of the 1 s wait before the flight.
        _t.StepSeconds(0.95f);
        Assert.False(start.levelStartLerp);
        Assert.Equal(new Vector3(10, 20, -20), start.Transform.Position);
        _t.StepSeconds(0.1f);
        Assert.True(start.levelStartLerp);

        // Shorter than the 1.5 s flight window: it reaches the game camera's pose and rests there.
        _t.StepSeconds(1.2f);
        Assert.True(Vector3.Distance(game.Transform.Position, start.Transform.Position) < 0.01f);
        Assert.False(game.Enabled);
        Assert.False(ui.ActiveSelf);

        // Passes 2.5 s, reaching about 2.55 s.
        _t.StepSeconds(0.3f);
        Assert.True(game.Enabled);
        Assert.True(ui.ActiveSelf);
        Assert.True(start.GameObject.IsDestroyed);
    }

    [Fact]
    public void Start_camera_longer_flight_is_cut_short_by_the_hand_over()
    {
        var (start, game, _) = StartRig(lerpDuration: 5f); // 100 s
        new GameObject("host").AddComponent<Marker>().StartRoutine(start.Timer());
        // Only 1.45 s of the 100 s flight have run by now, so the camera is still far out when the
        // hand-over comes.
        _t.StepSeconds(2.45f);
        Assert.True(Vector3.Distance(game.Transform.Position, start.Transform.Position) > 1f, "far from the game camera when cut");
        _t.StepSeconds(0.1f);
        Assert.True(start.GameObject.IsDestroyed);
        Assert.True(game.Enabled);
    }

    [Fact]
    public void Start_camera_enabled_twice_multiplies_its_flight_by_400()
    {
        var (start, _, _) = StartRig(lerpDuration: 0.5f);
        // Every enable multiplies the duration by 20 in place: 0.5 becomes 10 on activation and
        // 200 on the second enable.
        start.Enabled = false;
        start.Enabled = true;
        Assert.Equal(200f, start.lerpDuration, 3);
    }

    [Fact]
    public void Look_at_faces_the_follow_camera_and_does_nothing_without_one()
    {
        var sign = new GameObject("sign");
        var look = sign.AddComponent<LookAt>();
        _t.Step(1);
        Assert.Equal(Quaternion.Identity, sign.Transform.Rotation);

        var cam = Follow(new GameObject("ghost").Transform, new Vector3(5, 0, 0));
        // The sign was enabled before a camera existed, so it is enabled again to pick up the new
        // one.
        look.Enabled = false;
        look.Enabled = true;
        _t.Step(1);
        // The sign is at the origin and the camera at (5, 0, 0), so facing it means looking along
        // +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, sign.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Orthographic_follow_camera_starts_half_zoomed_and_eases_its_size()
    {
        var go = new GameObject("orthoCamera");
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        // The projection is set before activation, as the starting zoom factor of 0.5 is chosen
        // when the follow component is enabled.
        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        var follow = go.AddComponent<FollowCamera>();
        follow.targetTransform = new GameObject("ghost").Transform;
        go.SetActive(true);
        Assert.Equal(0.5f, follow.camZoomFactor);
        _t.Step(3);
        // After three frames the size must lie strictly between the authored 10 and the final 3.5,
        // so it eases rather than jumps.
        Assert.InRange(cam.OrthographicSize, 3.6f, 9.9f);
        _t.StepSeconds(2f);
        Assert.Equal(3.5f, cam.OrthographicSize, 3);
    }

    [Fact]
    public void Camera_clipper_pushes_the_near_plane_out_when_anything_enters()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var zone = new GameObject("zone");
        var trigger = zone.AddComponent<Haunt.Engine.Physics.BoxCollider>();
        trigger.IsTrigger = true;
        // The zone reaches 1 unit from the origin on each axis, so the mover at x = 10 starts well
        // outside and the near plane keeps 0.1.
        trigger.Size = new Vector3(2, 2, 2);
        zone.AddComponent<CameraClipper>().cam = cam;
        var mover = new GameObject("mover");
        mover.Transform.Position = new Vector3(10, 0, 0);
        var rb = mover.AddComponent<Haunt.Engine.Physics.Rigidbody>();
        // Without gravity the mover stays where it is put, so only the move to the origin can
        // trigger the zone.
        rb.UseGravity = false;
        mover.AddComponent<Haunt.Engine.Physics.SphereCollider>().Radius = 0.3f;
        _t.Step(3);
        Assert.Equal(0.1f, cam.NearClip, 4);
        mover.Transform.Position = Vector3.Zero;
        _t.Step(3);
        Assert.Equal(2.5f, cam.NearClip);
    }

    [Fact]
    public void Smooth_look_at_turns_only_about_the_vertical_unless_told_to_pitch()
    {
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(5, 5, 0);
        var look = new GameObject("looker").AddComponent<SmoothLookAt>();
        look.m_Target = target;
        // The high speed makes the turn finish well within the stepped time, leaving only the
        // final direction to check.
        look.m_Speed = 1000f;
        _t.StepSeconds(0.5f);
        // The target is 5 across and 5 up; with the height ignored, the direction left is +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, look.Transform.Forward) < 1e-3f, $"forward {look.Transform.Forward}");

        var cam = new GameObject("main").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        look.isY = true;
        look.cam = cam;
        _t.StepSeconds(1f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), look.Transform.Forward) < 1e-3f);
        // One second at 5 degrees a second takes 60 to 55.
        Assert.InRange(cam.FieldOfView, 54.9f, 55.1f);   // 5 degrees a second toward 50
    }

    [Fact]
    public void Camera_mover_turns_about_the_vertical_through_its_player_with_the_pointer()
    {
        var rig = new GameObject("rig").AddComponent<CameraMover>();
        rig.Transform.Position = new Vector3(0, 0, -5);
        var pivot = new GameObject("pivot");
        rig.player = pivot;
        rig.sensitivity = 2f;
        // A pointer move of 45 times the sensitivity of 2 gives a turn of 90 degrees, applied
        // within a single frame.
        Input.SetAxis("Mouse X", 45f);
        _t.Step(1);
        Input.SetAxis("Mouse X", 0f);
        // 90 degrees about the downward vertical through the origin: from -Z round to +X.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), rig.Transform.Position) < 1e-3f, $"at {rig.Transform.Position}");
    }

    /// <summary>
    /// Empty behaviour whose only use is to host routines in the start camera tests.
    /// </summary>
    public sealed class Marker : Behaviour { }
}
