/*
 * Checks what PhysicsQuery answers for rays, sphere overlaps and gathered sets of near colliders,
 * and how layer masks are read from JSON. A typical test opens a TestWorld, places named boxes or
 * balls, steps the world so that the queries see them, and compares names, distances and points
 * with values worked out from the geometry. GatherNear fills either a set shared with the later
 * RaycastNear calls or a NearShapes the caller holds, so gathering must come before the rays cast
 * among it. The tests on held sets pin down which later changes such a set notices.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Boxes are 0.5 m deep, so a distance is the centre's z less 0.25: 3 - 0.25 = 2.75 for "near",
    /// 6 - 0.25 = 5.75 for "far". The last mask takes in both layers, and the nearer box has to
    /// win.
    /// </summary>
    public static TheoryData<int, string, float> RayCases => new()
    {
        // mask, first object hit ("" = none), its distance
        { -1, "near", 2.75f },
        { 1 << 8, "far", 5.75f },
        { 1 << 9, "", 0f },
        { (1 << 8) | (1 << 3), "near", 2.75f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_hits_the_first_collider_on_the_mask_and_skips_triggers(int mask, string expected, float distance)
    {
        using var t = new TestWorld();
        // Shares layer 3 with "near" and stands in front of it, from z 0.75 to 1.25, so a ray that
        // counted triggers would report 0.75 instead of 2.75.
        Box("sensor", new Vector3(0, 0, 1), new Vector3(1, 1, 0.5f), layer: 3, trigger: true);
        Box("near", new Vector3(0, 0, 3), new Vector3(1, 1, 0.5f), layer: 3);
        Box("far", new Vector3(0, 0, 6), new Vector3(1, 1, 0.5f), layer: 8);
        t.Step();
        // The direction is 2 long on purpose: the distance must still come back in metres, 2.75,
        // and not in multiples of the direction, which would give 1.375.
        bool hit = PhysicsQuery.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, 20f, mask);
        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        // The face that was hit looks back at the ray's start, so its normal points along -Z.
        Assert.Equal(-1f, h.Normal.Z, 3);
    }

    // A view cone skips all its rays when nothing is near: "nothing near" must never be said of a collider a ray
    // of that length could hit. The box's near face stands at 2.75 m on the z axis.
    [Theory]
    [InlineData(-1, 2.8f, true)]
    [InlineData(-1, 2.7f, false)]
    [InlineData(1 << 8, 2.8f, false)] // not on the mask
    [InlineData(1 << 3, 1.2f, false)] // the trigger at 0.75 m is no obstacle
    public void Nothing_is_near_only_when_every_ray_that_long_misses(int mask, float radius, bool near)
    {
        using var t = new TestWorld();
        Box("sensor", new Vector3(0, 0, 1), new Vector3(1, 1, 0.5f), layer: 3, trigger: true);
        Box("near", new Vector3(0, 0, 3), new Vector3(1, 1, 0.5f), layer: 3);
        t.Step();
        // Only whether the count is above zero matters here. Radii 2.8 and 2.7 lie on either side
        // of the face at 2.75, so the reach is tested to within 5 cm.
        Assert.Equal(near, PhysicsQuery.GatherNear(Vector3.Zero, radius, mask) > 0);
        if (!near) Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, radius, mask));
    }

    // The fan of a view cone is cast against the obstacles gathered once: every ray must see what a ray through the
    // whole scene sees, the nearest of two boxes behind each other, a turned one, no trigger and nothing off the
    // mask, and not the box it starts in.
    [Fact]
    public void Rays_among_the_gathered_colliders_see_what_rays_through_the_scene_see()
    {
        using var t = new TestWorld();
        Box("sensor", new Vector3(1, 0, 1), new Vector3(1, 1, 0.5f), layer: 3, trigger: true);
        // "front" covers x from -0.75 to 0.75 and "behind" x from -1 to 2, so some rays meet both
        // and must report the nearer, while others slip past the first and reach only the second.
        Box("front", new Vector3(0, 0, 3), new Vector3(1.5f, 1, 0.5f), layer: 3);
        Box("behind", new Vector3(0.5f, 0, 4), new Vector3(3, 1, 0.5f), layer: 3);
        Box("side", new Vector3(-3, 0, 1), new Vector3(0.5f, 1, 2), layer: 3).Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0);
        Box("other layer", new Vector3(2, 0, -2), new Vector3(1, 1, 1), layer: 8);
        Box("around", new Vector3(0, 0, -3), new Vector3(0.6f, 1, 0.6f), layer: 3);
        t.Step();
        const float reach = 6f;
        int mask = 1 << 3;
        // The second origin is the centre of "around". From there that box must be ignored, while
        // from the first origin it is an ordinary obstacle behind the start.
        foreach (var origin in new[] { Vector3.Zero, new Vector3(0, 0, -3) })
        {
            // Fills the shared set that the RaycastNear calls below read, so it has to be repeated
            // for each origin, with the same reach as the rays.
            Assert.True(PhysicsQuery.GatherNear(origin, reach, mask) > 0);
            int hits = 0;
            for (int a = 0; a < 72; a++)
            {
                // A full circle in the horizontal plane in steps of 5 degrees (pi / 36), with a =
                // 0 along +Z and a = 18 along +X. The vector has length 1.
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 36), 0, MathF.Cos(a * MathF.PI / 36));
                bool whole = PhysicsQuery.Raycast(origin, dir, out var expected, reach, mask);
                bool near = PhysicsQuery.RaycastNear(origin, dir, out var got, reach);
                // Misses must agree as well: a gathered set that lost a collider, or let in the
                // trigger or the box on layer 8, shows up here before any names are compared.
                Assert.Equal(whole, near);
                if (!whole) continue;
                hits++;
                Assert.Equal(expected.GameObject.Name, got.GameObject.Name);
                Assert.Equal(expected.Distance, got.Distance, 4);
                Assert.Equal(expected.Point.X, got.Point.X, 4);
                Assert.Equal(expected.Point.Z, got.Point.Z, 4);
            }
            // Guards against an empty comparison: if all 72 rays missed, or all of them hit, the
            // loop would prove much less.
            Assert.InRange(hits, 5, 71);
        }
    }

    [Fact]
    public void A_kept_set_of_gathered_colliders_passes_over_one_hidden_or_moved_to_another_layer_since()
    {
        using var t = new TestWorld();
        var front = Box("front", new Vector3(0, 0, 3), new Vector3(2, 1, 0.5f), layer: 3);
        var behind = Box("behind", new Vector3(0, 0, 5), new Vector3(2, 1, 0.5f), layer: 3);
        t.Step();
        var kept = new NearShapes();
        // Both boxes count, though "behind" is hidden from the origin by "front": gathering goes
        // by reach and mask, not by line of sight. Its near face at 4.75 is within the 6 m.
        Assert.Equal(2, PhysicsQuery.GatherNear(Vector3.Zero, 6f, kept, 1 << 3));
        // Another cone's gathering in between does not disturb the kept set.
        PhysicsQuery.GatherNear(new Vector3(0, 0, 40), 1f, 1 << 3);

        // Casts among the kept set without gathering again, so a changed answer can only come from
        // colliders that changed after the gathering. A miss gives an empty string.
        string Seen() => PhysicsQuery.RaycastNear(kept, Vector3.Zero, Vector3.UnitZ, out var hit, 6f) ? hit.GameObject.Name : "";
        Assert.Equal("front", Seen());
        // No step follows before the next check: the layer has to be looked at when the ray is
        // cast, not when the set was gathered or the world last stepped.
        front.Layer = 8;
        Assert.Equal("behind", Seen());
        behind.SetActive(false);
        t.Step();
        Assert.Equal("", Seen());
    }

    [Fact]
    public void A_gathered_set_matches_a_later_gathering_only_while_the_same_colliders_stand_still()
    {
        using var t = new TestWorld();
        var front = Box("front", new Vector3(0, 0, 3), new Vector3(2, 1, 0.5f), layer: 3);
        Box("other layer", new Vector3(0, 0, 2), new Vector3(2, 1, 0.5f), layer: 4);
        t.Step();
        var kept = new NearShapes();
        var again = new NearShapes();
        PhysicsQuery.GatherNear(Vector3.Zero, 6f, kept, 1 << 3);
        // Gathered 0.2 m to the side of the first one and still a match: what is compared is the
        // colliders found, not the point they were gathered from.
        PhysicsQuery.GatherNear(new Vector3(0.2f, 0, 0), 6f, again, 1 << 3);
        Assert.True(again.Matches(kept));
        // A set that was never filled must not pass for one that holds a collider.
        Assert.False(new NearShapes().Matches(kept));

        // Moved by half a metre, the box is still within reach, so both gatherings hold the same
        // single collider. Only its place can tell them apart.
        front.Transform.Position = new Vector3(0, 0, 3.5f);
        t.Step();
        PhysicsQuery.GatherNear(Vector3.Zero, 6f, again, 1 << 3);
        Assert.False(again.Matches(kept)); // moved

        // Takes the moved box as the new baseline. Without this the last check would fail to match
        // because of the earlier move and say nothing about the newcomer.
        PhysicsQuery.GatherNear(Vector3.Zero, 6f, kept, 1 << 3);
        Box("walked in", new Vector3(1, 0, 4), new Vector3(0.5f, 1, 0.5f), layer: 3);
        t.Step();
        PhysicsQuery.GatherNear(Vector3.Zero, 6f, again, 1 << 3);
        Assert.False(again.Matches(kept)); // one more in reach
    }

    /// <summary>
    /// The scales are mostly uneven, so a collider that ignored the scale or applied one factor to
    /// every axis would miss the drawn top or bottom.
    /// </summary>
    public static TheoryData<string, Vector3> DrawnPrimitives => new()
    {
        { "cylinder", Vector3.One },
        { "cylinder", new Vector3(0.6f, 2.5f, 0.6f) },
        { "cube", new Vector3(1, 0.4f, 2) },
        { "sphere", new Vector3(1.5f) },
        { "capsule", new Vector3(0.5f, 1.2f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(DrawnPrimitives))]
    public void A_mesh_collider_of_a_primitive_stands_where_the_mesh_is_drawn(string primitive, Vector3 scale)
    {
        using var t = new TestWorld();
        var mesh = Engine.Rendering.RenderAssets.Mesh(primitive);
        var go = new GameObject(primitive);
        go.Transform.Position = new Vector3(1, 2, 0);
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshCollider>().Mesh = mesh;
        t.Step();
        // The object is not turned, so its world heights are its own height, 2, plus the lowest
        // and highest vertex times the Y scale. The expected values come from the mesh itself,
        // whatever size it is modelled at.
        float top = 2 + mesh.Vertices.Max(v => v.Y) * scale.Y, bottom = 2 + mesh.Vertices.Min(v => v.Y) * scale.Y;
        Assert.True(PhysicsQuery.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, out var down, 20f));
        Assert.Equal(top, down.Point.Y, 2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(1, -10, 0), Vector3.UnitY, out var up, 20f));
        Assert.Equal(bottom, up.Point.Y, 2);
    }

    [Theory]
    [InlineData("capsule")]
    [InlineData("sphere")]
    [InlineData("box")]
    public void A_moving_body_that_shrinks_keeps_its_shape_resized_in_place_and_is_hit_at_its_new_size(string kind)
    {
        using var t = new TestWorld();
        var go = new GameObject(kind);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        // Each reaches from the origin to 2 units up at scale 1, with its centre raised as the ghost's is.
        Collider c = kind switch
        {
            "capsule" => Capsule(go),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<BoxCollider>(),
        };
        // Radius 1 around a centre at 1 spans y from 0 to 2, as does the box of height 2 below.
        // This gives all three kinds the same expected top.
        if (c is SphereCollider sphere) sphere.Radius = 1f;
        if (c is BoxCollider box) box.Size = new Vector3(1, 2, 1);
        c.Center = new Vector3(0, 1, 0);
        t.Step();
        // Taken after the first step and compared by reference further down: resizing must alter
        // this very object instead of putting a new shape in its place.
        var shape = c.Shapes[0];
        foreach (float scale in new[] { 1f, 0.8f, 0.5f })
        {
            go.Transform.LocalScale = new Vector3(scale);
            t.Step();
            Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
            // The centre's offset shrinks along with the size: at scale 0.5 the centre is at 0.5
            // and the half height is 0.5, so the top is at 1. Scaling the size alone would leave
            // it at 1.5.
            Assert.Equal(2f * scale, hit.Point.Y, 3);
            Assert.Same(shape, c.Shapes[0]);
        }

        static Collider Capsule(GameObject go)
        {
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            return capsule;
        }
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_ignores_the_collider_it_starts_in()
    {
        using var t = new TestWorld();
        Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Box("self", Vector3.Zero, Vector3.One);
        t.Step();
        // The wall's near face is at z 4.5, beyond a ray of 4 and within one of 4.6. "self"
        // reaches from -0.5 to 0.5 around the start and would be hit first if it counted.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 4.6f));
        Assert.Equal("wall", h.GameObject.Name);
        // A direction of zero length has nowhere to go and must come back as a miss, even from
        // inside a collider.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.Zero, out _, 10f));
    }

    [Fact]
    public void A_sphere_overlap_keeps_to_the_mask_and_leaves_out_triggers()
    {
        using var t = new TestWorld();
        Ball("person", new Vector3(1, 0, 0), 0.4f, layer: 8);
        Ball("spent", new Vector3(0, 0, 1), 0.4f, layer: 12);
        Ball("far", new Vector3(4, 0, 0), 0.4f, layer: 8);
        Box("zone", Vector3.Zero, Vector3.One, layer: 8, trigger: true);
        Box("corner", new Vector3(1.3f, 0, 1.3f), new Vector3(0.4f, 0.4f, 0.4f), layer: 8); // box corner inside the sphere's bounds only
        t.Step();
        var results = new List<Collider>();
        // "corner" comes nearest at (1.1, 0, 1.1), which is 1.56 m away: inside the sphere's
        // bounding box of 1.5 but outside the sphere. "far" comes no nearer than 3.6.
        Assert.Equal(1, PhysicsQuery.OverlapSphere(Vector3.Zero, 1.5f, results, 1 << 8));
        Assert.Equal("person", results[0].Name);
        // Reuses the filled list. The expected two names hold only if the query drops the old
        // results first, else "person" would be there twice.
        PhysicsQuery.OverlapSphere(Vector3.Zero, 1.5f, results, LayerMask.Of(8, 12));
        Assert.Equal(["person", "spent"], results.Select(c => c.Name));
    }

    [Fact]
    public void The_overlap_order_is_the_same_in_repeated_runs_and_follows_creation_order()
    {
        static string[] Run()
        {
            using var t = new TestWorld();
            // A fixed seed gives both runs the same starting places, so a differing order can only
            // come from the engine.
            var rng = new Random(7);
            for (int i = 0; i < 30; i++)
            {
                var b = Body(Ball("p" + i, new Vector3(rng.NextSingle() * 6 - 3, 1 + rng.NextSingle() * 4, rng.NextSingle() * 6 - 3), 0.3f));
                // Half of the balls fall and half float, so the scene has both moving and still
                // bodies by the time of the query.
                b.UseGravity = i % 2 == 0;
            }
            Floor();
            t.StepSeconds(1f);
            var results = new List<Collider>();
            PhysicsQuery.OverlapSphere(new Vector3(0, 1, 0), 4f, results);
            return results.Select(c => c.Name).ToArray();
        }
        var first = Run();
        Assert.True(first.Length > 5);
        Assert.Equal(first, Run());
        // The number is parsed because text order would put "p10" before "p2". The floor is built
        // after the 30 balls, so 99 sorts it behind them.
        Assert.Equal(first.OrderBy(n => n == "Floor" ? 99 : int.Parse(n[1..])), first);
    }

    [Fact]
    public void Layer_masks_read_from_scene_files_as_a_number_or_a_list_of_layers()
    {
        using var t = new TestWorld();
        // The reader is private, hence the reflection. Renaming it breaks this test only when it
        // runs, not when it is compiled.
        var read = typeof(PhysicsWorld).GetMethod("ReadLayerMask", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        LayerMask Read(string json) => (LayerMask)read.Invoke(null, [System.Text.Json.JsonDocument.Parse(json).RootElement])!;
        Assert.Equal(256, Read("256").Value);
        Assert.Equal((1 << 8) | (1 << 12), Read("[8, 12]").Value);
        // Layer 40 does not fit a 32-bit mask, and C# would quietly turn 1 << 40 into 1 << 8, so
        // it has to be refused. Invoke wraps the reader's exception, which is why the inner one is
        // checked.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => Read("[40]"));
        Assert.IsType<FormatException>(e.InnerException);
    }
}
