/*
 * Checks how PoliceSystem reaches a possessed person and arrests it. The officer heads for the
 * police spot in front of the body; once it is less than one unit away, the arrest runs a single
 * time, switches the person's own system off and sends its agent to the station. Build makes the
 * whole scene with the officer still hidden, so a test can adjust it before SetActive(true) brings
 * the officer to life. Most tests place the officer by hand with its agent off, while the last one
 * lets it walk.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Game;
using Haunt.Tests;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class PoliceTests
{
    /// <summary>
    /// The ghost ties the rest together: its currentNPC is the person to arrest, and its
    /// levelController leads through currentL to the station.
    /// </summary>
    private sealed record Scene(PoliceSystem Officer, NPCSystem Arrested, Transform Station, PlayerSystem Ghost);

    /// <summary>A possessed person at the origin whose police spot is 1 unit ahead, and an officer placed by the test.</summary>
    private static Scene Build(Vector3 officerAt)
    {
        var ghost = Ghost(new Vector3(0, 5, 0));
        var level = new GameObject("Level").AddComponent<Level>();
        var station = new GameObject("Station").Transform;
        station.Position = new Vector3(-10, 0, 0);
        level.policeDefaultPos = station;
        ghost.levelController = new GameObject("Controller").AddComponent<LevelController>();
        // The station is reached along this chain, from the ghost to the controller, to the
        // current level and to policeDefaultPos, so each link must be set before the officer acts.
        ghost.levelController.currentL = level;

        var person = Person("Possessed", Vector3.Zero, s => s._possess = true, ghost);
        var spot = new GameObject("PolicePos").Transform;
        spot.SetParent(person.Transform, false);
        // The person stands unturned at the origin, so this local offset is also the world
        // position (0, 0, 1) that the tests compare with.
        spot.LocalPosition = new Vector3(0, 0, 1);
        person.policePos = spot;
        ghost.currentNPC = person;

        var group = new GameObject("PoliceGroup");
        var officerObject = new GameObject("Officer");
        officerObject.Transform.SetParent(group.Transform, false);
        officerObject.Transform.Position = officerAt;
        // Hidden before PoliceSystem is added, so that its enabling waits until policeTransform is
        // set and the test shows the object.
        officerObject.SetActive(false);
        officerObject.AddComponent<Animator>();
        officerObject.AddComponent<NavAgent>().Enabled = false; // the test places the officer itself
        var officer = officerObject.AddComponent<PoliceSystem>();
        var companion = new GameObject("Companion").Transform;
        companion.SetParent(officerObject.Transform, false);
        companion.LocalPosition = new Vector3(0, 7, 0);
        officer.policeTransform = companion;
        return new Scene(officer, person, station, ghost);
    }

    [Fact]
    public void Enabling_detaches_the_officer_and_its_companion_and_finds_its_parts()
    {
        using var t = new TestWorld();
        var s = Build(new Vector3(5, 0, 1));
        s.Officer.GameObject.SetActive(true);
        Assert.Null(s.Officer.Transform.Parent);
        Assert.Null(s.Officer.policeTransform.Parent);
        // Detaching keeps the world position: the local offset (0, 7, 0) under an officer at (5,
        // 0, 1) gives (5, 7, 1).
        Assert.Equal(new Vector3(5, 7, 1), s.Officer.policeTransform.Position);
        // Build leaves player, animator and agent of the officer unset, so these values can only
        // come from its own lookup on enabling.
        Assert.Same(s.Ghost, s.Officer.player);
        Assert.NotNull(s.Officer.animator);
        Assert.NotNull(s.Officer.agent);
    }

    [Fact]
    public void Showing_the_group_that_holds_the_officer_shows_the_officer_and_its_siblings()
    {
        using var t = new TestWorld();
        var s = Build(new Vector3(5, 0, 1));
        var group = s.Officer.Transform.Parent.GameObject;
        // With the group hidden first, switching the officer on does not yet make it active in the
        // scene; it is enabled only when the group is shown.
        group.SetActive(false);
        s.Officer.GameObject.SetActive(true);
        // The sibling comes after the officer in the group. The officer leaves the group while the
        // group is being shown, and the children behind it must still be reached.
        var sibling = new GameObject("Sibling");
        sibling.Transform.SetParent(group.Transform, false);
        var siblingAgent = sibling.AddComponent<NavAgent>();

        group.SetActive(true);
        Assert.Null(s.Officer.Transform.Parent);
        Assert.True(s.Officer.IsActiveAndEnabled);
        Assert.True(siblingAgent.IsActiveAndEnabled);
    }

    /// <summary>
    /// The officer stands at (distance, 0, 1) and the spot is at (0, 0, 1), so the X offset is
    /// exactly the distance under test. The limit is strict: 1.0 does not arrest, 0.999 does.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]   // exactly 1 unit away is still approaching
    [InlineData(0.999f, true)]
    [InlineData(0f, true)]
    public void The_arrest_starts_only_below_one_unit_from_the_police_spot(float distance, bool arrested)
    {
        using var t = new TestWorld();
        var s = Build(new Vector3(distance, 0, 1));
        s.Officer.GameObject.SetActive(true);
        t.Step();
        Assert.Equal(arrested, s.Officer.success);
        // The goal is set in both cases, also in the frame that makes the arrest.
        Assert.Equal(new Vector3(0, 0, 1), s.Officer.agent.Destination);
        Assert.Equal(!arrested, s.Arrested.Enabled);
        var personAgent = s.Arrested.GetComponent<NavAgent>();
        if (arrested) Assert.Equal(s.Station.Position, personAgent.Destination);
        else Assert.NotEqual(s.Station.Position, personAgent.Destination);
    }

    [Fact]
    public void The_arrest_happens_once_and_later_frames_in_reach_only_refresh_the_goals()
    {
        using var t = new TestWorld();
        var s = Build(new Vector3(0.5f, 0, 1));
        s.Officer.GameObject.SetActive(true);
        s.Arrested.GetComponent<NavAgent>().Enabled = false; // the ghost had turned it off
        // This scene has no floor, so without gravity set to zero the motor could pull the body
        // down.
        s.Arrested.GameObject.AddComponent<JoystickCharacterMotor>().gravity = Vector3.Zero; // and steers the body
        s.Arrested.GameObject.AddComponent<JoystickAnimationDriver>();
        // The officer is 0.5 from the spot in both steps, so the second one would repeat the
        // arrest if success did not hold it back.
        t.Step();
        t.Step();
        Assert.DoesNotContain(s.Arrested.GameObject.GetComponents<JoystickCharacterMotor>(), m => m.Enabled); // the player has lost the body
        Assert.DoesNotContain(s.Arrested.GameObject.GetComponents<JoystickAnimationDriver>(), d => d.Enabled);
        Assert.True(s.Officer.success);
        // The arrest has to switch the agent on again, or the person could not walk to the
        // station.
        Assert.True(s.Arrested.GetComponent<NavAgent>().Enabled);
        Assert.False(s.Arrested.Enabled);
        Assert.Equal("Point", s.Officer.animator.CurrentState); // the officer points at the person
        Assert.Equal("GetArrested", s.Arrested.animator.CurrentState);

        s.Arrested.Enabled = true; // were the arrest repeated, the person would be stopped again
        // Leaves the reach at 3 units and comes back to 0.2, so a check that only looked for
        // entering the reach would fire again here.
        s.Officer.Transform.Position = new Vector3(3, 0, 1);
        t.Step();
        s.Officer.Transform.Position = new Vector3(0.2f, 0, 1);
        t.Step();
        Assert.True(s.Arrested.Enabled);
        Assert.Equal(s.Station.Position, s.Arrested.GetComponent<NavAgent>().Destination);

        s.Officer.GameObject.SetActive(false);
        s.Officer.GameObject.SetActive(true);
        t.Step();
        Assert.True(s.Officer.success); // never cleared, not even by a later enable
        Assert.True(s.Arrested.Enabled);
    }

    [Fact]
    public void The_officer_turns_to_face_the_person_it_arrests()
    {
        using var t = new TestWorld();
        // The offset from the spot is (0.5, 0, 0.5), about 0.71 units, so the arrest comes in the
        // first step.
        var s = Build(new Vector3(0.5f, 0, 1.5f));
        s.Officer.GameObject.SetActive(true);
        t.Step();
        var toPerson = Vector3.Normalize(s.Arrested.Transform.Position - s.Officer.Transform.Position);
        // A dot product above 0.999 allows about 2.5 degrees between the two directions, so the
        // turn must be complete within that one step.
        Assert.True(Vector3.Dot(s.Officer.Transform.Forward, toPerson) > 0.999f);
    }

    /// <summary>
    /// The columns are the officer's start x and z, the speed of the body along +Z in units per
    /// second, and the z of a second person, where 0 means none. The body faces +Z, so a negative z
    /// is behind it.
    /// </summary>
    [Theory]
    [InlineData(0f, -4f, 0f)]   // from behind: round the body to its front
    [InlineData(4f, 0.3f, 0f)]  // from the side
    [InlineData(0.2f, 4f, 0f)]  // from the front, nearly head on
    [InlineData(0f, -4f, 1f)]   // behind a body walked slowly away
    [InlineData(0.2f, 5f, 1f)]  // in the way of a body walked at it
    [InlineData(0f, -4f, 0f, 1.2f)]  // a body facing the next person it charges: the spot lies between them
    [InlineData(4f, 0.3f, 0f, 1.2f)]
    [InlineData(0f, 4f, 0f, 0.9f)]   // the next person nearer still, between the officer and the spot
    public void The_officer_walks_round_the_body_to_its_police_spot_and_arrests_without_entering_or_shoving_it(float x, float z, float walk, float nextAhead = 0f)
    {
        using var t = new TestWorld();
        var floor = new GameObject("Floor");
        // The box is 1 high with its centre at -0.5, which puts the walking surface at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var s = Build(new Vector3(x, 0, z));
        if (nextAhead > 0f) Person("Next", new Vector3(0, 0, nextAhead)).GetComponent<NavAgent>().Enabled = false;
        var body = s.Arrested.GetComponent<NavAgent>();
        body.Enabled = false; // the ghost walks it: it stands where the player left it
        s.Officer.agent = s.Officer.GetComponent<NavAgent>();
        // Build left the agent off for the tests that place the officer; here it has to find its
        // own way.
        s.Officer.agent.Enabled = true;
        s.Officer.GameObject.SetActive(true);
        var at = s.Arrested.Transform.Position;
        // Two agents touch when their centres are the sum of their radii apart, which is the least
        // distance the officer may come to.
        float touch = s.Officer.agent.Radius + body.Radius, closest = float.MaxValue;
        // Runs for at most 8 seconds and stops in the frame of the arrest, before the person sets
        // off for the station.
        for (int i = 0; i < 60 * 8 && !s.Officer.success; i++)
        {
            // The body asks for walk / 60 units a frame, and KeptApart decides how much of it is
            // granted. Storing the result in at keeps a record of where the test itself put the
            // body.
            if (walk > 0f) s.Arrested.Transform.Position = at = s.Arrested.GetComponent<NavAgent>().KeptApart(at, at + new Vector3(0, 0, walk / 60f));
            t.Step();
            closest = MathF.Min(closest, Vector3.Distance(s.Officer.Transform.Position, s.Arrested.Transform.Position));
        }
        Assert.True(s.Officer.success, $"no arrest: the officer stands at {s.Officer.Transform.Position}");
        Assert.True(closest >= touch - 0.01f, $"the officer came {closest:0.00} from the body (they touch at {touch:0.00})");
        // Only the test moves the body during the loop, so any difference from at would mean that
        // the officer pushed it.
        Assert.Equal(at, s.Arrested.Transform.Position);
    }
}
