using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Game;

namespace Haunt.Game.Tests.GhostPlayer;

/// <summary>
/// The ghost and the body it walks stay on the island, and people are solid to each other and to props:
/// on the fixture's floor (40 by 40, its edge at ±20) with the camera looking along +Z.
/// </summary>
public sealed class SolidPeopleAndEdgeTests : IDisposable
{
    private GhostWorld _w;

    public void Dispose() => _w?.Dispose();

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private NPCSystem Possessed(Vector3 ghostAt)
    {
        _w = new GhostWorld(ghostAt);
        _w.Ghost.timer = 10f;
        var body = _w.Person("walker", ghostAt + new Vector3(0, 0, 1.2f));
        _w.StepUntilInside(body);
        return body;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_at_the_edge_stops_there_and_slides_along_it(bool inBody)
    {
        var start = new Vector3(18.5f, 0, 0);
        Transform walked;
        if (inBody) walked = Possessed(start).Transform;
        else { _w = new GhostWorld(start); walked = _w.Ghost.Transform; _w.T.Step(2); }

        Input.SetAxis("Horizontal", 1f);
        _w.T.StepSeconds(2f);
        float stoppedAt = walked.Position.X;
        Assert.InRange(stoppedAt, 19f, 19.7f);
        Assert.True(walked.Position.Y > -0.1f, $"fell to {walked.Position}");

        // Up and right: the edge keeps x, the walk goes on along it.
        float z = walked.Position.Z;
        Input.SetAxis("Vertical", 1f);
        _w.T.StepSeconds(0.5f);
        Assert.InRange(walked.Position.X, 19f, 19.7f);
        Assert.True(walked.Position.Z > z + 0.5f, $"did not slide: {walked.Position}");
    }

    [Theory]
    [InlineData(true)]   // a body stops at the pool's edge
    [InlineData(false)]  // the ghost floats on over the water
    public void A_walked_body_stops_at_the_waters_edge_and_the_ghost_floats_over_it(bool inBody)
    {
        var start = new Vector3(0, 0, 0);
        Transform walked;
        if (inBody) walked = Possessed(start).Transform;
        else { _w = new GhostWorld(start); walked = _w.Ghost.Transform; _w.T.Step(2); }
        // A pool's water from x = 3 on: a trigger on the water layer lying on the floor.
        var water = new GameObject("Water") { Layer = GameLayers.Water };
        water.Transform.Position = new Vector3(6f, 0.25f, walked.Position.Z);
        var surface = water.AddComponent<BoxCollider>();
        surface.Size = new Vector3(6f, 0.05f, 6f);
        surface.IsTrigger = true;

        Input.SetAxis("Horizontal", 1f);
        _w.T.StepSeconds(2.5f);
        if (inBody) Assert.InRange(walked.Position.X, 2.3f, 3f);
        else Assert.True(walked.Position.X > 4f, $"the ghost stopped at {walked.Position}");
    }

    [Fact]
    public void A_ghost_pushed_just_past_the_edge_steps_back_onto_the_island()
    {
        _w = new GhostWorld(new Vector3(18.5f, 0, 0));
        _w.T.Step(2);
        _w.Ghost.Transform.Position = new Vector3(20.15f, 0f, 0f);
        Input.SetAxis("Horizontal", 1f);
        _w.T.StepSeconds(1f);
        Assert.True(_w.Ghost.Transform.Position.X < 20f, $"still over the drop at {_w.Ghost.Transform.Position}");
    }

    [Fact]
    public void A_guard_whose_walk_ends_where_a_possessed_body_stands_stops_at_its_side()
    {
        var body = Possessed(new Vector3(0, 0, -1.2f));
        var guardObject = new GameObject("guard") { Layer = GameLayers.People };
        guardObject.Transform.Position = new Vector3(0.1f, 0, -4f);
        var guard = guardObject.AddComponent<NavAgent>();
        guard.Speed = 2f;
        _w.T.Step();
        // A waypoint the player parked the body on.
        guard.SetDestination(body.Transform.Position);

        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 3; i++)
        {
            _w.T.Step();
            nearest = MathF.Min(nearest, Flat(guardObject.Transform.Position, body.Transform.Position));
        }
        Assert.True(nearest >= 0.5f, $"came within {nearest} of the body");
        Assert.True(nearest < 0.62f, $"stopped {nearest} short of the body");
    }

    [Fact]
    public void A_walked_body_stops_at_a_person_in_its_way()
    {
        var body = Possessed(new Vector3(0, 0, -1.2f));
        var standing = _w.Person("bystander", body.Transform.Position + new Vector3(0.15f, 0, 1.4f), possess: false);
        _w.T.Step();
        Input.SetAxis("Vertical", 1f);
        float nearest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            _w.T.Step();
            nearest = MathF.Min(nearest, Flat(standing.Transform.Position, body.Transform.Position));
        }
        Assert.True(nearest >= 0.5f, $"walked within {nearest} of the bystander");
    }

    [Fact]
    public void A_thin_post_in_front_of_a_shoulder_stops_the_walked_body()
    {
        var body = Possessed(new Vector3(0, 0, -1.2f));
        var post = new GameObject("post");
        var p = body.Transform.Position + new Vector3(0.2f, 0, 1.5f);
        post.Transform.Position = p + new Vector3(0, 1.2f, 0);
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.08f;
        capsule.Height = 2.4f;
        _w.T.Step();
        // Straight ahead, past the post: the centre line misses it, the right shoulder does not.
        Input.SetAxis("Vertical", 1f);
        _w.T.StepSeconds(1f);
        Assert.True(body.Transform.Position.Z < p.Z, $"walked through the post to {body.Transform.Position}");
    }
}

