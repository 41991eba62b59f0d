using System.Numerics;
using EngineMesh = Haunt.Engine.Rendering.Mesh;

namespace Haunt.Desktop.Rendering;

/// <summary>A local bounding sphere: centre and radius.</summary>
public readonly record struct Sphere(Vector3 Centre, float Radius);

/// <summary>The six planes of a view, tested against bounding spheres.</summary>
/// <remarks>Under the software renderer vertex work is the cost of a frame: what lies outside the view is not sent at all.</remarks>
public sealed class Frustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Takes the planes from a view-projection in row-vector form with GL depth (−w..w).</summary>
    public void Set(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalised(c4 + c1);
        _planes[1] = Normalised(c4 - c1);
        _planes[2] = Normalised(c4 + c2);
        _planes[3] = Normalised(c4 - c2);
        _planes[4] = Normalised(c4 + c3);
        _planes[5] = Normalised(c4 - c3);
    }

    private static Vector4 Normalised(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>Whether a world-space sphere reaches into the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>Whether a local sphere under <paramref name="world"/> reaches into the view.</summary>
    public bool Sees(Sphere local, Matrix4x4 world)
    {
        var s = local.Under(world);
        return Sees(s.Centre, s.Radius);
    }
}

public static class SphereExtensions
{
    /// <summary>The sphere, in world space, that holds this local sphere under <paramref name="world"/> (scaled by its largest axis).</summary>
    public static Sphere Under(this Sphere local, in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return new Sphere(Vector3.Transform(local.Centre, world), local.Radius * scale);
    }
}

/// <summary>Bounding spheres of meshes, measured again only when a mesh changes.</summary>
internal sealed class MeshBounds
{
    // Every primitive fits the unit cube centred on the origin.
    private static readonly Sphere Primitive = new(Vector3.Zero, 0.8661f);

    private readonly Dictionary<EngineMesh, (int version, Sphere sphere)> _procedural = new(ReferenceEqualityComparer.Instance);
    private int _sweep;

    public Sphere Of(EngineMesh mesh)
    {
        if (mesh.Primitive != Haunt.Engine.Rendering.PrimitiveShape.None) return Primitive;
        if (_procedural.TryGetValue(mesh, out var known) && known.version == mesh.Version) return known.sphere;
        if (++_sweep % 512 == 0) _procedural.Clear(); // meshes of unloaded scenes do not pile up
        var sphere = Measure(mesh);
        _procedural[mesh] = (mesh.Version, sphere);
        return sphere;
    }

    private static Sphere Measure(EngineMesh mesh)
    {
        int n = Math.Min(mesh.VertexCount, mesh.Vertices.Length);
        if (n == 0) return new Sphere(Vector3.Zero, 0f);
        Vector3 min = mesh.Vertices[0], max = min;
        for (int i = 1; i < n; i++) { min = Vector3.Min(min, mesh.Vertices[i]); max = Vector3.Max(max, mesh.Vertices[i]); }
        var centre = (min + max) * 0.5f;
        float r2 = 0f;
        for (int i = 0; i < n; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(centre, mesh.Vertices[i]));
        return new Sphere(centre, MathF.Sqrt(r2));
    }
}
