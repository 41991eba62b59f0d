using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>
/// Builds the primitive meshes, flat shaded for the game's low-poly look. Every primitive fits the unit cube
/// centred on the origin: cube 1×1×1; sphere of diameter 1; cylinder and cone of diameter 1 standing from
/// y −0.5 to 0.5 (the cone's tip on top); capsule of diameter 0.5 from y −0.5 to 0.5; plane 1×1 in XZ facing up.
/// </summary>
/// <remarks>
/// Under a software renderer vertex work is most of a frame, and people are built from capsules and spheres:
/// round shapes get as few faces as still read as round at the game's size, and the two triangles of a flat
/// quad share its four corners.
/// </remarks>
public static class PrimitiveMeshes
{
    private const int Sides = 10, CoarseSides = 7;

    /// <summary>Fills <paramref name="mesh"/> with <paramref name="shape"/> at the detail everything is drawn with up close.</summary>
    public static void Fill(Mesh mesh, PrimitiveShape shape) => Fill(mesh, shape, coarse: false);

    /// <summary>
    /// Fills <paramref name="mesh"/> with <paramref name="shape"/>; <paramref name="coarse"/> turns the round ones with
    /// fewer sides and rings, for a shape only a few pixels across: the same outline within a fraction of a pixel
    /// at less than half the vertices. Flat shapes are the same at both details.
    /// </summary>
    public static void Fill(Mesh mesh, PrimitiveShape shape, bool coarse)
    {
        var b = new Builder();
        int sides = coarse ? CoarseSides : Sides;
        switch (shape)
        {
            case PrimitiveShape.Cube: Cube(b); break;
            // An even number of rings keeps the equator, and so the sphere's full width.
            case PrimitiveShape.Sphere: Lathe(b, Sphere(0.5f, coarse ? 4 : 6), coarse ? CoarseSides + 1 : Sides); break;
            case PrimitiveShape.Capsule: Lathe(b, Capsule(0.25f, 0.5f, coarse ? 1 : 2), sides); break;
            case PrimitiveShape.Cylinder: Lathe(b, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0.5f)], sides); break;
            case PrimitiveShape.Cone: Lathe(b, [new(0, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)], sides); break;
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
    private static void Lathe(Builder b, Vector2[] profile, int sides)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                Vector2 p = profile[i], q = profile[i + 1];
                var p0 = At(p, a0); var p1 = At(p, a1); var q0 = At(q, a0); var q1 = At(q, a1);
                if (p.X > 1e-5f && q.X > 1e-5f) b.Quad(p0, p1, q1, q0, Vector3.Zero);
                else if (p.X > 1e-5f) b.Tri(p0, p1, q1, Vector3.Zero);
                else if (q.X > 1e-5f) b.Tri(p0, q1, q0, Vector3.Zero);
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
        private readonly List<int> _i = new();

        /// <summary>Adds a triangle facing away from the origin (or along <paramref name="normal"/> when given).</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            if (!Facing(a, b, c, normal, out var n, out bool flip)) return;
            if (flip) (b, c) = (c, b);
            int at = _v.Count;
            Add(a, n); Add(b, n); Add(c, n);
            _i.Add(at); _i.Add(at + 1); _i.Add(at + 2);
        }

        /// <summary>A flat quad a-b-c-d: two triangles over four shared corners.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            if (!Facing(a, b, c, normal, out var n, out bool flip))
            {
                Tri(a, c, d, normal);
                return;
            }
            if (flip) (b, d) = (d, b);
            int at = _v.Count;
            Add(a, n); Add(b, n); Add(c, n); Add(d, n);
            _i.Add(at); _i.Add(at + 1); _i.Add(at + 2);
            _i.Add(at); _i.Add(at + 2); _i.Add(at + 3);
        }

        private static bool Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, out Vector3 n, out bool flip)
        {
            n = Vector3.Cross(b - a, c - a);
            flip = false;
            if (n.LengthSquared() < 1e-14f) return false;
            n = Vector3.Normalize(n);
            var facing = normal == Vector3.Zero ? (a + b + c) / 3f : normal;
            if (Vector3.Dot(n, facing) < 0) { flip = true; n = -n; }
            return true;
        }

        private void Add(Vector3 v, Vector3 n) { _v.Add(v); _n.Add(n); }

        public void WriteTo(Mesh m)
        {
            int n = _v.Count;
            m.Vertices = _v.ToArray();
            m.Normals = _n.ToArray();
            m.Colors = new Color[n];
            Array.Fill(m.Colors, Color.White);
            m.Triangles = _i.ToArray();
            m.VertexCount = n;
            m.IndexCount = _i.Count;
            m.MarkChanged();
        }
    }
}
