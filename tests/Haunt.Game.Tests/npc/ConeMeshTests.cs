using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Game;
using Haunt.Tests;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class ConeMeshTests
{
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

        int stepCount = (int)MathF.Round(viewAngle * resolution);
        var vertices = UsedVertices(fov);
        Assert.Equal(stepCount + 2, vertices.Length); // the origin and stepCount + 1 points on the arc
        Assert.Equal(Vector3.Zero, vertices[0]);
        for (int i = 0; i <= stepCount; i++)
        {
            float a = (-viewAngle / 2 + viewAngle / stepCount * i) * MathUtil.Deg2Rad;
            var expected = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * fov.viewRadius;
            Assert.True(Vector3.Distance(expected, vertices[i + 1]) < 1e-3f, $"point {i}: {vertices[i + 1]} instead of {expected}");
        }
        Assert.Equal(3 * stepCount, fov.viewMesh.IndexCount);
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
        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(triangles, mesh.Triangles);
        Assert.True(mesh.Version > version);
        // Local space: the fan still opens along the cone's own forward.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), mesh.Vertices[1 + 45]) < 1e-3f);
    }

    [Fact]
    public void A_tiny_resolution_still_draws_one_closed_step()
    {
        using var t = new TestWorld();
        var npc = Guard("Guard", Vector3.Zero, Ghost(new Vector3(50, 0, 50)));
        npc.GetComponent<FieldOfView>().meshResolution = 0.001f;
        t.Step();
        var fov = npc.GetComponent<FieldOfView>();
        Assert.Equal(3, fov.viewMesh.VertexCount);
        Assert.Equal(3, fov.viewMesh.IndexCount);
    }

    [Fact]
    public void A_cone_never_activated_draws_nothing_and_has_no_renderer()
    {
        using var t = new TestWorld();
        var npc = Guard("Idle", Vector3.Zero, Ghost(new Vector3(50, 0, 50)), styles: _ => { });
        t.Step(3);
        var fov = npc.GetComponent<FieldOfView>();
        Assert.Null(fov.viewMesh);
        Assert.Null(fov.meshRenderer);
        Assert.False(fov.viewMeshFilter.GameObject.ActiveSelf);
    }
}
