/*
 * Checks the mesh that FieldOfView draws for a guard's cone: first the plain fan and when it is
 * rebuilt, then the extra points added where an obstacle's edge cuts it. Each test places a guard
 * in a TestWorld with its ghost at (50, 0, 50), far outside the cone, sets the cone's values, and
 * steps the world before it reads the mesh. Vertices are in the guard's local space: vertex 0 is
 * the origin, and the rest run around the arc from negative to positive yaw.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Game;
using Haunt.Tests;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class ConeMeshTests
{
    /// <summary>
    /// Only the first VertexCount entries belong to the current fan, so the array's own length must
    /// not be relied on.
    /// </summary>
    private static Vector3[] UsedVertices(FieldOfView fov) => fov.viewMesh.Vertices[..fov.viewMesh.VertexCount];

    [Theory]
    [InlineData(0f, 90f, 1f)]
    [InlineData(30f, 60f, 0.5f)]
    [InlineData(200f, 45f, 2f)]
    public void With_nothing_in_range_the_cone_is_an_exact_fan_on_the_arc(float yaw, float viewAngle, float resolution)
    {
        using var t = new TestWorld();
        var npc = Guard("Guard", new Vector3(2, 0, 3), Ghost(new Vector3(50, 0, 50)));
        npc.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var fov = npc.GetComponent<FieldOfView>();
        fov.viewAngle = viewAngle;
        fov.meshResolution = resolution;
        t.Step();

        // The three cases give 90, 30 and 90 steps, so 92, 32 and 92 vertices.
        int stepCount = (int)MathF.Round(viewAngle * resolution);
        var vertices = UsedVertices(fov);
        Assert.Equal(stepCount + 2, vertices.Length); // the origin and stepCount + 1 points on the arc
        Assert.Equal(Vector3.Zero, vertices[0]);
        for (int i = 0; i <= stepCount; i++)
        {
            // For 90° in 90 steps, i = 0 gives -45°, i = 45 gives 0° and i = 90 gives 45°. The
            // guard's yaw is left out because the points are local.
            float a = (-viewAngle / 2 + viewAngle / stepCount * i) * MathUtil.Deg2Rad;
            var expected = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * fov.viewRadius;
            Assert.True(Vector3.Distance(expected, vertices[i + 1]) < 1e-3f, $"point {i}: {vertices[i + 1]} instead of {expected}");
        }
        Assert.Equal(3 * stepCount, fov.viewMesh.IndexCount);
        // Triangle k joins the origin to arc points k and k + 1, which sit one place later in the
        // array; neighbours share a spoke, so the fan has no gaps.
        for (int k = 0; k < stepCount; k++)
            Assert.Equal([0, k + 1, k + 2], fov.viewMesh.Triangles[(3 * k)..(3 * k + 3)]);
    }

    [Fact]
    public void The_fan_follows_the_guard_and_reuses_its_buffers_frame_after_frame()
    {
        using var t = new TestWorld();
        var npc = Guard("Guard", Vector3.Zero, Ghost(new Vector3(50, 0, 50)));
        t.Step();
        var fov = npc.GetComponent<FieldOfView>();
        var mesh = fov.viewMesh;
        Assert.Equal("View Mesh", mesh.Name);
        Assert.Same(mesh, fov.viewMeshFilter.Mesh);
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        int version = mesh.Version;

        npc.Transform.Position = new Vector3(10, 0, 0);
        npc.Transform.EulerAngles = new Vector3(0, 90, 0);
        t.Step();
        // The arrays are rewritten in place, so the references stay the same and only Version
        // tells that the contents changed.
        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(triangles, mesh.Triangles);
        Assert.True(mesh.Version > version);
        // Local space: the fan still opens along the cone's own forward.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), mesh.Vertices[1 + 45]) < 1e-3f);
    }

    [Fact]
    public void A_still_guard_keeps_its_fan_until_a_detection_pass_sees_the_world_change()
    {
        using var t = new TestWorld();
        var npc = Guard("Guard", Vector3.Zero, Ghost(new Vector3(50, 0, 50)));
        t.Step(2);
        var fov = npc.GetComponent<FieldOfView>();
        int version = fov.viewMesh.Version;
        t.StepSeconds(1f);
        Assert.Equal(version, fov.viewMesh.Version); // nothing moved: the fan is not uploaded again

        // A wall appearing in front is cut into the fan by the next detection pass (20 a second), not later.
        var wall = Wall(new Vector3(0, 0, 3), new Vector3(2, 2, 0.5f));
        // At 20 passes a second one falls due every 0.05 s, so 0.1 s leaves room for one. The wall
        // is 0.5 deep and centred at z = 3, which puts its near face at 2.75.
        t.StepSeconds(0.1f);
        Assert.True(fov.viewMesh.Version > version);
        Assert.Equal(2.75f, fov.viewMesh.Vertices[1 + 45].Z, 2);
        // The same wall moved back is seen by the next pass too.
        wall.Transform.Position = new Vector3(0, 0, 4);
        t.StepSeconds(0.1f);
        Assert.Equal(3.75f, fov.viewMesh.Vertices[1 + 45].Z, 2);

        version = fov.viewMesh.Version;
        npc.Transform.EulerAngles = new Vector3(0, 120, 0);
        // A turn of the guard itself must show after a single frame. Facing 120°, the cone no
        // longer covers the wall, so the middle ray reaches the full radius of 5 again.
        t.Step();
        Assert.True(fov.viewMesh.Version > version);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), fov.viewMesh.Vertices[1 + 45]) < 1e-3f);
    }

    [Fact]
    public void A_tiny_resolution_still_draws_one_closed_step()
    {
        using var t = new TestWorld();
        var npc = Guard("Guard", Vector3.Zero, Ghost(new Vector3(50, 0, 50)));
        npc.GetComponent<FieldOfView>().meshResolution = 0.001f;
        // 90° × 0.001 rounds to 0 steps, which would leave nothing to divide the angle by; at
        // least one step is kept, giving the origin, two arc points and one triangle.
        t.Step();
        var fov = npc.GetComponent<FieldOfView>();
        Assert.Equal(3, fov.viewMesh.VertexCount);
        Assert.Equal(3, fov.viewMesh.IndexCount);
    }

    [Fact]
    public void A_cone_never_activated_draws_nothing_and_has_no_renderer()
    {
        using var t = new TestWorld();
        // The empty styles callback leaves the cone unactivated, so even after three frames no
        // mesh or renderer has been created.
        var npc = Guard("Idle", Vector3.Zero, Ghost(new Vector3(50, 0, 50)), styles: _ => { });
        t.Step(3);
        var fov = npc.GetComponent<FieldOfView>();
        Assert.Null(fov.viewMesh);
        Assert.Null(fov.meshRenderer);
        Assert.False(fov.viewMeshFilter.GameObject.ActiveSelf);
    }
}

public class ConeEdgeTests
{
    /// <summary>
    /// Inverts the fan's sine and cosine layout: 0° is +Z and positive angles turn toward +X.
    /// </summary>
    private static float Yaw(Vector3 local) => MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;

    /// <summary>A guard at the origin facing +Z and a box whose near left corner hides rays from about 17.1° on.</summary>
    private static FieldOfView GuardBesideBox(TestWorld t, int iterations)
    {
        var npc = Guard("Guard", Vector3.Zero, Ghost(new Vector3(50, 0, 50)));
        var fov = npc.GetComponent<FieldOfView>();
        fov.edgeResolveIterations = iterations;
        Wall(new Vector3(2, 0, 3), new Vector3(2, 2, 0.5f)); // x 1..3, z 2.75..3.25
        t.Step(2);
        return fov;
    }

    [Fact]
    public void An_obstacle_edge_adds_two_points_that_bracket_it_within_the_halved_step()
    {
        using var t = new TestWorld();
        const int iterations = 6;
        var fov = GuardBesideBox(t, iterations);
        // This is about 17.10°, so the 17° ray passes the box and the 18° ray ends on its left
        // face at x = 1. The box's right side lies beyond 45°, so the fan meets only this one
        // edge.
        float edge = MathF.Atan2(1f, 3.25f) * MathUtil.Rad2Deg; // the far corner of the box's left face

        var extra = new List<Vector3>();
        for (int k = 1; k < fov.viewMesh.VertexCount; k++)
        {
            var v = fov.viewMesh.Vertices[k];
            float yaw = Yaw(v);
            // The regular rays are 1° apart on whole degrees, so a fractional yaw marks a point
            // added for the edge.
            if (MathF.Abs(yaw - MathF.Round(yaw)) > 1e-3f) extra.Add(v);
        }
        Assert.Equal(91 + 2 + 1, fov.viewMesh.VertexCount);
        // Rays into the box end on its faces; the 30° ray meets the near face at z = 2.75.
        var at30 = fov.viewMesh.Vertices[1 + 45 + 30 + 2];
        // The index skips the origin, the 45 rays before 0°, 30 more to reach 30°, and the two
        // edge points inserted earlier.
        Assert.Equal(30f, Yaw(at30), 3);
        Assert.Equal(2.75f, at30.Z, 2);
        Assert.Equal(2, extra.Count);
        var (near, far) = (extra[0], extra[1]);
        Assert.Equal(fov.viewRadius, near.Length(), 3);       // the last ray that still passed the box
        Assert.True(far.Length() < fov.viewRadius - 1f);        // the first that hit it
        Assert.True(Yaw(near) < edge && edge < Yaw(far));
        // Six halvings of the 1° gap leave 1/64°, about 0.016°: here from 17.094° to 17.109°. The
        // small margin absorbs float error in the recovered angles.
        Assert.True(Yaw(far) - Yaw(near) <= 1f / (1 << iterations) + 1e-4f);

        // In order around the fan: the bracket sits between the 17° and 18° rays.
        var vertices = fov.viewMesh.Vertices;
        // The search stops at VertexCount so that it cannot match an entry outside the current
        // fan.
        int at = Array.IndexOf(vertices, near, 0, fov.viewMesh.VertexCount);
        Assert.Equal(17f, Yaw(vertices[at - 1]), 3);
        Assert.Equal(18f, Yaw(vertices[at + 2]), 3);
    }

    [Fact]
    public void Edge_points_never_found_are_dropped()
    {
        using var t = new TestWorld();
        // With no halvings neither side of the edge is ever found, so the fan keeps its 91 rays
        // and the origin. An unfound point left in would be a zero vector, pulling the outline
        // back to the guard; the loop starts at 1 because vertex 0 is rightly zero.
        var fov = GuardBesideBox(t, iterations: 0);
        Assert.Equal(91 + 1, fov.viewMesh.VertexCount);
        for (int k = 1; k < fov.viewMesh.VertexCount; k++) Assert.NotEqual(Vector3.Zero, fov.viewMesh.Vertices[k]);
    }
}
