/*
 * Steps small scenes of people and a ghost until a guard, a shooter or a police officer has played
 * out its behaviour, then checks the state each one leaves. A test loads its scene by name through
 * the inherited _t, picks out people by scene id and the ghost by type, and advances time in fixed
 * steps or until a condition holds. The lookups must come after the load, since they search
 * World.Current. Two of the tests follow a lost level to the opening of the fail panel, and the
 * inherited _lines tells how the ghost was lost.
 */
using Haunt.Engine.Core;
using Haunt.Game;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Npc;

/// <summary>The people's test levels, played headless.</summary>
public class TestLevelTests : GameWorldTest
{

    private static T Find<T>(string id) where T : class =>
        World.Current.FindObject(id, includeInactive: true)?.GetComponent<T>();

    private static GameObject FailPanel => World.Current.FindFirst<LevelController>(includeInactive: true).levelFail;

    /// <summary>The fail panel opens <paramref name="seconds"/> from now, not before.</summary>
    private void AssertLostAfter(float seconds)
    {
        // Brackets the opening within a tenth of a second either side: for 3 s the panel must be
        // closed at 2.9 s and open at 3.1 s. The steps add to the current time, so call this
        // straight after the event that starts the countdown.
        _t.StepSeconds(seconds - 0.1f);
        Assert.False(FailPanel.ActiveInHierarchy);
        _t.StepSeconds(0.2f);
        Assert.True(FailPanel.ActiveInHierarchy);
    }

    private NPCSystem Person(string sceneId)
    {
        var list = new List<NPCSystem>();
        World.Current.FindAll(list, includeInactive: true);
        // Gives null when no person has this scene id, so a misspelt id shows up at the caller's
        // first use of the result.
        return list.Find(n => n.GameObject.SceneId == sceneId);
    }