/// <summary>The spell's reach on the floor: shown around a person the ghost may possess, while it is near.</summary>
public sealed class SpellReachTests : IDisposable
{
    private readonly GhostWorld _w = new(new Vector3(0, 0, -2));

    public void Dispose() => _w.Dispose();

    private (NPCSystem npc, GameObject disc) Marked(string name, Vector3 at, bool possess = true)
    {
        var npc = _w.Person(name, at, possess: possess);
        npc.GameObject.SetActive(false);
        var reach = npc.GameObject.AddComponent<SpellReach>();
        var disc = new GameObject(name + "Reach");
        disc.Transform.SetParent(npc.Transform, false);
        reach.disc = disc.AddComponent<Haunt.Engine.Rendering.MeshFilter>();
        npc.GameObject.SetActive(true);
        return (npc, disc);
    }

    [Fact]
    public void The_reach_shows_only_near_a_person_the_ghost_may_still_possess_and_never_on_its_own_body()
    {
        var (near, nearDisc) = Marked("near", new Vector3(0, 0, -0.8f));
        var (_, farDisc) = Marked("far", new Vector3(0, 0, 12f));
        var (_, guardDisc) = Marked("guard", new Vector3(3f, 0, -2f), possess: false);
        _w.T.Step(2);
        Assert.True(nearDisc.ActiveSelf);
        Assert.Equal(_w.Ghost.possessDistance, nearDisc.GetComponent<Haunt.Engine.Rendering.MeshFilter>().Mesh.Vertices[1].Length(), 3);
        Assert.False(farDisc.ActiveSelf);
        Assert.False(guardDisc.ActiveSelf);

        _w.StepUntilInside(near);
        _w.T.Step();
        Assert.False(nearDisc.ActiveSelf); // the body the ghost walks
        _w.T.StepUntil(() => !_w.Ghost.isPossess, 3f);
        _w.T.Step();
        Assert.False(nearDisc.ActiveSelf); // spent
    }
}

/// <summary>The end zone fires from whichever side the end actor walks in, and its way is shown once the actor is possessed.</summary>
public sealed class EndZoneTests : IDisposable
{
    private readonly GhostWorld _w = new(new Vector3(0, 0, -2));

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0f, 1f)]   // from the camera's side, walking away from it
    [InlineData(0f, -1f)]  // from behind
    [InlineData(1f, 0f)]   // from the left
    [InlineData(-1f, 0f)]  // from the right
    public void The_end_actor_walking_into_the_zone_from_any_side_plays_the_end(float x, float z)
    {
        var actor = _w.Person("actor", new Vector3(0, 0, -0.8f), guard: true);
        _w.StepUntilInside(actor);
        var zoneAt = actor.Transform.Position + new Vector3(x, 0, z) * 2.2f;
        var zone = GameObject.Instantiate(_w.T.Library.Prefab("dressing/EndZone"), zoneAt, Quaternion.Identity);
        _w.T.Step();
        Input.SetAxis("Horizontal", x);
        Input.SetAxis("Vertical", z);
        _w.T.StepUntil(() => actor.behaviorStyles.isGuard, 2f);
        // it fires as the body touches the glowing disc's rim, not only deep inside it
        Assert.True(Flat(actor.Transform.Position, zone.Transform.Position) > 0.9f, "fired only near the zone's middle");
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Once_the_zone_shows_a_marker_at_the_screen_edge_points_to_it_while_it_is_out_of_view()
    {
        var canvas = new GameObject("Hud").AddComponent<Haunt.Engine.UI.Canvas>();
        var markers = new GameObject("Markers");
        markers.SetActive(false);
        var ui = markers.AddComponent<UIController>();
        ui.canvas = canvas;
        ui.MainCamera = Haunt.Engine.Rendering.Camera.Main;
        ui.TargetIndicatorPrefab = _w.T.Library.Prefab("people/TargetIndicator");
        markers.SetActive(true);
        var zone = GameObject.Instantiate(_w.T.Library.Prefab("dressing/EndZone"), new Vector3(0, 0, 40f), Quaternion.Identity);
        var target = zone.GetComponent<TargetObject>();
        _w.T.Step(2);
        Assert.NotNull(target.indicator);
        Assert.False(target.indicator.GameObject.ActiveSelf);

        zone.Transform.Find("EndMarker").GameObject.SetActive(true);
        target.DeActivateIndicator(); // a level's list hiding every marker as the end starts
        _w.T.Step(2);
        Assert.True(target.indicator.GameObject.ActiveInHierarchy);
        Assert.True(target.indicator.IsOffScreen);
        Assert.True(target.indicator.offScreenMarker.ActiveSelf);

        // In view the zone's own disc shows the way: no marker, not even one beside it under the top bar.
        zone.Transform.Position = new Vector3(0, 0, 2f);
        _w.T.Step(2);
        Assert.True(target.indicator.BaseInView);
        Assert.False(target.indicator.offScreenMarker.ActiveSelf || target.indicator.onScreenMarker.ActiveSelf);
    }
}

/// <summary>The bare ghost is stopped by the people it flies into.</summary>
public sealed class GhostMeetsPeopleTests : IDisposable
{
    private readonly GhostWorld _w = new(new Vector3(0, 0, -3));

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_ghost_flying_into_a_guard_stops_at_the_guard()
    {
        var guard = _w.Person("guard", new Vector3(0, 0, 0), possess: false);
        _w.T.Step(2);
        Input.SetAxis("Vertical", 1f);
        float nearest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            _w.T.Step();
            var g = _w.Ghost.Transform.Position;
            nearest = MathF.Min(nearest, new Vector2(g.X - guard.Transform.Position.X, g.Z - guard.Transform.Position.Z).Length());
        }
        Assert.True(nearest > 0.45f, $"the ghost came within {nearest} of the guard's centre");
    }
}
