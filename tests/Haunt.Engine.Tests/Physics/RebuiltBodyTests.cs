/*
 * Checks that a kinematic wall stays solid when its colliders change after it has entered play.
 * The one theory steps the world, makes the change, steps again so that the change is taken up,
 * and only then drops a ball; the ball's resting height and the wall's contact log decide the
 * result.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

/// <summary>A body built again in play keeps its solid colliders solid: they push and report hits, never overlaps.</summary>
public class RebuiltBodyTests
{
    public enum Change { ColliderAdded, ChildMoved }

    [Theory]
    [InlineData(Change.ColliderAdded)]
    [InlineData(Change.ChildMoved)]
    public void A_wall_rebuilt_in_play_stops_a_falling_ball_and_reports_a_hit_not_an_enter(Change change)
    {
        using var t = new TestWorld();
        var wall = Box("wall", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var part = Box("part", Vector3.Zero, new Vector3(1, 1, 1));
        part.Transform.SetParent(wall.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = new Vector3(2, 0, 2);
        Body(wall, gravity: false, kinematic: true); // one body of the wall and its part
        var log = wall.AddComponent<ContactLog>();
        // This step must come before the change: it puts the wall into play in its first form, so
        // what follows alters a body already simulated.
        t.Step();
        if (change == Change.ColliderAdded) wall.AddComponent<SphereCollider>().Radius = 0.4f;
        else part.Transform.LocalPosition = new Vector3(-2, 0, -2);
        t.Step();
        var ball = Body(Ball("ball", new Vector3(0, 2, 0)));
        t.StepSeconds(1.5f);
        // Compared to one decimal place, so a slight sink or bounce passes.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Contains("hit ball", log.Events);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("enter"));
    }
}
