using System.Numerics;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Tests;

namespace Haunt.Game.Tests.Rendering;

/// <summary>What keeps a crowd cheap to draw: coarse shapes for small people, and bodies out of view culled whole.</summary>
public class CrowdDrawingTests : GameWorldTest
{
    private const int ViewportHeight = 960;

    // A metre at depth d covers f * 480 / d pixels here (f = 1 / tan 30°, about 831 / d).
    public static TheoryData<string, string, Vector3, float, bool> Shapes => new()
    {
        { "a head near the camera", "sphere", new(0.25f, 0.25f, 0.25f), 5f, false },
        { "a head far off", "sphere", new(0.25f, 0.25f, 0.25f), 15f, true },
        { "an egg whose height keeps it round", "sphere", new(0.05f, 0.5f, 0.05f), 15f, false },
        { "an arm near the camera", "capsule", new(0.1f, 0.3f, 0.1f), 5f, false },
        { "an arm far off", "capsule", new(0.1f, 0.3f, 0.1f), 12f, true },
        { "a thin pole", "cylinder", new(0.05f, 2f, 0.05f), 8f, true },
        { "a box, which has no coarse form", "cube", new(0.01f, 0.01f, 0.01f), 50f, false },
        { "a head behind the eye", "sphere", new(0.25f, 0.25f, 0.25f), -15f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Round_shapes_small_on_screen_take_their_coarse_form(string what, string shape, Vector3 scale, float depth, bool coarse)
    {
        var detail = new PrimitiveDetail();
        detail.SetView(FrustumTests.ViewProjection(), FrustumTests.Projection(), ViewportHeight);
        var mesh = RenderAssets.Mesh(shape);
        var drawn = detail.For(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0.3f, -0.2f, depth));
        Assert.True(coarse == (drawn != mesh), what);
        if (!coarse) return;
        Assert.Equal(mesh.Primitive, drawn.Primitive);
        Assert.True(drawn.VertexCount < mesh.VertexCount, $"{what}: {drawn.VertexCount} vertices against {mesh.VertexCount}");
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, 0.25f)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f)]
    [InlineData(PrimitiveShape.Cone, 0.5f)]
    public void A_coarse_shape_spans_the_same_height_and_stays_inside_the_full_one(PrimitiveShape shape, float radius)
    {
        var mesh = new Mesh { Primitive = shape };
        PrimitiveMeshes.Fill(mesh, shape, coarse: true);
        float low = float.MaxValue, high = float.MinValue, widest = 0f;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            low = MathF.Min(low, v.Y);
            high = MathF.Max(high, v.Y);
            widest = MathF.Max(widest, new Vector2(v.X, v.Z).Length());
        }
        Assert.Equal(-0.5f, low, 4);
        Assert.Equal(0.5f, high, 4);
        Assert.Equal(radius, widest, 4);
        for (int i = 0; i < mesh.IndexCount; i++) Assert.InRange(mesh.Triangles[i], 0, mesh.VertexCount - 1);
    }

    private static (RiggedRenderer Rig, Transform Hips, Transform Hand) Body(Vector3 at)
    {
        var go = new GameObject("Body");
        go.Transform.Position = at;
        var rig = go.AddComponent<RiggedRenderer>();
        var skeleton = HumanoidRig.AddTo(go);
        rig.RootBone = skeleton.GetBone(HumanBone.Hips);
        return (rig, rig.RootBone, skeleton.GetBone(HumanBone.RightHand));
    }

    [Fact]
    public void A_body_is_culled_whole_only_once_measured_and_only_while_none_of_it_reaches_in()
    {
        var frustum = FrustumTests.View();
        var culling = new RigCulling();
        // Off to the right of the view at depth 5 (the view's half width there is about 1.6 m).
        var (rig, hips, hand) = Body(new Vector3(4f, 0f, 5f));

        culling.BeginPass();
        Assert.False(culling.Outside(rig, frustum)); // never measured: each part is tested on its own
        RigCulling.Hold(rig, hips.Position, 0.2f);
        RigCulling.Hold(rig, hand.Position, 0.1f);

        culling.BeginPass();
        Assert.True(culling.Outside(rig, frustum));
        Assert.True(culling.Outside(rig, frustum)); // asked again by its next part in the same pass

        // A part seen reaching a long way (a ragdoll's arm flung out towards the view) keeps the body in.
        RigCulling.Hold(rig, hips.Position - new Vector3(2.6f, 0f, 0f), 0.1f);
        culling.BeginPass();
        Assert.False(culling.Outside(rig, frustum));

        // Walking into view brings it back whatever its reach.
        var (near, nearHips, _) = Body(new Vector3(0f, 0f, 5f));
        culling.BeginPass();
        culling.Outside(near, frustum);
        RigCulling.Hold(near, nearHips.Position, 0.2f);
        near.Transform.Position = new Vector3(8f, 0f, 5f);
        culling.BeginPass();
        Assert.True(culling.Outside(near, frustum));
        near.Transform.Position = new Vector3(1f, 0f, 5f);
        culling.BeginPass();
        Assert.False(culling.Outside(near, frustum));
    }
}
