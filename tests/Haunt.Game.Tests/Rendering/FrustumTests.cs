/*
 * Checks sphere culling against a view frustum built from a known camera, so each expected answer
 * can be worked out by hand. View feeds ViewProjection into a new Frustum for each test;
 * CrowdDrawingTests uses the same helpers, so changing the camera here shifts its distances too.
 */
using System.Numerics;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Rendering;

namespace Haunt.Game.Tests.Rendering;

public class FrustumTests
{
    // A camera at the origin looking along +Z: 60° of view, 9:16, near 0.3, far 100, GL depth, row-vector form.
    internal static Matrix4x4 Projection()
    {
        const float near = 0.3f, far = 100f, aspect = 9f / 16f;
        float f = 1f / MathF.Tan(30f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static Matrix4x4 ViewProjection() => Camera.ViewFrom(Vector3.Zero, Quaternion.Identity) * Projection();

    internal static Frustum View()
    {
        var frustum = new Frustum();
        frustum.Set(ViewProjection());
        return frustum;
    }

    /// <summary>
    /// At depth 5 the view reaches 5 * tan 30° = 2.89 up and down, and 9/16 of that, 1.62, to each
    /// side. The sphere across the bottom edge has its centre about 0.27 outside the slanted plane,
    /// less than its radius of 0.5, so it is kept.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "ahead", new(0, 0, 5), 0.1f, true },
        { "behind", new(0, 0, -5), 0.1f, false },
        { "off to the right", new(10, 0, 5), 0.5f, false },
        { "off to the right but reaching in", new(10, 0, 5), 9f, true },
        { "above the top edge", new(0, 6, 5), 0.5f, false },
        { "across the bottom edge", new(0, -3.2f, 5), 0.5f, true },
        { "past the far plane", new(0, 0, 150), 1f, false },
        { "between the eye and the near plane", new(0, 0, 0.05f), 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Spheres_outside_the_view_are_culled_and_those_reaching_in_are_kept(string where, Vector3 centre, float radius, bool seen)
    {
        Assert.True(View().Sees(centre, radius) == seen, where);
    }

    [Fact]
    public void A_mesh_sphere_grows_with_the_largest_scale_of_its_transform()
    {
        var frustum = View();
        var unit = new Sphere(Vector3.Zero, 0.5f);
        // The largest scale turns radius 0.5 into 10, just over the 9.87 or so from the centre to
        // the right plane. Scale comes first in the product so that it leaves the translation at
        // 12.
        var squashed = Matrix4x4.CreateScale(20f, 1f, 1f) * Matrix4x4.CreateTranslation(12, 0, 5);
        Assert.True(frustum.Sees(unit, squashed));
        Assert.False(frustum.Sees(unit, Matrix4x4.CreateTranslation(12, 0, 5)));
    }
}
