using System.Numerics;
using Haunt.Engine.Rendering;
using EngineMesh = Haunt.Engine.Rendering.Mesh;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// Chooses the detail a round primitive is drawn with from its size on screen: a capsule arm or a sphere head only a
/// few pixels across is drawn with the coarse form of its shape, which looks the same at that size for less than
/// half the vertices. Near people keep the full shapes.
/// </summary>
/// <remarks>
/// Under the software renderer the cost of a frame is per vertex, and a crowd's many small people are mostly
/// capsules and spheres. The coarse copies are shared meshes, so small copies still batch with each other.
/// </remarks>
public sealed class PrimitiveDetail
{
    /// <summary>A shape whose radius across is drawn this many pixels or fewer takes its coarse form.</summary>
    public const float CoarseBelowPixels = 10f;

    private readonly EngineMesh[] _coarse = new EngineMesh[(int)PrimitiveShape.Plane + 1];
    // The clip-space w of a world point (its depth for a perspective view, 1 for an orthographic one), and how many
    // pixels a metre at w = 1 covers.
    private Vector4 _w;
    private float _pixelsAtUnitW;

    public PrimitiveDetail()
    {
        foreach (var shape in new[] { PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Cone })
        {
            var mesh = new EngineMesh { Name = shape.ToString().ToLowerInvariant() + " (coarse)", Primitive = shape };
            PrimitiveMeshes.Fill(mesh, shape, coarse: true);
            _coarse[(int)shape] = mesh;
        }
    }

    /// <summary>Takes the view: its view-projection and projection in row-vector form, and the viewport's height in pixels.</summary>
    public void SetView(Matrix4x4 viewProjection, Matrix4x4 projection, int viewportHeight)
    {
        _w = new Vector4(viewProjection.M14, viewProjection.M24, viewProjection.M34, viewProjection.M44);
        _pixelsAtUnitW = MathF.Abs(projection.M22) * viewportHeight * 0.5f;
    }

    /// <summary>
    /// The mesh to draw for <paramref name="mesh"/> under <paramref name="world"/>: its coarse form when it is a round
    /// primitive that small on screen, else the mesh itself.
    /// </summary>
    public EngineMesh For(EngineMesh mesh, in Matrix4x4 world)
    {
        var coarse = _coarse[(int)mesh.Primitive];
        if (coarse == null) return mesh;
        // Radius of the shape about its axis, and the height of a capsule's cap, in world units: the larger one
        // decides, so a stretched cap keeps its rounds.
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float across = MathF.Sqrt(mesh.Primitive is PrimitiveShape.Sphere or PrimitiveShape.Capsule
            ? MathF.Max(sy, MathF.Max(sx, sz)) : MathF.Max(sx, sz));
        float radius = across * (mesh.Primitive == PrimitiveShape.Capsule ? 0.25f : 0.5f);
        var t = world.Translation;
        float w = _w.X * t.X + _w.Y * t.Y + _w.Z * t.Z + _w.W;
        if (w <= 1e-4f) return mesh; // at or behind the eye: a near clip, not a small shape
        return radius * _pixelsAtUnitW <= CoarseBelowPixels * w ? coarse : mesh;
    }
}
