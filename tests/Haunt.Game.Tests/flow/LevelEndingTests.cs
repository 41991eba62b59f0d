/*
 * Drives LevelEnding by hand in a small world holding a floor, an end zone, a victim and a camera.
 * The tests call SetLevelEnd and LevelEnd on the Level, step the clock and look at the marker, the
 * confetti, the camera and Won. Fixture sets the times they reckon with: confetti 1 s after the
 * gag begins, and a win no earlier than 2 s. It owns its TestWorld and disposes of it.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>The ending the level kit plays for every level: marker, camera, confetti and a win that waits for the victim to land.</summary>
public class LevelEndingTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld T;
        public readonly Level Level;
        public readonly LevelEnding Ending;
        public readonly GameObject Marker, Confetti;
        public readonly Rigidbody Victim;
        public readonly FollowCamera Camera;

        public Fixture(bool withEndView = true)
        {
            FlowWorld.ResetGameState();
            T = new TestWorld();
            var floor = new GameObject("Floor");
            // Half the floor's height below zero, so that its top is at y = 0 and the victim,
            // centred at 0.5, starts close to it.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            Level = new GameObject("Level").AddComponent<Level>();
            var zone = new GameObject("EndZone");
            zone.AddComponent<LevelEndTrigger>();
            Marker = new GameObject("EndMarker");
            Marker.Transform.SetParent(zone.Transform, false);
            Marker.SetActive(false);
            Confetti = new GameObject("Confetti");
            Confetti.SetActive(false);
            var victim = new GameObject("Victim");
            victim.Transform.Position = new Vector3(0, 0.5f, 6);
            victim.AddComponent<BoxCollider>();
            Victim = victim.AddComponent<Rigidbody>();
            Level.target = victim.Transform;
            var cam = new GameObject("GameCamera");
            cam.AddComponent<Camera>();
            Camera = cam.AddComponent<FollowCamera>();
            var view = new GameObject("EndView").Transform;
            view.Position = new Vector3(0, 6, -2);
            view.Rotation = MathUtil.FromEuler(40, 0, 0);
            Ending = new GameObject("Kit").AddComponent<LevelEnding>();
            Ending.endView = withEndView ? view : null;
            Ending.confetti = Confetti;
            Ending.gameCamera = Camera;
            Ending.gagLength = 2f;
            Ending.confettiDelay = 1f;
            T.Step();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_marker_shows_at_the_end_mission_and_goes_with_the_gag_then_confetti_and_the_win_follow_at_their_times()
    {
        using var f = new Fixture();
        f.Level.SetLevelEnd();
        Assert.False(f.Marker.ActiveSelf); // never inside the firing call
        f.T.Step();
        Assert.True(f.Marker.ActiveSelf);
        f.Level.LevelEnd();
        f.T.Step();
        Assert.False(f.Marker.ActiveSelf);
        Assert.True(f.Camera.levelEndLerp);
        // Counted from the step after LevelEnd: at about 0.9 s the confetti is not due, at 1.1 s
        // it is but the win is not, at 2.4 s the gag's 2 s are over too.
        f.T.StepSeconds(0.9f);
        Assert.False(f.Confetti.ActiveSelf);
        f.T.StepSeconds(0.2f);
        Assert.True(f.Confetti.ActiveSelf);
        Assert.False(f.Ending.Won);
        f.T.StepSeconds(1.3f);
        Assert.True(f.Ending.Won);
    }

    [Fact]
    public void The_win_waits_for_a_victim_still_flying_but_not_for_ever()
    {
        using var f = new Fixture();
        f.Level.LevelEnd();
        f.T.StepSeconds(1.5f);
        f.Victim.Velocity = new Vector3(0, 9f, 0); // thrown up just before the gag's length: about two seconds in the air
        // Takes the run to about 2.3 s, past the gag's length, so only the flight can be holding
        // the win back; 2.5 s more leaves time to land.
        f.T.StepSeconds(0.8f);
        Assert.False(f.Ending.Won, "won with the victim in mid-air");
        f.T.StepSeconds(2.5f);
        Assert.True(f.Ending.Won, "the victim landed and the level was not won");
        Assert.True(f.Victim.Velocity.Length() < LevelEnding.RestSpeed + 0.05f);

        using var spinning = new Fixture();
        spinning.Victim.UseGravity = false;
        spinning.Level.LevelEnd();
        spinning.T.Step();
        spinning.Victim.Velocity = new Vector3(1f, 0, 0); // drifts for ever
        // Without gravity the victim never slows to a rest, so only the cap on the wait can bring
        // the win; 0.2 s is slack.
        spinning.T.StepSeconds(spinning.Ending.gagLength + LevelEnding.MaxSettleWait + 0.2f);
        Assert.True(spinning.Ending.Won);
    }

    [Fact]
    public void A_level_that_names_no_end_view_plays_its_own_ending()
    {
        using var f = new Fixture(withEndView: false);
        f.Level.SetLevelEnd();
        f.Level.LevelEnd();
        // Long enough for both the confetti delay and the gag to have passed, so an ending that
        // was merely late would show.
        f.T.StepSeconds(4f);
        Assert.False(f.Marker.ActiveSelf);
        Assert.False(f.Confetti.ActiveSelf);
        Assert.False(f.Ending.Won);
        Assert.False(f.Camera.levelEndLerp);
    }
}
