/*
 * Checks how the ghost charges up on a person, flies in, steers the body, is let out when the
 * countdown ends, and switches straight from one body to another. Tests place people around the
 * ghost through GhostWorld, adjust public fields such as possessTime and timer, step the world,
 * and read the state of the ghost, the person and the UI. The charge grows by 0.02 per frame, so
 * expected charges follow from frame counts. A full charge raises a flag first and is acted on in
 * a later frame; several tests change the scene in that gap. A body that has been left is spent
 * and cannot be entered again.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Game;

namespace Haunt.Game.Tests.GhostPlayer;

public sealed class PossessionTests : IDisposable
{
    /// <summary>
    /// One world per test case, holding the ghost, its follow camera and the end-mission counter;
    /// people are added by each test.
    /// </summary>
    private readonly GhostWorld _w = new();
    public void Dispose() => _w.Dispose();

    private PlayerSystem Ghost => _w.Ghost;

    /// <summary>
    /// The limit is half of possessAngle on either side: 60 allows less than 30 degrees, so 29 is
    /// in and 31 is out. For 181 the half is 90.5, which lets 90 in, while 180 puts 90 exactly on
    /// the edge.
    /// </summary>
    [Theory]
    [InlineData(60f, 29f, true)]
    [InlineData(60f, -29f, true)]
    [InlineData(60f, 31f, false)]
    [InlineData(180f, 90f, false)]   // exactly on the half-angle: outside
    [InlineData(181f, 90f, true)]
    public void Reach_cone_takes_people_strictly_inside_its_half_angle(float possessAngle, float degrees, bool charged)
    {
        Ghost.possessAngle = possessAngle;
        var npc = _w.PersonAt("A", degrees);
        _w.T.Step(3);
        Assert.Equal(charged, Ghost.currentPossessTime > 0f);
        Assert.Equal(charged, npc.possessEffect.ActiveSelf);
        Assert.Equal(charged, Ghost.possessableNPC == npc);
    }

    [Fact]
    public void Charge_counts_one_physics_step_per_frame_and_fills_the_ring()
    {
        var npc = _w.PersonAt("A", 0f);
        Ghost.possessTime = 1f;
        // Ten frames of 0.02 give 0.2, and with a possessTime of 1 the ring shows the same 0.2.
        _w.T.Step(10);
        Assert.Equal(0.2f, Ghost.currentPossessTime, 4);
        Assert.True(npc.possessImage.GameObject.ActiveSelf);
        Assert.Equal(0.2f, npc.possessImage.FillAmount, 4);
        Assert.True(Ghost.spell1.ActiveSelf && Ghost.spell2.ActiveSelf);
        Assert.True(Ghost.movement.isPosses);
        Assert.Same(npc.Transform, Ghost.movement.targetTransform);
    }

    /// <summary>
    /// The search settles on one collider and does not fall back to another when that one fails the
    /// cone or wall test.
    /// </summary>
    [Theory]
    [InlineData("outside the cone")]
    [InlineData("behind a wall")]
    public void Only_the_first_collider_in_reach_is_tested(string firstIs)
    {
        // The outside case puts the person 70 degrees off the ghost's forward. The wall case uses
        // 10 degrees and a distance of 1.4, beyond the wall placed 0.7 ahead.
        var first = firstIs == "outside the cone" ? _w.PersonAt("First", 70f, 1.0f) : _w.PersonAt("First", 10f, 1.4f);
        if (firstIs == "behind a wall")
        {
            var wall = new GameObject("Wall") { Layer = GameLayers.Wall };
            wall.Transform.Position = Ghost.Transform.Position + new Vector3(0.1f, 0.9f, 0.7f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2.2f, 0.1f);
        }
        var second = _w.PersonAt("Second", -20f, 1.1f);   // would pass every test
        _w.T.Step(5);
        Assert.Equal(0f, Ghost.currentPossessTime);
        Assert.Null(Ghost.possessableNPC);
        Assert.False(second.possessEffect.ActiveSelf);
        // In the wall case the first person stands farther away than the second (1.4 against 1.1)
        // and is still the one picked, so being nearest does not decide it.
        Assert.Same(first.Transform, Ghost.target);
    }

    [Fact]
    public void Leaving_the_reach_for_one_frame_resets_the_charge_and_the_spell_starts_again()
    {
        // With a possessTime of 1, ten frames reach only 0.2, so the charge is broken off long
        // before a possession could begin.
        Ghost.possessTime = 1f;
        var npc = _w.PersonAt("A", 0f);
        var at = npc.Transform.Position;
        _w.T.Step(10);
        npc.Transform.Position = at + new Vector3(0, 0, 10);
        // A single frame out of reach is enough to drop the whole charge and to undo the effects
        // on both the ghost and the person.
        _w.T.Step(1);
        Assert.Equal(0f, Ghost.currentPossessTime);
        Assert.Null(Ghost.possessableNPC);
        Assert.False(npc.possessEffect.ActiveSelf);
        Assert.False(npc.possessImage.GameObject.ActiveSelf);
        Assert.False(Ghost.spell1.ActiveSelf);
        Assert.False(Ghost.spell2.ActiveSelf);
        Assert.True(npc.animator.GetBool("IsNormal")); // the person stops reacting to the spell
        Assert.False(Ghost.movement.isPosses);

        npc.Transform.Position = at;
        _w.T.Step(1);
        // One frame's worth, 0.02, shows the count restarted from zero instead of resuming at 0.2.
        Assert.Equal(0.02f, Ghost.currentPossessTime, 5);
        Assert.True(npc.possessEffect.ActiveSelf);
        Assert.True(Ghost.spell1.ActiveSelf);
    }

    [Fact]
    public void One_charge_counter_carries_over_when_the_candidate_changes()
    {
        Ghost.possessTime = 0.5f;
        var a = _w.PersonAt("A", 0f, 1.0f);
        var b = _w.PersonAt("B", 15f, 1.3f);
        _w.T.Step(10);
        Assert.Same(a, Ghost.possessableNPC);
        Assert.Equal(0.2f, Ghost.currentPossessTime, 4);

        // Switching off A's collider takes A out of the search without moving it, and no frame
        // passes without a candidate, so the charge is not reset.
        a.GetComponent<CapsuleCollider>().Enabled = false;   // B becomes the first collider
        _w.T.Step(5);
        Assert.Same(b, Ghost.possessableNPC);
        // Ten frames on A and five on B make 0.3; a counter kept per person would show 0.1.
        Assert.Equal(0.3f, Ghost.currentPossessTime, 4);
        Assert.False(b.possessEffect.ActiveSelf);   // its charge was not 0: no spell start
        Assert.True(a.possessEffect.ActiveSelf);    // left as it was

        // The charge gathered on A counts toward possessing B, who is the one entered.
        _w.StepUntilInside(b);
        Assert.Same(b, Ghost.currentNPC);
    }

    /// <summary>
    /// Walks one possession from charge to grey body in order; each block relies on the state the
    /// one before it left behind.
    /// </summary>
    [Fact]
    public void Possession_flies_in_takes_over_counts_down_and_leaves_the_body_spent()
    {
        var npc = _w.PersonAt("A", 0f);
        var events = 0;
        var own = new GameEvent();
        // Counts calls of the person's own event, registered with zero delay, to show that
        // entering fires it once.
        own.AddListener(() => events++);
        npc._events.Add(new MultipleEventHandler(own, 0f));
        var cone = new GameObject("Cone").AddComponent<FieldOfView>();
        cone.meshRenderer = cone.GameObject.AddComponent<MeshRenderer>();
        // This cone has no mesh renderer. Possession changes the opacity of the cones in the list,
        // so it has to skip this one; the renderer is checked to be still null afterwards.
        var dormant = new GameObject("DormantCone").AddComponent<FieldOfView>();
        Ghost.fieldOfViews = [cone, dormant];
        // Stored before the possession so the body's motor can be compared with the camera the
        // ghost itself was steered by.
        var camera = Ghost.movement.cameraTransform;

        _w.T.StepUntil(() => Ghost.possessActive, 1f);
        // The flag only says that the charge is full; the fly-in starts in the following frame.
        _w.T.Step(1);
        // Flying in: the person is off the reach layer, the ghost is steered by nobody and is fading.
        Assert.Equal(GameLayers.Possessed, npc.GameObject.Layer);
        Assert.False(npc.agent.Enabled);
        Assert.False(Ghost.movement.Enabled);
        Assert.True(Ghost.rb.IsKinematic);
        Assert.True(npc.possessEffectEnd.ActiveSelf);
        Assert.False(npc.possessEffect.ActiveSelf);

        _w.StepUntilInside(npc);
        Assert.True(_w.Opacity < 0.5f);
        // The ghost hangs under the body while inside, so it travels along when the body walks.
        Assert.Same(npc.Transform, Ghost.Transform.Parent);
        Assert.False(Ghost.skinnedMesh.Enabled);
        Assert.Equal(0.025f, npc.meshRenderer.Material.GetFloat("_ASEOutlineWidth"));
        Assert.Equal(0.15f, cone.meshRenderer.Material.GetFloat("_Opacity"));
        Assert.Same(npc.Transform, _w.Follow.targetTransform);
        Assert.True(npc.circleImage.GameObject.ActiveSelf);
        var motor = npc.GetComponent<JoystickCharacterMotor>();
        Assert.Same(motor, Ghost.currentCharaMotor);
        Assert.Same(motor, npc.GetComponent<JoystickAnimationDriver>().charaMotor);
        Assert.Equal((4f, 4f, 12f), (motor.forwardSpeed, motor.strafeSpeed, motor.backwardSpeed));
        Assert.Equal(Vector3.Zero, motor.gravity);
        Assert.Same(camera, motor.cameraTransform);
        // The event is counted one frame after entry, not in the entry frame itself.
        _w.T.Step(1);
        Assert.Equal(1, events);

        // The body walks with the stick, relative to the camera.
        var start = npc.Transform.Position;
        // Pushing the stick right must move the body along +X, which holds because the camera
        // looks along Z without any yaw.
        Input.SetAxis("Horizontal", 1f);
        _w.T.StepSeconds(0.4f);
        Input.SetAxis("Horizontal", 0f);
        Assert.True(npc.Transform.Position.X - start.X > 0.8f, $"walked to {npc.Transform.Position}");
        Assert.InRange(npc.circleImage.FillAmount, 0.4f, 0.7f);

        _w.T.StepUntil(() => !Ghost.isPossess, 1f);
        // The two flags end up opposite: isPossess marks the body as spent, and _possess says
        // whether it may still be taken.
        Assert.True(npc.behaviorStyles.isPossess);
        Assert.False(npc.behaviorStyles._possess);
        Assert.Null(npc.Transform.Parent);
        Assert.Null(Ghost.Transform.Parent);
        // Scale is checked along with the parent, since attaching to and detaching from a body
        // could leave the ghost with a changed size.
        Assert.Equal(new Vector3(0.7f), Ghost.Transform.LocalScale);
        Assert.False(Ghost.rb.IsKinematic);
        Assert.True(Ghost.skinnedMesh.Enabled);
        Assert.Equal(1f, _w.Opacity);
        Assert.True(Ghost.movement.Enabled);
        Assert.Same(Ghost.Transform, _w.Follow.targetTransform);
        Assert.Equal(0f, npc.meshRenderer.Material.GetFloat("_ASEOutlineWidth"));
        Assert.Equal(0.65f, cone.meshRenderer.Material.GetFloat("_Opacity"));
        Assert.Null(dormant.meshRenderer);
        Assert.False(npc.circleImage.GameObject.ActiveSelf);
        // The ring is hidden but also refilled, so its next showing starts full.
        Assert.Equal(1f, npc.circleImage.FillAmount);
        Assert.False(npc.possessEffectEnd.ActiveSelf);
        Assert.Equal(0f, Ghost.currentTimer);
        _w.T.Step(1);
        // The body keeps its motor and driver for good, switched off: the stick no longer reaches it.
        Assert.Same(motor, npc.GetComponent<JoystickCharacterMotor>());
        Assert.False(motor.Enabled);
        Assert.False(npc.GetComponent<JoystickAnimationDriver>().Enabled);
        Assert.False(npc.agent.Enabled);
        Assert.Equal(GameLayers.Possessed, npc.GameObject.Layer);

        // The body turns grey and can never be taken again, even back on a reachable layer.
        _w.T.Step(3);
        Assert.True(npc.grayScaleValue > 0f);
        _w.T.StepUntil(() => npc.grayScaleValue >= 1f, 2f);
        Assert.True(npc.meshRenderer.Material.GetFloat("_Grayscale") >= 1f);
        // Undoes the layer change and sets the ghost 1.2 behind the body, facing it, so that
        // layer, distance and angle no longer rule it out and only the spent state can.
        npc.GameObject.Layer = GameLayers.People;
        Ghost.Transform.Position = npc.Transform.Position - new Vector3(0, 0, 1.2f);
        Ghost.Transform.Rotation = Quaternion.Identity;
        Ghost.movement.Enabled = false;
        Ghost.movement.Enabled = true;
        _w.T.Step(30);
        // The spent body is still found as a candidate; it is the charge that is refused, staying
        // at 0 for all 30 frames.
        Assert.Same(npc, Ghost.possessableNPC);
        Assert.Equal(0f, Ghost.currentPossessTime);
        Assert.False(Ghost.isPossess);
    }

    [Fact]
    public void A_body_with_ragdoll_parts_is_entered_once()
    {
        // Collects error lines from the log, so that a problem that is only logged during the
        // entry also fails the test.
        var errors = new List<string>();
        Action<string> onLine = l => { if (l.StartsWith("error")) errors.Add(l); };
        Log.LineWritten += onLine;
        try
        {
            // The limb gives the person a second part, the child AHand, which must not cause a
            // second entry.
            var npc = _w.Person("A", Ghost.Transform.Position + new Vector3(0, 0, 1.3f), limb: true);
            var entered = 0;
            var own = new GameEvent();
            own.AddListener(() => entered++);
            npc._events.Add(new MultipleEventHandler(own, 0f));
            _w.StepUntilInside(npc);
            _w.T.StepSeconds(0.5f);
            Assert.Equal(1, entered);
            Assert.Same(npc.Transform, Ghost.Transform.Parent);
            // The layer change has to reach the child parts too, or the hand would stay on the
            // layer the ghost searches.
            Assert.Equal(GameLayers.Possessed, npc.Transform.Find("AHand").GameObject.Layer);
            Assert.Empty(errors);
        }
        finally { Log.LineWritten -= onLine; }
    }

    [Fact]
    public void Fly_in_opacity_carries_on_from_where_the_last_fly_in_ended()
    {
        var a = _w.PersonAt("A", 0f);
        _w.StepUntilInside(a);
        float afterFirst = Ghost.blend;
        Assert.True(afterFirst < 0.5f);
        _w.T.StepUntil(() => !Ghost.isPossess, 2f);
        Assert.Equal(1f, _w.Opacity);
        // Leaving the body restores the visible opacity to 1 but does not touch blend, which is
        // what the next fly-in starts from.
        Assert.Equal(afterFirst, Ghost.blend);

        var b = _w.PersonAt("B", 0f);
        _w.T.StepUntil(() => Ghost.possessActive, 1f);
        // Waits for the first frame of the second fly-in that changes the opacity; it then jumps
        // from 1 to below the first one's end value instead of fading from 1 again.
        _w.T.StepUntil(() => _w.Opacity < 1f, 0.5f);
        Assert.True(_w.Opacity < afterFirst, $"second fly-in starts at {_w.Opacity}, first ended at {afterFirst}");
        _w.StepUntilInside(b);
    }

    /// <summary>Bytes the game's own stages allocated in the last frame (physics is the physics engine's, left out).</summary>
    private static long GameStageBytes()
    {
        // The counters are indexed by stage and cover a single frame, so this has to be read after
        // every step; stepping several frames at once would miss allocations.
        var bytes = World.Current.Timings.AllocatedBytes;
        long sum = 0;
        foreach (var stage in new[] { FrameStage.Starts, FrameStage.Updates, FrameStage.Routines, FrameStage.Animation, FrameStage.LateUpdates, FrameStage.Destroy })
            sum += bytes[(int)stage];
        return sum;
    }

    [Fact]
    public void A_possession_once_the_level_runs_allocates_nothing_from_the_charge_to_the_grey_fade()
    {
        Ghost.timer = 0.5f;
        // The first possession runs the code once; the second, of a body prepared with the level, is measured.
        var a = _w.PersonAt("A", 0f);
        _w.StepUntilInside(a);
        _w.T.StepUntil(() => !Ghost.isPossess, 2f);
        // Thirty units away, B is out of reach, yet exists early enough for its own setup to be
        // finished before measuring starts.
        var b = _w.PersonAt("B", 0f, 30f);
        // Past the level's start-up: the remote configuration arriving is read from disk once.
        _w.T.StepSeconds(2f);
        // The ghost's forward is flattened and normalised, so B lands 1.2 ahead on the ground even
        // if the ghost is tilted.
        var inReach = Ghost.Transform.Position + Vector3.Normalize(new Vector3(Ghost.Transform.Forward.X, 0, Ghost.Transform.Forward.Z)) * 1.2f;
        b.Transform.Position = new Vector3(inReach.X, 0f, inReach.Z);

        long allocated = 0;
        int frames = 0;
        // Runs until B is both spent and fully grey, with 600 frames as a stop so that a
        // possession that never completes cannot hang the test.
        for (; frames < 600 && (b.grayScaleValue < 1f || !b.behaviorStyles.isPossess); frames++)
        {
            _w.T.Step();
            allocated += GameStageBytes();
        }
        // Without this check, zero bytes would also be reported when no possession took place at
        // all.
        Assert.True(b.behaviorStyles.isPossess && b.grayScaleValue >= 1f, "the second body was entered, left and greyed");
        Assert.Equal(0, allocated);
    }

    /// <summary>The ghost inside person A with person B just ahead, possessions lasting <paramref name="timer"/> s, until the charge on B is full.</summary>
    private (NPCSystem a, NPCSystem b) InsideOneWithAnotherAhead(float timer)
    {
        // Set before A is entered, as A's countdown runs on this value.
        Ghost.timer = timer;
        var a = _w.Person("A", Ghost.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        _w.StepUntilInside(a);
        // B is created only once the ghost is inside A, so A is certain to be the first body; the
        // ghost then charges on B from within A.
        var b = _w.Person("B", a.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        // possessTimerBreak turns true when the charge on B is full. The switch itself has not
        // happened yet, and the callers make use of that moment.
        _w.T.StepUntil(() => Ghost.possessTimerBreak, 1f);
        return (a, b);
    }

    [Fact]
    public void Switching_bodies_releases_the_old_one_first_and_stops_its_countdown()
    {
        var (a, b) = InsideOneWithAnotherAhead(timer: 2f);
        Assert.Same(a, Ghost.currentNPC);
        // A is released and B becomes the current person before the ghost has arrived, so
        // isPossess is false for the length of the flight.
        _w.T.StepUntil(() => Ghost.currentNPC == b, 0.2f);
        Assert.True(a.behaviorStyles.isPossess);
        Assert.False(a.circleImage.GameObject.ActiveSelf);
        Assert.False(Ghost.isPossess);   // out of A, on the way into B

        _w.StepUntilInside(b);
        // The flag must be cleared by the time B is entered, or it would still mark a switch as
        // pending.
        Assert.False(Ghost.possessTimerBreak);
        _w.T.Step(1);
        // Each body keeps its own motor: the stick walks the body the ghost is in, the spent one stays put.
        Assert.False(a.GetComponent<JoystickCharacterMotor>().Enabled);
        Assert.Same(b.GetComponent<JoystickCharacterMotor>(), Ghost.currentCharaMotor);
        var (aAt, bAt) = (a.Transform.Position, b.Transform.Position);
        Input.SetAxis("Horizontal", 1f);
        // One countdown runs: after 1 s of the 2 s the ring is half full, not empty.
        _w.T.StepSeconds(1f);
        Input.SetAxis("Horizontal", 0f);
        Assert.True(b.Transform.Position.X - bAt.X > 1f, $"B walked to {b.Transform.Position}");
        Assert.Equal(aAt, a.Transform.Position);
        Assert.InRange(b.circleImage.FillAmount, 0.4f, 0.6f);
        Assert.True(Ghost.isPossess);
        // Comes to 2.2 s in total, past the 2 s countdown, so B is left as well.
        _w.T.StepSeconds(1.2f);
        Assert.False(Ghost.isPossess);
        Assert.True(b.behaviorStyles.isPossess);
    }

    [Theory]
    [InlineData(0.35f, false, true)]   // the new body almost inside the old one
    [InlineData(0.35f, true, true)]    // ... with a wall just behind the old one
    [InlineData(1.2f, false, true)]    // far enough apart already: nothing moves
    [InlineData(0.5f, false, false)]   // the countdown runs out with the body pressed against a bystander
    public void A_body_let_go_stands_clear_of_the_person_beside_it_unless_a_wall_is_behind_it(float gap, bool wallBehind, bool switchToThem)
    {
        // For a switch, 3 s leaves room to charge and enter B before time runs out; otherwise 0.8
        // s makes the countdown end soon.
        Ghost.timer = switchToThem ? 3f : 0.8f;
        var a = _w.Person("A", Ghost.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        _w.StepUntilInside(a);
        var aAt = a.Transform.Position;
        if (wallBehind)
        {
            var wall = new GameObject("Wall") { Layer = GameLayers.Wall };
            // The wall's centre is 0.5 behind A and it is 0.1 thick, so its near face is 0.45
            // away.
            wall.Transform.Position = aAt + new Vector3(0, 1, -0.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.1f);
        }
        // When no switch is wanted, B is made impossible to possess, so A can only be left through
        // the countdown.
        var b = _w.Person("B", aAt + new Vector3(0, 0, gap), yaw: 0f, possess: switchToThem);
        if (switchToThem) _w.StepUntilInside(b);
        else for (int i = 0; i < 120 && Ghost.isPossess; i++) _w.T.Step();
        Assert.True(a.behaviorStyles.isPossess, "A was let go");
        // The distance a released body should keep: both radii plus the passing gap.
        float clearance = a.agent.Radius + b.agent.Radius + NavAgent.PassingGap;
        float apart = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        // Order matters: a pair already far enough apart must not move at all. With a wall behind,
        // full clearance is not demanded, only that A backs off less than 0.25. Otherwise the
        // clearance must be reached within 0.01.
        if (gap >= clearance) Assert.Equal(aAt, a.Transform.Position);
        else if (wallBehind) Assert.True(a.Transform.Position.Z > aAt.Z - 0.25f, "pushed into the wall");
        else Assert.True(apart >= clearance - 0.01f, $"spent body {apart} from the next one");
    }

    [Fact]
    public void A_body_let_go_between_two_people_steps_back_no_nearer_the_one_behind_it_than_their_bodies_touch()
    {
        Ghost.timer = 0.8f;
        var a = _w.Person("A", Ghost.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        _w.StepUntilInside(a);
        var aAt = a.Transform.Position;
        // A needs to move back from the person 0.3 ahead, but the one 0.78 behind limits how far.
        // Neither can be possessed, so only the countdown ends the stay.
        var ahead = _w.Person("Ahead", aAt + new Vector3(0, 0, 0.3f), yaw: 0f, possess: false);
        var behind = _w.Person("Behind", aAt - new Vector3(0, 0, 0.78f), yaw: 0f, possess: false);
        for (int i = 0; i < 120 && Ghost.isPossess; i++) _w.T.Step();
        Assert.True(a.behaviorStyles.isPossess, "A was let go");
        // Only the two radii, without the passing gap: between two people the body may come closer
        // than usual but must not overlap the one behind.
        float touch = a.agent.Radius + behind.agent.Radius;
        float fromBehind = Vector3.Distance(a.Transform.Position, behind.Transform.Position);
        Assert.True(fromBehind >= touch - 0.01f, $"stepped back {fromBehind:0.00} from the person behind");
        // Nor may it end up closer to the person ahead than the 0.3 it started with.
        Assert.True(Vector3.Distance(a.Transform.Position, ahead.Transform.Position) >= 0.3f - 0.01f);
    }

    [Fact]
    public void The_body_the_player_walks_stops_at_a_person_in_its_way_instead_of_walking_through()
    {
        // Long enough that the countdown cannot end during the 1.5 s walk.
        Ghost.timer = 5f;
        var a = _w.Person("A", Ghost.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        _w.StepUntilInside(a);
        var b = _w.Person("B", a.Transform.Position + new Vector3(0, 0, 2.5f), yaw: 0f, possess: false);
        Input.SetAxis("Vertical", 1f);
        _w.T.StepSeconds(1.5f);
        Input.SetAxis("Vertical", 0f);
        // The lower bound shows the bodies do not overlap. The upper bound of 1.2 shows A really
        // walked up from 2.5 away, and a negative gap would mean it had passed through.
        float gap = b.Transform.Position.Z - a.Transform.Position.Z;
        // walked up to B until the two bodies touch, neither inside the other, and not past it
        Assert.InRange(gap, a.agent.Radius + b.agent.Radius - 0.01f, 1.2f);
    }

    [Fact]
    public void A_switch_whose_new_body_leaves_the_reach_before_the_next_frame_still_ends_in_that_body()
    {
        var (a, b) = InsideOneWithAnotherAhead(timer: 2f);
        // Moves B 4 units aside in the gap between the full charge and the switch. The choice is
        // already made, so the ghost must follow B there rather than end up in nobody.
        b.Transform.Position += new Vector3(4, 0, 0);

        _w.StepUntilInside(b, 1f);
        Assert.True(a.behaviorStyles.isPossess);
        Assert.True(b.circleImage.GameObject.ActiveSelf);
        // its countdown runs and lets the ghost out
        _w.T.StepSeconds(2.2f);
        Assert.False(Ghost.isPossess);
        Assert.True(b.behaviorStyles.isPossess);
    }

    [Fact]
    public void A_switch_to_a_body_spent_before_the_next_frame_leaves_the_ghost_outside()
    {
        var (a, b) = InsideOneWithAnotherAhead(timer: 2f);
        // B becomes unavailable after its charge is full. A is given up all the same, so the ghost
        // has to come out with its steering back and no switch pending.
        b.behaviorStyles._possess = false; // taken away, as an arrest does

        _w.T.Step(3);
        Assert.False(Ghost.isPossess);
        Assert.True(Ghost.movement.Enabled);
        Assert.True(a.behaviorStyles.isPossess);
        Assert.False(Ghost.possessTimerBreak);
    }

    [Fact]
    public void Possessing_the_end_actor_is_final_and_fires_the_end_mission_list_once()
    {
        // The guard argument makes this person the end actor, whose possession closes the level.
        var boss = _w.Person("Boss", Ghost.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f, guard: true);
        _w.StepUntilInside(boss);
        // With active false the ghost takes no further part in possessing, and the hidden ring
        // shows that no countdown is on display.
        Assert.False(Ghost.active);
        Assert.False(boss.circleImage.GameObject.ActiveSelf);
        _w.T.Step(2);
        Assert.Equal(1, _w.EndMissionCalls);

        // Nobody else is taken, and the countdown never runs out.
        var next = _w.Person("Next", boss.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        // Twice the normal countdown passes with another person within reach, which would expose
        // both a release and a new charge.
        _w.T.StepSeconds(Ghost.timer * 2f);
        Assert.True(Ghost.isPossess);
        Assert.Same(boss, Ghost.currentNPC);
        Assert.Equal(0f, Ghost.currentPossessTime);
        Assert.False(next.possessEffect.ActiveSelf);
        Assert.Equal(1, _w.EndMissionCalls);
        // Still zero after all that time, so the countdown was never started.
        Assert.Equal(0f, Ghost.currentTimer);
    }

    [Fact]
    public void A_charge_that_is_lost_before_the_next_frame_possesses_nobody()
    {
        // Equal to the amount one frame adds, so a single charging frame fills it.
        Ghost.possessTime = 0.02f;   // the first charging frame completes the charge
        var npc = _w.PersonAt("A", 0f);
        var at = npc.Transform.Position;
        _w.T.StepUntil(() => Ghost.possessActive, 0.5f);
        // Moves the person away after the charge is full but before the fly-in begins, which calls
        // the possession off.
        npc.Transform.Position = at + new Vector3(5, 0, 0);
        _w.T.Step(10);
        Assert.False(Ghost.isPossess);
        Assert.True(Ghost.movement.Enabled);
        Assert.False(npc.agent.Enabled);   // stays off, as it was switched off at once
        // The layer changes only once the fly-in starts, so a cancelled possession leaves it as it
        // was, unlike the agent, which is switched off at full charge.
        Assert.Equal(GameLayers.People, npc.GameObject.Layer);
    }

    [Fact]
    public void Ghost_death_stops_the_camera_and_bursts_the_effects_free()
    {
        // Lets the ghost's start-up code run before its death is called directly.
        _w.T.Step(1);
        Ghost.GhostDeath();
        Assert.False(_w.Follow.Enabled);
        Assert.False(Ghost.collider.Enabled);
        Assert.True(Ghost.explosionEffect.ActiveSelf && Ghost.dieEffect.ActiveSelf);
        // The effects are detached, so they stay where they burst and no longer depend on the
        // ghost's object.
        Assert.Null(Ghost.explosionEffect.Transform.Parent);
        Assert.Null(Ghost.dieEffect.Transform.Parent);
    }

    /// <summary>
    /// Covers each combination except possessable and not spent, the only one that allows a
    /// possession. Either flag is enough to refuse.
    /// </summary>
    [Theory]
    // authored possessable, already spent
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_person_who_may_not_be_taken_is_never_charged_nor_entered(bool possessable, bool spent)
    {
        var npc = _w.PersonAt("A", 0f);
        npc.behaviorStyles._possess = possessable;
        npc.behaviorStyles.isPossess = spent;
        _w.T.StepSeconds(1f);
        Assert.Equal(0f, Ghost.currentPossessTime);
        Assert.False(Ghost.possessActive || Ghost.isPossess);
        Assert.Null(Ghost.currentNPC);
        Assert.NotEqual(GameLayers.Possessed, npc.GameObject.Layer);
    }

    /// <summary>
    /// Fill is frames times 0.02 divided by possessTime: 0.2 / 0.5 = 0.4, 0.2 / 2 = 0.1 and 0.3 /
    /// 0.4 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10, 0.4f)]
    [InlineData(2f, 10, 0.1f)]
    [InlineData(0.4f, 15, 0.75f)]
    public void The_charge_ring_shows_the_share_of_the_possess_time_charged(float possessTime, int frames, float fill)
    {
        Ghost.possessTime = possessTime;
        var npc = _w.PersonAt("A", 0f);
        _w.T.Step(frames);
        Assert.Equal(fill, npc.possessImage.FillAmount, 3);
    }

    [Fact]
    public void The_skin_model_hides_inside_a_body_and_the_body_shows_the_spell_on_its_animator()
    {
        var skins = Ghost.modelManager;
        var hat = new GameObject("Hat");
        hat.Transform.SetParent(Ghost.Transform, false);
        while (skins.ghostModels.Count < 2) skins.ghostModels.Add(null);
        skins.ghostModels[1] = hat;
        skins.SetModel(1, 1);
        Assert.True(hat.ActiveSelf);

        var npc = _w.PersonAt("A", 0f);
        _w.T.Step(1);
        Assert.Equal("Possessed", npc.animator.CurrentState); // the spell plays on the body
        Assert.False(npc.animator.GetBool("IsNormal"));
        Assert.True(npc.possessEffect.ActiveSelf && Ghost.spell1.ActiveSelf && Ghost.spell2.ActiveSelf);

        _w.StepUntilInside(npc);
        // The chosen skin is a separate object from the ghost's own mesh, so it has to be hidden
        // on entry and shown again on leaving.
        Assert.False(hat.ActiveSelf);
        Assert.True(npc.animator.GetBool("IsNormal"));
        Assert.False(npc.possessEffect.ActiveSelf || Ghost.spell1.ActiveSelf || Ghost.spell2.ActiveSelf);

        _w.T.StepUntil(() => !Ghost.isPossess, 2f);
        Assert.True(hat.ActiveSelf);
        // The animator takes up the new state in the frame after the release.
        _w.T.Step(1);
        Assert.Equal("Surprised", npc.animator.CurrentState);
        Assert.False(npc.animator.GetBool("Spell"));
        Assert.Equal(0f, npc.animator.GetFloat("Speed"));
    }

    [Fact]
    public void The_ghost_passes_through_spent_bodies_in_every_level_of_a_session()
    {
        var physics = _w.T.World.Physics;
        _w.T.Step(1);
        // Set up by the ghost's own start-up code, hence the one step before the check.
        Assert.True(physics.GetIgnoreLayerCollision(Ghost.GameObject.Layer, GameLayers.Possessed));
        var npc = _w.PersonAt("A", 0f);
        _w.StepUntilInside(npc);
        _w.T.StepUntil(() => !Ghost.isPossess, 2f);
        Assert.Equal(GameLayers.Possessed, npc.GameObject.Layer);
        Assert.True(physics.GetIgnoreLayerCollision(Ghost.GameObject.Layer, npc.GameObject.Layer));

        // The next level's ghost starts in the same physics world and asks for the same pair again.
        var next = GameObject.Instantiate(_w.T.Library.Prefab("ghost/Ghost"), new Vector3(5, 0, 5), Quaternion.Identity);
        _w.T.Step(2);
        Assert.True(physics.GetIgnoreLayerCollision(next.Layer, GameLayers.Possessed));
    }

    [Fact]
    public void After_a_switch_the_new_body_is_no_longer_steered_by_its_navigation_and_the_old_one_stops_casting()
    {
        Ghost.timer = 2f;
        var a = _w.Person("A", Ghost.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        _w.StepUntilInside(a);
        var b = _w.Person("B", a.Transform.Position + new Vector3(0, 0, 1.2f), yaw: 0f);
        // One frame starts the charge on B but cannot complete it, so B still walks by its own
        // navigation while A already casts.
        _w.T.Step(1);
        Assert.True(b.agent.Enabled);
        Assert.True(a.animator.GetBool("Spell")); // the body the ghost is in casts the spell on the next
        _w.StepUntilInside(b);
        Assert.False(b.agent.Enabled);
        // A's navigation stays off after release too, since a spent body must not walk away on its
        // own.
        Assert.False(a.agent.Enabled);
        Assert.False(a.animator.GetBool("Spell"));
    }
}
