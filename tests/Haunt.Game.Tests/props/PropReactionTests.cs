/*
 * Builds small worlds in code and checks how SwingController and Jump_Controller react in them.
 * Make creates the objects, Swing and Drop assemble a swing rig or a falling body from them, and
 * the theory tables supply the cases. The tests step the shared world _t and then read triggers,
 * enabled flags, parents and velocities. References are normally filled in after AddComponent but
 * before the first step; the last test leaves them empty on purpose and reads the captured log in
 * _lines.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Props;

/// <summary>The swing's states and the trampoline parts' contact rules, on small worlds built in code.</summary>
public class PropReactionTests : GameWorldTest
{

    private GameObject Make(string name, Vector3 position, string tag = "Untagged")
    {
        var go = new GameObject(name, _t.World.ActiveScene) { Tag = tag };
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// Nests the kid under the mount and the mount under the seat, so a later null parent on the
    /// mount shows that it was detached. The world is stepped once before the swing is returned, so
    /// the test's calls arrive after a frame has run.
    /// </summary>
    private SwingController Swing(bool armed)
    {
        var guard = Make("guard", Vector3.Zero).AddComponent<Animator>();
        var seat = Make("seat", Vector3.UnitY);
        var mount = Make("mount", Vector3.UnitY);
        mount.Transform.SetParent(seat.Transform);
        var kidParent = mount.AddComponent<Animator>();
        kidParent.Enabled = false;
        var kid = new GameObject("kid", _t.World.ActiveScene);
        kid.Transform.SetParent(mount.Transform);
        var swing = Make("swing", Vector3.Zero).AddComponent<SwingController>();
        swing.guardAnimator = guard; swing.kidParent = kidParent; swing.kidAnimator = kid.AddComponent<Animator>();
        swing.isActive = armed;
        _t.Step();
        return swing;
    }

    /// <summary>
    /// Columns are armed in the scene, the calls in order, and whether the gag plays. In the fifth
    /// row the first SwingInteraction is ignored, SetStatus arms the swing and the next
    /// SwingInteraction plays it; the last row's second interaction must not add another push.
    /// </summary>
    public static TheoryData<bool, string[], bool> SwingCalls => new()
    {
        { false, [], false },
        { false, ["SwingInteraction"], false },
        { true, ["SwingInteraction"], true },
        { false, ["SwingInteraction", "SetStatus"], false },
        { false, ["SwingInteraction", "SetStatus", "SwingInteraction"], true },
        { false, ["SetStatus", "SwingInteraction", "SwingInteraction"], true },
    };

    [Theory]
    [MemberData(nameof(SwingCalls))]
    public void The_swing_plays_once_and_only_when_armed(bool armedInScene, string[] calls, bool plays)
    {
        var swing = Swing(armedInScene);
        int pushes = 0;
        foreach (var call in calls)
        {
            if (call == "SetStatus") swing.SetStatus(); else swing.SwingInteraction();
            // The trigger is read straight after the call and before the step, then cleared, so
            // one push cannot be counted again after the next call.
            if (swing.guardAnimator.IsTriggerSet("Push")) { pushes++; swing.guardAnimator.ResetTrigger("Push"); }
            _t.Step();
        }
        Assert.Equal(plays ? 1 : 0, pushes);
        Assert.Equal(plays, swing.IsDone);
        // Leaves time for both delayed effects: the mount loses its parent first and the kid's
        // animator is switched off later. An unplayed swing must show neither.
        _t.StepSeconds(1.5f);
        Assert.Equal(plays, swing.kidParent.Transform.Parent == null);
        Assert.Equal(!plays, swing.kidAnimator.Enabled);
    }

    /// <summary>A box dropped from 1.5 onto a static slab with the given tag; returns its highest upward speed after landing.</summary>
    private (float upSpeed, Jump_Controller part) Drop(string floorTag, Action<Jump_Controller> setUp)
    {
        // The slab is 0.5 thick and centred at -0.25, which puts its top at y = 0.
        var floor = Make("floor", new Vector3(0, -0.25f, 0), floorTag);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
        var body = Make("body", new Vector3(0, 1.5f, 0));
        body.AddComponent<Rigidbody>().Mass = 1f;
        body.AddComponent<CapsuleCollider>().Height = 1f;
        body.AddComponent<Animator>();
        var part = body.AddComponent<Jump_Controller>();
        // Runs before the first step, so the flags and references are in place when the body meets
        // the floor.
        setUp(part);
        float best = 0f;
        // Keeps the peak because the upward speed fades again after a throw. Starting from 0 means
        // a body that only falls reports 0, not a negative speed.
        for (int i = 0; i < 90; i++) { _t.Step(); best = MathF.Max(best, body.GetComponent<Rigidbody>().Velocity.Y); }
        return (best, part);
    }

    /// <summary>
    /// The fragment flag suppresses both reactions, whatever the floor, and an untagged floor
    /// causes neither even for an ordinary body.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Landings => new()
    {
        // floor tag, fragment, thrown up, goes limp
        { "Trampoline", false, true, false },
        { "Trampoline", true, false, false },
        { "Ground", false, false, true },
        { "Ground", true, false, false },
        { "Untagged", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_throws_or_lays_down_a_body_by_what_it_lands_on(string floorTag, bool fragment, bool thrown, bool limp)
    {
        var (upSpeed, part) = Drop(floorTag, p => p.IsFracture = fragment);
        // The limit of 5 separates a real throw from the small upward speeds a settling contact
        // can give.
        Assert.Equal(thrown, upSpeed > 5f);
        Assert.Equal(limp, !part.GetComponent<CapsuleCollider>().Enabled);
        Assert.Equal(limp, !part.GetComponent<Animator>().Enabled);
    }

    [Fact]
    public void A_trampoline_that_reaches_the_ground_swaps_to_its_broken_model()
    {
        var whole = Make("whole", Vector3.Zero);
        var broken = Make("broken", Vector3.Zero);
        broken.SetActive(false);
        // The returned speed is ignored; the two models are separate objects, so only their active
        // state tells whether the swap took place.
        Drop("Ground", p => { p.isThisTrampoline = true; p.normalTrampoline = whole; p.destroyedTrampoline = broken; });
        Assert.False(whole.ActiveSelf);
        Assert.True(broken.ActiveSelf);
    }

    public static TheoryData<bool, bool, bool, bool> GroundTriggers => new()
    {
        // wedding variant, fragment, capsule and animator dropped, made solid and dynamic
        { true, false, true, false },
        { false, true, false, true },
        // a body made solid then lands on the ground, and drops its capsule for that (not the scene's animator)
        { false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(GroundTriggers))]
    public void The_ground_entering_its_trigger_drops_a_wedding_guest_or_sets_a_piece_falling(bool wedding, bool fragment, bool dropped, bool falling)
    {
        var ground = Make("ground", new Vector3(0, -0.25f, 0), "Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
        // The piece starts kinematic and close to the slab's top, so the trigger has to fire from
        // the overlap and not from a fall.
        var piece = Make("piece", new Vector3(0, 0.1f, 0));
        var rb = piece.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var mesh = piece.AddComponent<MeshCollider>();
        mesh.IsTrigger = true;
        var capsule = piece.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        // Placed on a distant object of its own, so a disabled animator proves that the part went
        // through its anim reference.
        var anim = Make("animator", Vector3.One * 5).AddComponent<Animator>();
        var part = piece.AddComponent<Jump_Controller>();
        part.isWedding = wedding; part.IsFracture = fragment; part.anim = anim;
        _t.Step(3);
        Assert.Equal(dropped, !anim.Enabled);
        Assert.Equal(falling, !mesh.IsTrigger);
        Assert.Equal(falling, !rb.IsKinematic);
        // In the third row dropped is false but falling is true and fragment is false, so the
        // capsule is still expected off: the solid body has landed by then.
        Assert.Equal(dropped || (falling && !fragment), !capsule.Enabled);
    }

    [Fact]
    public void A_prop_left_without_its_references_names_each_empty_field_once_when_the_level_loads_and_the_rest_plays()
    {
        // The fragment also has empty trampoline fields but expects no line, since they are needed
        // only where isThisTrampoline is set.
        _t.Library.Define("BareProps", scene =>
        {
            new GameObject("BrokenSwing", scene).AddComponent<SwingController>();
            new GameObject("BareTrampoline", scene).AddComponent<Jump_Controller>().isThisTrampoline = true;
            new GameObject("Fragment", scene).AddComponent<Jump_Controller>().IsFracture = true;
        });
        _t.World.LoadSceneNow("BareProps");
        var expected = new[]
        {
            "BareProps: BrokenSwing: SwingController.guardAnimator is not set",
            "BareProps: BrokenSwing: SwingController.kidParent is not set",
            "BareProps: BrokenSwing: SwingController.kidAnimator is not set",
            "BareProps: BareTrampoline: Jump_Controller.normalTrampoline is not set",
            "BareProps: BareTrampoline: Jump_Controller.destroyedTrampoline is not set",
        };
        // Compares the whole sequence, so a repeated, extra or reordered message fails as well as
        // a missing one.
        Assert.Equal(expected, _lines.Where(l => l.Contains("is not set")));

        var swing = World.Current.FindFirst<SwingController>();
        swing.SetStatus();
        swing.SwingInteraction();
        _t.StepSeconds(2f);
        Assert.True(swing.IsDone);
        // Still being enabled after the delayed steps have run shows that the empty references did
        // not shut the component down.
        Assert.True(swing.IsActiveAndEnabled);
    }
}
