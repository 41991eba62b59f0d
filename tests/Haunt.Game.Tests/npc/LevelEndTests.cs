/*
 * Tests how a level ends: a person with the guard style enters a level-end trigger, stops, and
 * plays the move the level asks for, once. The fixture's Level carries an event whose listener
 * counts in _endGagFired, which tells how often the end has run. Actor and Volume build the two
 * sides of the contact, and WalkInto brings them together. Two further tests cover stopping a
 * person the ghost is steering and the grey fade of a spent body.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Game;
using Haunt.Tests;
using Haunt.Tests.Flow;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class LevelEndTests : IDisposable
{
    private readonly TestWorld _t;
    private readonly Level _level;
    private int _endGagFired;

    public LevelEndTests()
    {
        FlowWorld.ResetGameState();
        _t = new TestWorld();
        _level = new GameObject("Level").AddComponent<Level>();
        _level.action = Level.LevelEndAction.Default;
        var gag = new GameEvent();
        gag.AddListener(() => _endGagFired++);
        _level._events.Add(new MultipleEventHandler(gag, 0f));
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Starts at z = -3, clear of a volume at the origin, which reaches only to z = -1. The capsule
    /// gives the trigger something to detect.
    /// </summary>
    private NPCSystem Actor(bool guardStyle)
    {
        var npc = Person("EndActor", new Vector3(0, 0, -3), s => s._guard = guardStyle);
        npc.GameObject.AddComponent<CapsuleCollider>();
        return npc;
    }

    private static GameObject Volume(Vector3 at, bool endTrigger)
    {
        var go = new GameObject("Volume");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        if (endTrigger) go.AddComponent<LevelEndTrigger>();
        return go;
    }

    /// <summary>
    /// Places the person in the volume instead of walking it there, then steps 0.2 s so that
    /// physics can report the entry.
    /// </summary>
    private void WalkInto(NPCSystem npc, GameObject volume)
    {
        npc.Transform.Position = volume.Transform.Position;
        _t.StepSeconds(0.2f);
    }

    [Fact]
    public void The_end_actor_plays_its_end_once_on_the_first_level_end_trigger_it_enters()
    {
        var actor = Actor(guardStyle: true);
        actor.currentBehaviour = NPCSystem.Behaviours.Patrol;
        var first = Volume(new Vector3(0, 0, 0), endTrigger: true);
        var second = Volume(new Vector3(6, 0, 0), endTrigger: true);
        _t.Step();

        WalkInto(actor, first);
        Assert.True(actor.behaviorStyles.isGuard);
        Assert.Equal(NPCSystem.Behaviours.Default, actor.currentBehaviour);
        Assert.Equal(1, _endGagFired);

        // The actor must leave first, or the next WalkInto would not be a new entry and would
        // prove nothing.
        actor.Transform.Position = new Vector3(0, 0, -6);
        _t.StepSeconds(0.2f);
        WalkInto(actor, first);
        WalkInto(actor, second);
        Assert.Equal(1, _endGagFired);
    }

    /// <summary>
    /// Each row removes one of the two conditions, the guard style or the trigger component, and
    /// either alone must prevent the end.
    /// </summary>
    [Theory]
    [InlineData(false, true)]   // not the end actor
    [InlineData(true, false)]   // a volume that is not a level-end trigger
    public void Other_people_and_other_volumes_start_nothing(bool guardStyle, bool endTrigger)
    {
        var actor = Actor(guardStyle);
        var volume = Volume(Vector3.Zero, endTrigger);
        _t.Step();
        WalkInto(actor, volume);
        Assert.False(actor.behaviorStyles.isGuard);
        Assert.Equal(0, _endGagFired);
    }

    [Fact]
    public void Stopping_a_person_takes_the_steering_the_ghost_put_on_its_body_and_nothing_else()
    {
        var ghost = Ghost(new Vector3(0, 5, 0));
        var body = Person("Body", Vector3.Zero, null, ghost);
        var other = Person("Other", new Vector3(3, 0, 0), null, ghost);
        // The ghost's steering components sit on Body, so stopping Other must leave them enabled
        // while stopping Body switches them off.
        ghost.currentCharaMotor = body.GameObject.AddComponent<JoystickCharacterMotor>();
        ghost.currentCharaAnimator = body.GameObject.AddComponent<JoystickAnimationDriver>();
        _t.Step();

        other.DeActivate();
        _t.Step();
        Assert.True(ghost.currentCharaMotor.Enabled);

        body.currentBehaviour = NPCSystem.Behaviours.Patrol;
        body.DeActivate();
        _t.Step();
        Assert.Equal(NPCSystem.Behaviours.Default, body.currentBehaviour);
        Assert.False(ghost.currentCharaMotor.Enabled);
        Assert.False(ghost.currentCharaAnimator.Enabled);
    }

    [Fact]
    public void The_grey_fade_climbs_in_steps_of_0_02_and_ends_just_above_full_grey()
    {
        var npc = Person("Spent", Vector3.Zero);
        var body = npc.GameObject.AddComponent<RiggedRenderer>();
        body.SharedMaterials.Add(new Material { Name = "Skin" });
        body.SharedMaterials.Add(new Material { Name = "Shirt" });
        npc.meshRenderer = body;
        _t.Step();

        npc.SetGrayScale();
        _t.StepSeconds(0.5f);
        float midway = body.Material.GetFloat("_Grayscale");
        Assert.InRange(midway, 0.1f, 0.9f);
        Assert.Equal(npc.grayScaleValue, midway);
        // The remainder is the signed distance to the nearest multiple of 0.02. A plain % would
        // give almost 0.02 for a value a hair below a multiple and fail the check.
        Assert.Equal(0f, MathF.IEEERemainder(midway, 0.02f), 3);

        _t.StepSeconds(3f);
        Assert.Equal(1f, npc.grayScaleValue);
        // The field ends at exactly 1, while the materials may hold a value up to a step higher,
        // hence the range.
        foreach (var m in body.Materials) Assert.InRange(m.GetFloat("_Grayscale"), 1.0f, 1.03f); // every slot greys
    }

    [Theory]
    [InlineData(Level.LevelEndAction.Punch, "Punch", "Death")]
    [InlineData(Level.LevelEndAction.PushButton, "PushButton", "Locomotion")]
    [InlineData(Level.LevelEndAction.Default, "Locomotion", "Locomotion")]
    public void The_end_move_follows_the_level_and_a_punch_fells_the_target_a_second_later(Level.LevelEndAction action, string actorState, string targetState)
    {
        _level.action = action;
        var target = new GameObject("Target");
        target.AddComponent<Haunt.Engine.Animation.Animator>();
        _level.target = target.Transform;
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        var follow = camera.AddComponent<FollowCamera>();
        var actor = Actor(guardStyle: true);
        var volume = Volume(new Vector3(0, 0, 0), endTrigger: true);
        _t.Step();

        actor.Transform.Position = volume.Transform.Position;
        // Stepping until isGuard turns true, rather than using WalkInto, fixes the moment of entry
        // to a frame, so the delay below can be measured from it.
        _t.StepUntil(() => actor.behaviorStyles.isGuard, 0.5f);
        _t.Step();
        Assert.Equal(actorState, actor.animator.CurrentState);
        Assert.Equal(0.5f, follow.smoothingTime);
        // With the frame above this makes about 0.92 s since the entry, just before the target
        // falls; the next 0.2 s goes past the full second.
        _t.StepSeconds(0.9f);
        Assert.Equal("Locomotion", target.GetComponent<Haunt.Engine.Animation.Animator>().CurrentState);
        _t.StepSeconds(0.2f);
        Assert.Equal(targetState, target.GetComponent<Haunt.Engine.Animation.Animator>().CurrentState);
    }
}