    [Fact]
    public void The_standing_guard_sees_the_bare_ghost_reacts_chases_and_catches_it_and_the_level_is_lost()
    {
        _t.World.LoadSceneNow("test/npc-guards");
        var guard = Person("guardStanding");
        var ghost = World.Current.FindFirst<PlayerSystem>();
        float reaction = guard.fieldOfView.reactionTime;

        // Just before the reaction time runs out the guard must already show its alert yet still
        // behave as by default. The attack then has 0.3 s to begin, which is up to about 0.2 s
        // past the reaction time.
        _t.StepSeconds(reaction - 0.1f);
        Assert.True(guard.fieldOfView.caution.ActiveSelf);
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour);
        _t.StepUntil(() => guard.currentBehaviour == NPCSystem.Behaviours.Attack, 0.3f);
        _t.StepUntil(() => guard.behaviorStyles.isCatch, 4f);
        Assert.False(ghost.active);
        AssertLostAfter(3f);
        // Exactly one catch line shows that the catch was reported once and not on each step of
        // contact. The missing shooter line shows that the ghost was lost by being caught.
        Assert.Equal(1, _lines.Count(l => l == "Catch Player!"));
        Assert.DoesNotContain("Shooter!", _lines);
    }

    [Fact]
    public void The_patrolling_guard_walks_its_route_round_and_pauses_where_it_should()
    {
        _t.World.LoadSceneNow("test/npc-guards");
        var guard = Person("guardPatrol");
        var seen = new List<int>();
        // The step limit of 1500 is 25 s at 60 steps a second, and it ends the loop if the guard
        // gets stuck before five entries are seen.
        for (int i = 0; i < 60 * 25 && seen.Count < 5; i++)
        {
            _t.Step();
            // Notes the index only when it changes, so the many steps spent heading for one point
            // give one entry. The expected 1, 2, 3, 0, 1 therefore covers a full round and the
            // wrap from 3 back to 0.
            if (seen.Count == 0 || seen[^1] != guard.currentIndex) seen.Add(guard.currentIndex);
        }
        Assert.Equal([1, 2, 3, 0, 1], seen);
    }

    [Fact]
    public void The_shooter_shoots_the_bare_ghost_and_its_death_effects_play()
    {
        _t.World.LoadSceneNow("test/npc-shooter");
        var shooter = Person("shooter");
        var ghost = World.Current.FindFirst<PlayerSystem>();
        _t.StepUntil(() => shooter.behaviorStyles.isShooter, 2f);
        Assert.True(shooter.shootingEffect.ActiveInHierarchy);
        Assert.False(ghost.dieEffect.ActiveInHierarchy);
        _t.StepSeconds(0.35f);
        Assert.True(ghost.dieEffect.ActiveInHierarchy && ghost.explosionEffect.ActiveInHierarchy);
        Assert.False(ghost.collider.Enabled);
        // The 0.35 s already stepped counts towards the 3 s from the shot, so the panel is checked
        // 2.9 s and 3.1 s after it.
        AssertLostAfter(3f - 0.35f);
    }

    [Fact]
    public void With_the_ghost_inside_a_body_the_guard_neither_reacts_nor_shows_an_alert()
    {
        _t.World.LoadSceneNow("test/npc-possessed");
        var guard = Person("guard");
        var ghost = World.Current.FindFirst<PlayerSystem>();
        _t.StepUntil(() => ghost.isPossess, 2f);
        var fov = guard.fieldOfView;
        // Taken at the moment of possession and compared exactly on each later step, so a timer
        // that ran on or was reset would both fail.
        float held = fov.currentReactionTime;
        Assert.True(held < fov.reactionTime);

        for (int i = 0; i < 60 * 4; i++)
        {
            _t.Step();
            Assert.True(ghost.isPossess);
            Assert.Equal(held, fov.currentReactionTime);
            // it sees the ghost's body but will not act, so no alert is promised
            Assert.False(fov.caution.ActiveSelf);
        }
        // Without this the test could pass because the guard never saw anything; a filled list
        // shows that it holds back in spite of a target in view.
        Assert.NotEmpty(fov.visibleTargets);
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour);
        Assert.True(ghost.active);
        // The ghost entered its body once: the body is neither spent nor fading while the ghost is inside.
        var body = Person("civilian");
        Assert.Same(body, ghost.currentNPC);
        Assert.False(body.behaviorStyles.isPossess);
        Assert.Equal(0f, body.grayScaleValue);
        Assert.DoesNotContain("Catch Player!", _lines);
    }

    [Fact]
    public void A_police_officer_shown_after_the_possession_arrests_the_person_and_leads_it_away()
    {
        _t.World.LoadSceneNow("test/npc-police");
        var ghost = World.Current.FindFirst<PlayerSystem>();
        var person = Person("civilian");
        _t.StepUntil(() => ghost.isPossess, 2f);
        // The officer is still hidden at this point, so the search has to include inactive
        // objects.
        var officer = World.Current.FindFirst<PoliceSystem>(includeInactive: true);
        Assert.False(officer.IsActiveAndEnabled);
        _t.StepSeconds(0.6f);
        Assert.True(officer.IsActiveAndEnabled);

        _t.StepUntil(() => officer.success, 8f);
        Assert.True(System.Numerics.Vector3.Distance(officer.Transform.Position, person.policePos.Position) < 1f);
        // The arrest switches off both the person's own behaviour and its motor, yet the distances
        // below show it still moving towards the station.
        Assert.False(person.Enabled);
        Assert.False(person.GetComponent<JoystickCharacterMotor>().Enabled);
        var station = World.Current.FindObject("station", includeInactive: true).Transform.Position;
        float before = System.Numerics.Vector3.Distance(person.Transform.Position, station);
        _t.StepSeconds(2f);
        Assert.True(System.Numerics.Vector3.Distance(person.Transform.Position, station) < before - 1f); // led away
        Assert.True(System.Numerics.Vector3.Distance(officer.Transform.Position, person.Transform.Position) < 2.5f); // and followed
    }
}
