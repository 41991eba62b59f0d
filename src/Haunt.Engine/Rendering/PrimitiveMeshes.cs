using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>
/// Builds the primitive meshes, flat shaded for the game's low-poly look. Every primitive fits the unit cube
/// centred on the origin: cube 1×1×1; sphere of diameter 1; cylinder and cone of diameter 1 standing from
/// y −0.5 to 0.5 (the cone's tip on top); capsule of diameter 0.5 from y −0.5 to 0.5; plane 1×1 in XZ facing up.
/// </summary>
public static class PrimitiveMeshes
{
    private const int Sides = 12;

    public static void Fill(Mesh mesh, PrimitiveShape shape)
    {
        var b = new Builder();
        switch (shape)
        {
            case PrimitiveShape.Cube: Cube(b); break;
            case PrimitiveShape.Sphere: Lathe(b, Sphere(0.5f, 8)); break;
            case PrimitiveShape.Capsule: Lathe(b, Capsule(0.25f, 0.5f, 4)); break;
            case PrimitiveShape.Cylinder: Lathe(b, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0.5f)]); break;
            case PrimitiveShape.Cone: Lathe(b, [new(0, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)]); break;
            case PrimitiveShape.Plane:
                b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
                break;
        }
        b.WriteTo(mesh);
    }

    private static void Cube(Builder b)
    {
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero; u[(axis + 1) % 3] = 0.5f;
                var v = Vector3.Zero; v[(axis + 2) % 3] = 0.5f;
                var c = n * 0.5f;
                b.Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
    }

    /// <summary>A profile (radius, height) from bottom to top, turned about Y.</summary>
    private static void Lathe(Builder b, Vector2[] profile)
    {
        for (int s = 0; s < Sides; s++)
        {
            float a0 = s * MathF.Tau / Sides, a1 = (s + 1) * MathF.Tau / Sides;
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                Vector2 p = profile[i], q = profile[i + 1];
                var p0 = At(p, a0); var p1 = At(p, a1); var q0 = At(q, a0); var q1 = At(q, a1);
                if (p.X > 1e-5f) b.Tri(p0, p1, q1, Vector3.Zero);
                if (q.X > 1e-5f) b.Tri(p0, q1, q0, Vector3.Zero);
            }
        }
    }

    private static Vector3 At(Vector2 p, float angle) => new(MathF.Sin(angle) * p.X, p.Y, MathF.Cos(angle) * p.X);

    private static Vector2[] Sphere(float r, int rings)
    {
        var pts = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            pts[i] = new Vector2(MathF.Sin(t) * r, -MathF.Cos(t) * r);
        }
        pts[0].X = 0; pts[rings].X = 0;
        return pts;
    }

    private static Vector2[] Capsule(float r, float half, int capRings)
    {
        var pts = new List<Vector2>();
        float straight = half - r;
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI * 0.5f * i / capRings;
            pts.Add(new Vector2(MathF.Sin(t) * r, -straight - MathF.Cos(t) * r));
        }
        for (int i = capRings; i >= 0; i--)
        {
            float t = MathF.PI * 0.5f * i / capRings;
            pts.Add(new Vector2(MathF.Sin(t) * r, straight + MathF.Cos(t) * r));
        }
        var arr = pts.ToArray();
        arr[0].X = 0; arr[^1].X = 0;
        return arr;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();

        /// <summary>Adds a triangle facing away from the origin (or along <paramref name="normal"/> when given).</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) return;
            n = Vector3.Normalize(n);
            var facing = normal == Vector3.Zero ? (a + b + c) / 3f : normal;
            if (Vector3.Dot(n, facing) < 0) { (b, c) = (c, b); n = -n; }
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            Tri(a, b, c, normal);
            Tri(a, c, d, normal);
        }

        public void WriteTo(Mesh m)
        {
            int n = _v.Count;
            m.Vertices = _v.ToArray();
            m.Normals = _n.ToArray();
            m.Colors = new Color[n];
            Array.Fill(m.Colors, Color.White);
            m.Triangles = new int[n];
            for (int i = 0; i < n; i++) m.Triangles[i] = i;
            m.VertexCount = n;
            m.IndexCount = n;
            m.MarkChanged();
        }
    }
}
