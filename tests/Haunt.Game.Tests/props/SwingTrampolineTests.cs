/*
 * Loads the swing and trampoline scene afresh for each test and follows its props through their
 * timed reactions. The constructor captures the log, loads and steps once; the tests then step _t
 * and look objects up by scene id. The swing and the hanging trampoline are tested after Play,
 * while the jumper and the thrown bodies move without it. Fixed waits are tied to the scene's own
 * timing, so the two have to change together.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Game;
using Haunt.Tests;
using Haunt.Tests.Flow;
using static Haunt.Game.Tests.Props.PropScene;

namespace Haunt.Game.Tests.Props;

/// <summary>The swing and trampoline test scene, played headless from the tap to play.</summary>
public class SwingTrampolineTests : IDisposable
{
    private readonly TestWorld _t;
    private readonly List<string> _lines = new();

    public SwingTrampolineTests()
    {
        FlowWorld.ResetGameState();
        _t = new TestWorld();
        // Attached before the load, because the reference check reads messages logged while the
        // scene loads and takes its first step.
        Log.LineWritten += _lines.Add;
        _t.World.LoadSceneNow("test/props-swing-trampoline");
        _t.Step();
    }

    public void Dispose()
    {
        // Removing a fresh method group works because delegates with the same target and method
        // compare equal.
        Log.LineWritten -= _lines.Add;
        _t.Dispose();
    }

    private static void Play() => World.Current.FindFirst<LevelController>(includeInactive: true).PlayGame();

    private static Vector3 Hips(string sceneId) => Get<Animator>(sceneId).GetBoneTransform(HumanBone.Hips).Position;

    [Fact]
    public void The_scene_wires_every_reference_its_props_need()
    {
        Assert.DoesNotContain(_lines, l => l.Contains("is not set"));
    }

    [Fact]
    public void The_guard_pushes_once_and_the_child_leaves_the_seat_and_falls_limp()
    {
        var swing = Get<SwingController>("swing");
        var guard = Get<Animator>("guard");
        var kid = Get<Animator>("swing/kid");
        var mount = Get<Animator>("swing/kidMount");
        var seat = Obj("swing/seat").Transform;
        float seatTop = seat.Position.Y + 0.035f;
        Play();

        // The push before the swing is armed does nothing, and the gag stays available.
        _t.StepSeconds(0.25f);
        Assert.False(swing.IsDone);
        Assert.NotEqual("Push", guard.CurrentState);

        float forwardBefore = seat.Position.Z;
        // Forward is towards smaller Z, so the minimum is the farthest forward the seat swung
        // before the push.
        while (!swing.IsDone) { _t.Step(); forwardBefore = MathF.Min(forwardBefore, seat.Position.Z); }
        // IsDone is set with the push, but the animator needs a further step to enter the Push
        // state.
        _t.Step();
        Assert.Equal("Push", guard.CurrentState);
        // The mount still shares the seat's parent here, which shows that detaching waits for its
        // delay.
        Assert.Same(seat.Parent, mount.Transform.Parent);
        float forwardAfter = seat.Position.Z;
        // Steps whole frames at 60 per second while tracking the farthest forward point after the
        // push; 0.45 s, for example, is 27 steps.
        void Swing(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) { _t.Step(); forwardAfter = MathF.Min(forwardAfter, seat.Position.Z); }
        }

        // 0.45 s after the push the child is off the swing, carried by its mount and playing its "Action".
        Swing(SwingController.DetachDelay + 0.05f);
        Assert.Null(mount.Transform.Parent);
        Assert.True(mount.IsActiveAndEnabled);
        Assert.Equal("Action", kid.CurrentState);
        // Still kinematic at this stage: the child is animated through the air before physics
        // takes over.
        Assert.True(Get<Ragdoll>("swing/kid").IsKinematic);

        // 0.95 s later both animators stop: the ragdoll takes the child and it falls to the ground.
        Swing(SwingController.LimpDelay);
        Assert.False(mount.IsActiveAndEnabled);
        Assert.False(kid.IsActiveAndEnabled);
        Assert.False(Get<Ragdoll>("swing/kid").IsKinematic);
        // The push has to carry the seat at least 0.2 beyond its earlier swings, so ordinary
        // swinging cannot pass.
        Assert.True(forwardAfter < forwardBefore - 0.2f, $"the push swings the seat forward, away from the guard: {forwardBefore:0.00} then {forwardAfter:0.00}");
        _t.StepSeconds(2f);
        var hips = Hips("swing/kid");
        Assert.True(hips.Y < seatTop - 0.2f, $"the child's hips are at {hips.Y:0.00}, the seat's top at {seatTop:0.00}");
        Assert.True(hips.Y < 0.4f, $"the child lies on the ground: hips at {hips.Y:0.00}");
        // Measures in the ground plane only, so the height of the fall does not count as distance
        // from the seat.
        float off = Vector2.Distance(new Vector2(hips.X, hips.Z), new Vector2(seat.Position.X, seat.Position.Z));
        Assert.True(off > 0.6f, $"the child lies {off:0.00} from under the seat");

        // The later push of the list does not play the gag again.
        Assert.NotEqual("Push", guard.CurrentState);
    }

    [Fact]
    public void Every_bounce_on_the_trampoline_throws_the_body_up_with_a_fresh_force()
    {
        var rb = Get<Rigidbody>("jumper");
        var takeOffs = new List<float>();
        float previous = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            _t.Step();
            float v = rb.Velocity.Y;
            // Records only the frame in which the speed rises past 3, so a bounce that stays
            // faster for many frames is counted once.
            if (v > 3f && previous <= 3f) takeOffs.Add(v);
            previous = v;
        }
        Assert.True(takeOffs.Count >= 4, $"{takeOffs.Count} bounces in 8 s");
        // A force F added once over a step of 0.02 s gives a body of mass 1 F * 0.02 m/s, less the step's gravity.
        float low = Jump_Controller.MinJumpForce * 0.02f - 0.4f, high = Jump_Controller.MaxJumpForce * 0.02f + 0.1f;
        // For instance, a force of 400 would give 400 * 0.02 = 8 m/s. The margins widen the range
        // slightly for gravity and contact effects.
        Assert.All(takeOffs, v => Assert.InRange(v, low, high));
        Assert.True(takeOffs.Distinct().Count() > 1, "every bounce draws its own force");
        Assert.True(Get<Animator>("jumper").IsActiveAndEnabled, "the bouncer never touched the ground");
    }

    [Theory]
    [InlineData("leaver", "springboard")]
    [InlineData("bride", "trampoline")]
    public void A_body_thrown_off_the_trampoline_lands_limp_on_the_ground(string id, string trampolineId)
    {
        // Read before stepping, as the reference point for how far the body is thrown.
        var trampoline = Obj(trampolineId).Transform.Position;
        _t.StepSeconds(6f);
        // Limp means three things together: the capsule is off, the animator is off and the
        // ragdoll is no longer kinematic.
        Assert.False(Get<CapsuleCollider>(id).Enabled);
        Assert.False(Get<Animator>(id).Enabled);
        Assert.False(Get<Ragdoll>(id).IsKinematic);
        var hips = Hips(id);
        Assert.True(hips.Y < 0.35f, $"hips at {hips.Y:0.00}");
        // Leaves height out, so the body must really lie beside the trampoline and not on it.
        float away = new Vector2(hips.X - trampoline.X, hips.Z - trampoline.Z).Length();
        Assert.True(away > 1.2f, $"{id} lies {away:0.00} from the trampoline's centre");
    }

    [Fact]
    public void The_dropped_trampoline_breaks_on_the_ground_and_its_pieces_fall_while_the_standing_one_stays_whole()
    {
        Play();
        _t.StepSeconds(1.9f);
        // Checked shortly before the expected impact, so a trampoline that was broken from the
        // start or broke in the air would fail.
        Assert.True(Obj("hanging/intact").ActiveSelf);
        Assert.False(Obj("hanging/broken").ActiveSelf);
        _t.StepUntil(() => Obj("hanging/broken").ActiveSelf, 2f);
        Assert.False(Obj("hanging/intact").ActiveSelf);
        _t.StepSeconds(1.5f);
        // Collected after the swap and a further 1.5 s, when the pieces have had time to come
        // down.
        var pieces = Obj("hanging/broken").GetComponentsInChildren<Jump_Controller>();
        Assert.True(pieces.Length >= 8);
        Assert.All(pieces, p =>
        {
            Assert.True(p.IsFracture);
            Assert.False(p.GetComponent<Rigidbody>().IsKinematic, $"{p.Name} still hangs");
            Assert.False(p.GetComponent<MeshCollider>().IsTrigger);
            // The range is close around ground level: low enough to rule out hanging pieces, with
            // a little room for sinking into the ground and for a piece's own size.
            Assert.InRange(p.Transform.Position.Y, -0.05f, 0.3f);
        });
        // The second trampoline shows that the swap touches only the one that hit the ground.
        Assert.True(Obj("trampoline/intact").ActiveSelf);
        Assert.False(Obj("trampoline/broken").ActiveSelf);
    }
}
