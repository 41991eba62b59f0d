/*
 * Drives a guard and the ghost through what follows a sighting: chase and catch, a shot, giving
 * up, or nothing. The constructor builds a fresh world with a ghost, an inactive fail panel and a
 * log listener, and each test adds its guard through StandingGuard. Some tests let the guard's own
 * cone find the ghost, while others call AttackPlayer or set the state directly to skip the
 * reaction time. Results are read from the guard's state, the ghost, the captured log lines and
 * the fail panel, which must stay hidden or appear about 3 s after the ghost is lost.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Game;
using Haunt.Tests;
using Haunt.Tests.Flow;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class AttackTests : IDisposable
{
    private readonly TestWorld _t;
    private readonly List<string> _lines = new();
    private readonly PlayerSystem _ghost;
    private readonly GameObject _failPanel;

    public AttackTests()
    {
        FlowWorld.ResetGameState();
        _t = new TestWorld();
        // The log event outlives the test instance, so Dispose must remove this handler; otherwise
        // later tests would keep writing into this list.
        Log.LineWritten += _lines.Add;
        var controller = new GameObject("LevelController").AddComponent<LevelController>();
        _failPanel = new GameObject("FailPanel");
        _failPanel.SetActive(false);
        controller.levelFail = _failPanel;
        _ghost = Ghost(new Vector3(0, 0.5f, 4));
        _ghost.levelController = controller;
        _ghost.movement = _ghost.GameObject.AddComponent<JoystickCharacterMotor>();
        _ghost.movement.gravity = Vector3.Zero; // the ghost hovers where the test puts it
        foreach (var name in new[] { "Die", "Explosion" })
        {
            // Both effects start inactive as children of the ghost, so a test can tell when they
            // are switched on and whether they were detached.
            var effect = new GameObject(name);
            effect.Transform.SetParent(_ghost.Transform, false);
            effect.SetActive(false);
            if (name == "Die") _ghost.dieEffect = effect; else _ghost.explosionEffect = effect;
        }
    }

    public void Dispose()
    {
        Log.LineWritten -= _lines.Add;
        _t.Dispose();
    }

    /// <summary>
    /// Builds a guard at the origin with a reaction time of 0.5 s. Its agent is off unless walks is
    /// true, so in most tests the distance to the ghost is fixed by where the test puts it. The
    /// grip and the muzzle flash are children of the guard and turn with it.
    /// </summary>
    private NPCSystem StandingGuard(Action<NPCSystem.BehaviorStyles> styles = null, bool walks = false)
    {
        var guard = Guard("Guard", Vector3.Zero, _ghost, styles, reactionTime: 0.5f);
        guard.GetComponent<NavAgent>().Enabled = walks;
        var grip = new GameObject("Grip").Transform;
        grip.SetParent(guard.Transform, false);
        grip.LocalPosition = new Vector3(0, 1.2f, 0.6f);
        guard.playerCatchedTransform = grip;
        var flash = new GameObject("MuzzleFlash");
        flash.SetActive(false);
        flash.Transform.SetParent(guard.Transform, false);
        guard.shootingEffect = flash;
        return guard;
    }

    /// <summary>
    /// Brackets the 3 s delay: the panel must be hidden at 2.9 s and shown at 3.1 s. Time the test
    /// has stepped since the ghost was lost goes into alreadyPassed, or the first check would come
    /// too late.
    /// </summary>
    private void AssertLostAfterThreeSeconds(float alreadyPassed = 0f)
    {
        _t.StepSeconds(2.9f - alreadyPassed);
        Assert.False(_failPanel.ActiveSelf);
        _t.StepSeconds(0.2f);
        Assert.True(_failPanel.ActiveSelf);
    }

    [Fact]
    public void A_standing_guard_sees_the_bare_ghost_chases_and_catches_it_and_the_level_is_lost_3_s_later()
    {
        // The floor's centre is at -0.5 and it is 1 high, so its top lies at y = 0, where the
        // guard stands.
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var guard = StandingGuard(walks: true);
        var agent = guard.GetComponent<NavAgent>();

        _t.StepSeconds(0.4f);
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour); // not before its reaction time
        _t.StepUntil(() => guard.currentBehaviour == NPCSystem.Behaviours.Attack, 0.3f);
        // One more frame after the change of state, so that the chase has set the agent's speed
        // and destination before they are checked.
        _t.Step();
        Assert.Equal(3f, agent.Speed);
        Assert.Equal(_ghost.Transform.Position, agent.Destination);

        // The ghost is about 4 away and a catch needs less than 1.5, so at speed 3 the walk takes
        // roughly a second; 3 s leaves slack.
        _t.StepUntil(() => guard.currentBehaviour == NPCSystem.Behaviours.Catch, 3f);
        Assert.True(Vector3.Distance(guard.Transform.Position, _ghost.Transform.Position) < 1.5f);
        _t.Step();
        Assert.False(_ghost.active);
        Assert.False(_ghost.movement.Enabled);
        Assert.Null(_ghost.GetComponent<Rigidbody>());
        Assert.True(guard.behaviorStyles.isCatch);
        Assert.Equal("Rotate", _ghost.animator.CurrentState);
        Assert.Equal(0f, agent.Speed);
        Assert.Contains("Catch Player!", _lines);

        // Read before the wait, because the ghost shrinks during it and the last check compares
        // against this starting size.
        var scale = _ghost.Transform.LocalScale.X;
        AssertLostAfterThreeSeconds();
        // Meanwhile the ghost was drawn into the guard's grip and shrank away.
        Assert.True(Vector3.Distance(_ghost.Transform.Position, guard.playerCatchedTransform.Position) < 0.05f);
        Assert.True(_ghost.Transform.LocalScale.X < scale * 0.1f);
    }

    [Fact]
    public void A_catch_turns_the_guard_to_the_ghost_and_happens_once()
    {
        var guard = StandingGuard();
        // The distance is √(1 + 0.25 + 0.25) ≈ 1.22, already within the 1.5 catch range, so the
        // guard catches without its agent.
        _ghost.Transform.Position = new Vector3(1f, 0.5f, 0.5f);
        _t.Step();
        guard.AttackPlayer();
        _t.Step(2);
        Assert.Equal(NPCSystem.Behaviours.Catch, guard.currentBehaviour);
        // The ghost's height is left out, as the guard should only yaw. A dot product above 0.999
        // allows an error of about 2.6°.
        var toGhost = Vector3.Normalize(new Vector3(1f, 0, 0.5f));
        Assert.True(Vector3.Dot(guard.Transform.Forward, toGhost) > 0.999f);
        Assert.Equal(0f, guard.Transform.Forward.Y, 4); // turned, not tipped toward the floating ghost

        _ghost.movement.Enabled = true; // a second catch would switch it off again
        _t.Step(5);
        Assert.True(_ghost.movement.Enabled);
        Assert.Equal(1, _lines.Count(l => l == "Catch Player!"));
    }

    [Fact]
    public void A_shooter_fires_turns_its_cone_off_and_the_level_is_lost_3_s_later_whatever_happens()
    {
        // The underscored flags are the styles a test gives the guard; isShooter is read back and
        // turns true only once the shot has happened.
        var guard = StandingGuard(s => { s._stable = true; s._shooter = true; });
        var fov = guard.GetComponent<FieldOfView>();
        _t.StepUntil(() => guard.behaviorStyles.isShooter, 1f);
        Assert.True(guard.shootingEffect.ActiveSelf);
        Assert.False(fov.routineActive);
        Assert.False(fov.viewMeshFilter.GameObject.ActiveSelf);
        Assert.False(fov.caution.ActiveSelf);
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour);
        Assert.False(_ghost.active);
        Assert.False(_ghost.movement.Enabled);
        Assert.Equal(0f, guard.GetComponent<NavAgent>().Speed);
        Assert.Contains("Shooter!", _lines);

        _t.Step();
        Assert.Equal("Shoot", guard.animator.CurrentState);

        _ghost.isPossess = true; // even slipping into a body now does not save the ghost
        _t.StepSeconds(0.2f);
        Assert.False(fov.caution.ActiveSelf); // the routine has ended: nothing shows the sign again
        // The shot is one frame plus 0.2 s old here, still short of 0.3 s; the next 0.15 s carries
        // it past that point.
        Assert.False(_ghost.dieEffect.ActiveSelf);
        _t.StepSeconds(0.15f);
        Assert.True(_ghost.dieEffect.ActiveSelf && _ghost.explosionEffect.ActiveSelf); // the ghost's death, 0.3 s after the shot
        // The constructor parented this effect to the ghost, so a null parent shows that the death
        // detached it.
        Assert.Null(_ghost.dieEffect.Transform.Parent);
        // The 0.35 s is the 0.2 and 0.15 stepped above, and the extra frame is the single step
        // before the Shoot check.
        AssertLostAfterThreeSeconds(alreadyPassed: 0.35f + TestWorld.Frame);
    }

    [Fact]
    public void A_patrolling_shooter_shoots_rather_than_chases()
    {
        var guard = StandingGuard(s => { s._patrol = true; s._shooter = true; });
        guard.wayPointsParent = Route((new Vector3(0, 0, 0), 0));
        _t.Step();
        // Called directly, so the checks below need no further step: the choice between shooting
        // and chasing is made within this call.
        guard.AttackPlayer();
        Assert.True(guard.behaviorStyles.isShooter);
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour);
        Assert.DoesNotContain("Catch Player!", _lines);
    }

    [Theory]
    [InlineData(NPCSystem.Behaviours.Attack)]
    [InlineData(NPCSystem.Behaviours.Catch)]
    public void The_chaser_gives_up_at_once_when_the_ghost_slips_into_a_body(NPCSystem.Behaviours state)
    {
        var guard = StandingGuard();
        guard.wayPointsParent = Route((new Vector3(3, 0, 0), 0), (new Vector3(3, 0, 3), 0));
        _t.Step();
        // Forcing the state skips sighting and approach, so both rows test only how the guard
        // leaves that state.
        guard.currentBehaviour = state;
        _ghost.isPossess = true;
        _t.Step();
        Assert.Equal(NPCSystem.Behaviours.Patrol, guard.currentBehaviour);
        Assert.True(guard.behaviorStyles.isPatrol);
        Assert.Same(guard.wayPointsParent.waypoints[0], guard.currentWaypoint);
        Assert.Contains("hiç buraya giriyonmu", _lines);
        Assert.True(_ghost.active);
        // Longer than the 3 s delay, so a loss already under way would have shown the panel by
        // now.
        _t.StepSeconds(3.5f);
        Assert.False(_failPanel.ActiveSelf);
    }

    [Fact]
    public void A_guard_without_a_route_gives_up_into_standing_still()
    {
        // No wayPointsParent is set, which is the only difference that matters from the test
        // above: giving up then leads to Default instead of Patrol.
        var guard = StandingGuard();
        _t.Step();
        guard.currentBehaviour = NPCSystem.Behaviours.Attack;
        _ghost.isPossess = true;
        _t.Step();
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour);
    }

    [Theory]
    [InlineData(true, true)]    // ghost inside a body
    [InlineData(false, false)]  // a person with no watcher style
    public void A_sighting_reported_to_a_person_who_cannot_act_on_it_does_nothing(bool possessed, bool watcher)
    {
        // An empty action is not the same as null. With null the guard still watches, as the first
        // test shows; with an empty action it has no watcher style.
        var guard = StandingGuard(watcher ? s => s._stable = true : s => { });
        _t.Step();
        _ghost.isPossess = possessed;
        guard.AttackPlayer();
        _t.Step();
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour);
        Assert.True(_ghost.active);
        _t.StepSeconds(3.5f);
        Assert.False(_failPanel.ActiveSelf);
    }
}
