/*
 * Checks that objects moved only in fixed physics steps are drawn smoothly between steps, while
 * the simulated transforms stay untouched. Each test builds a TestWorld, adds a StepMover or
 * Rigidbody, runs frames, then compares the pose reported by World.Current.Interpolation with the
 * simulated Transform. The expected picture lags the simulation by up to one step of 0.02 seconds,
 * scaled by one minus Fraction. Sudden jumps, moves made in frame updates, re-parenting and
 * disabling must instead show the object exactly where it is. The TestWorld has to exist before
 * Poses is read, because that property goes through the current world.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Tests.Rendering;

/// <summary>Moves its object along +X at a constant speed, and turns it, in physics steps only.</summary>
internal sealed class StepMover : Behaviour, IMovesInPhysicsSteps
{
    /// <summary>
    /// Units per second, so a step of 0.02 seconds at the default speed moves the object 0.06
    /// units, the figure the tests compute with. The turn rate starts at zero.
    /// </summary>
    public float Speed = 3f, TurnDegreesPerSecond;
    /// <summary>
    /// The transform is written here and not in an update, so a frame that runs no physics step
    /// leaves the simulated pose exactly as it was.
    /// </summary>
    protected internal override void OnPhysicsStep()
    {
        Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
        if (TurnDegreesPerSecond != 0f) Transform.Rotate(Vector3.UnitY, TurnDegreesPerSecond * Time.DeltaTime, worldSpace: true);
    }
}

/// <summary>Runs an action in every frame's update, after the physics steps.</summary>
internal sealed class FrameAction : Behaviour
{
    /// <summary>
    /// May stay null, in which case the update does nothing.
    /// </summary>
    public Action<Transform> Action;
    protected internal override void OnUpdate() => Action?.Invoke(Transform);
}

public class MotionInterpolationTests
{
    /// <summary>
    /// Looked up on each use rather than stored, so it follows the world of the test that is
    /// running.
    /// </summary>
    private static MotionInterpolation Poses => World.Current.Interpolation;

    /// <summary>
    /// The three rates cover frames shorter than a step (1/60 and 1/144) and longer than a step
    /// (1/45).
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 45f)]
    public void A_body_moved_in_steps_is_drawn_advancing_by_the_frame_time_every_frame(float frame)
    {
        using var tw = new TestWorld();
        var mover = new GameObject("Mover").AddComponent<StepMover>();
        var part = new GameObject("Part");
        part.Transform.SetParent(mover.Transform, false);
        // The part is offset off the movement axis, so a lost Y or Z offset would show in the
        // carried-part check.
        part.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        // Warm-up frames let at least one step run at the fastest rate (5/144 is about 0.035
        // seconds), so there is already a drawn pose to measure from.
        for (int i = 0; i < 5; i++) tw.World.Frame(frame);

        float step = tw.World.Time.FixedDeltaTime, owed = 0f;
        float lastDrawn = Poses.DrawPosition(mover.Transform).X;
        int framesWithoutStep = 0;
        for (int i = 0; i < 60; i++)
        {
            long stepsBefore = tw.World.PhysicsSteps;
            float simulatedBefore = mover.Transform.Position.X;
            tw.World.Frame(frame);
            // A frame without a step must leave the simulated position bit for bit the same, yet
            // the drawn position below still has to advance.
            if (tw.World.PhysicsSteps == stepsBefore) { framesWithoutStep++; Assert.Equal(simulatedBefore, mover.Transform.Position.X); }

            float drawn = Poses.DrawPosition(mover.Transform).X;
            Assert.Equal(3f * frame, drawn - lastDrawn, 4);
            // One step behind the simulation, by the owed part of a step.
            owed = tw.World.Time.TimeSinceStart - (float)tw.World.PhysicsSteps * step;
            // Owed time is what the steps have not yet consumed. At 1/45, six frames make 0.1333
            // seconds and six steps cover 0.12, so 0.0133 is owed and the fraction is about 0.667.
            // The simulated X is then 0.36 and the drawn X is 0.36 - 0.06 * 0.333 = 0.34.
            Assert.Equal(Math.Clamp(owed / step, 0f, 1f), Poses.Fraction, 3);
            Assert.Equal(mover.Transform.Position.X - 3f * step * (1f - Poses.Fraction), drawn, 4);
            // What it carries is drawn with it, at its offset.
            Assert.Equal(new Vector3(drawn, 1, 0.5f), Poses.DrawMatrix(part.Transform).Translation);
            lastDrawn = drawn;
        }
        // Frames without a step are what the drawing smooths over; a slow frame rate has none.
        Assert.Equal(frame < 0.02f, framesWithoutStep > 0);
    }

    [Fact]
    public void Turns_are_drawn_part_way_and_carried_parts_swing_with_them()
    {
        using var tw = new TestWorld();
        var mover = new GameObject("Mover").AddComponent<StepMover>();
        mover.Speed = 0f;
        mover.TurnDegreesPerSecond = 90f;
        var part = new GameObject("Part");
        part.Transform.SetParent(mover.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, 0, 2);
        tw.Step(10);

        // Position is discarded because the speed is zero; only the rotation differs between the
        // drawn and the simulated pose.
        Poses.GetDrawPose(mover.Transform, out _, out var drawnRot);
        float drawnYaw = MathUtil.ToEuler(drawnRot).Y;
        float simulatedYaw = MathUtil.ToEuler(mover.Transform.Rotation).Y;
        // One step turns 90 * 0.02 = 1.8 degrees, so the drawn yaw trails by that much times the
        // part of the step not yet shown.
        Assert.Equal(simulatedYaw - 90f * 0.02f * (1f - Poses.Fraction), drawnYaw, 2);
        // Rotating the local offset by the drawn rotation gives the place of the part, since its
        // parent stays at the origin.
        var expected = Vector3.Transform(new Vector3(0, 0, 2), drawnRot);
        var got = Poses.DrawMatrix(part.Transform).Translation;
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{got} != {expected}");
    }

    /// <summary>
    /// Each row holds a label, a disturbance and the number of frames in which no smoothing may
    /// occur. The first two disturbances recur on every step or frame, so they are checked for six
    /// frames. Re-parenting is guarded by the null parent test and happens once, so it gets one
    /// frame.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>, int> SnapCases => new()
    {
        // A jump farther than the snap distance in one step is a teleport.
        { "teleport in a step", (t, _) => t.GetComponent<StepMover>().Speed = (MotionInterpolation.SnapDistance + 0.5f) / 0.02f, 6 },
        // Moved after the steps by a frame callback: drawn where it was put.
        { "moved in an update", (t, _) => t.GameObject.AddComponent<FrameAction>().Action = tr => tr.Position += new Vector3(0, 0, 0.01f), 6 },
        // Put under another object once, its world pose jumping a little: drawn there, smooth again from the next step.
        { "re-parented", (t, other) => t.GameObject.AddComponent<FrameAction>().Action = tr => { if (tr.Parent == null) tr.SetParent(other, false); }, 1 },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void Jumps_frame_moves_and_re_parenting_are_drawn_where_the_object_is(string name, Action<Transform, Transform> disturb, int framesDrawnInPlace)
    {
        using var tw = new TestWorld();
        var mover = new GameObject("Mover").AddComponent<StepMover>();
        var other = new GameObject("Other").Transform;
        // One unit away, so taking this object as parent while keeping the local pose shifts the
        // world pose.
        other.Position = new Vector3(0, 0, 1);
        tw.Step(3);
        // Establishes that smoothing was active beforehand, so its absence in the loop is due to
        // the disturbance.
        Assert.NotEqual(mover.Transform.Position, Poses.DrawPosition(mover.Transform));
        disturb(mover.Transform, other);
        for (int i = 0; i < framesDrawnInPlace; i++)
        {
            tw.Step();
            Assert.False(Poses.TryGetCorrection(mover.Transform, out _), name);
            Assert.Equal(mover.Transform.Position, Poses.DrawPosition(mover.Transform));
        }
        // The recurring disturbances never let smoothing resume, so recovery is checked for the
        // single re-parenting only.
        if (framesDrawnInPlace > 1) return;
        tw.Step(2);
        Assert.True(Poses.TryGetCorrection(mover.Transform, out _), name);
    }

    [Fact]
    public void Tracking_follows_enabling_and_other_movers_keep_their_own_poses()
    {
        using var tw = new TestWorld();
        var a = new GameObject("A").AddComponent<StepMover>();
        var b = new GameObject("B").AddComponent<StepMover>();
        b.Transform.Position = new Vector3(0, 0, 10);
        tw.Step(4);
        Assert.Equal(2, Poses.Count);

        a.Enabled = false;                                         // a stops moving: drawn where it is
        // The count drops at once, without waiting for a step.
        Assert.Equal(1, Poses.Count);
        Assert.False(Poses.TryGetCorrection(a.Transform, out _));
        tw.Step(3);
        // Removing one mover must not mix up the poses of the remaining one, whose lag and Z of 10
        // are its own.
        Assert.Equal(b.Transform.Position.X - 3f * 0.02f * (1f - Poses.Fraction), Poses.DrawPosition(b.Transform).X, 4);
        Assert.Equal(10f, Poses.DrawPosition(b.Transform).Z);

        a.Enabled = true;                                          // tracked again from the next step on
        // Enabling alone gives no earlier pose to blend from, so there is still no correction
        // until steps have run.
        Assert.False(Poses.TryGetCorrection(a.Transform, out _));
        tw.Step(2);
        Assert.True(Poses.TryGetCorrection(a.Transform, out _));
        GameObject.Destroy(b.GameObject);
        // The destroyed object is counted out after this step, and the surviving mover keeps its
        // smoothing.
        tw.Step();
        Assert.Equal(1, Poses.Count);
        Assert.True(Poses.TryGetCorrection(a.Transform, out _));
    }

    [Fact]
    public void Falling_bodies_are_drawn_between_steps_and_kinematic_ones_move_with_their_carrier()
    {
        using var tw = new TestWorld();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 10, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var carrier = new GameObject("Carrier").AddComponent<StepMover>();
        var bone = new GameObject("Bone");
        bone.Transform.SetParent(carrier.Transform, false);
        // Bone and part sit at zero offset from the carrier, so all three must share one drawn
        // position.
        bone.AddComponent<Rigidbody>().IsKinematic = true;
        var part = new GameObject("Part");
        part.Transform.SetParent(bone.Transform, false);
        tw.Step(20);

        float drawnY = Poses.DrawPosition(ball.Transform).Y;
        Assert.True(drawnY > ball.Transform.Position.Y, "a falling body is drawn a little behind, higher up");
        Assert.True(drawnY - ball.Transform.Position.Y < 0.05f);
        Assert.Equal(Poses.DrawPosition(carrier.Transform), Poses.DrawPosition(part.Transform));
        // Rules out the equality above holding merely because nothing was smoothed.
        Assert.NotEqual(part.Transform.Position, Poses.DrawPosition(part.Transform));
    }

    [Fact]
    public void Asking_where_things_are_drawn_changes_nothing_in_the_simulation()
    {
        // Runs the same scene from scratch, with or without the drawing queries, which are the
        // sole difference between the two runs.
        Vector3 Run(bool ask)
        {
            using var tw = new TestWorld();
            var ball = new GameObject("Ball");
            ball.Transform.Position = new Vector3(0, 3, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            var rb = ball.AddComponent<Rigidbody>();
            rb.Velocity = new Vector3(2, 0, 1);
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var mover = new GameObject("Mover").AddComponent<StepMover>();
            for (int i = 0; i < 120; i++)
            {
                // Mixing short frames with full 0.02 second ones makes the queries fall at
                // different fractions of a step.
                tw.World.Frame(i % 3 == 0 ? 1f / 144f : 1f / 50f);
                if (!ask) continue;
                Poses.GetDrawPose(ball.Transform, out _, out _);
                Poses.DrawMatrix(mover.Transform);
            }
            return ball.Transform.Position + mover.Transform.Position;
        }
        // Exact equality, so even a tiny write-back from a query would show after 120 frames of
        // motion and collision.
        Assert.Equal(Run(false), Run(true));
    }
}
