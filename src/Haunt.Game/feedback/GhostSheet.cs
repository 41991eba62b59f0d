using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// Gives the ghost's body renderer its sheet: a round head flowing into a bell that ends in a wavy hem,
/// flat shaded like the rest of the diorama. The mesh is built once and shared by every ghost.
/// </summary>
public sealed class GhostSheet : Behaviour
{
    private static Mesh _sheet;

    /// <summary>The sheet mesh: 1.38 tall from its hem at about y 0.05, 1 wide at the hem.</summary>
    public static Mesh Sheet => _sheet ??= Build();

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = Sheet;
    }

    private const int Sides = 18;
    private const int Folds = 6;

    // Radius and height of each ring from the crown down; the last ring is the hem and waves.
    private static readonly Vector2[] Profile =
    [
        new(0f, 1.38f), new(0.19f, 1.33f), new(0.31f, 1.21f), new(0.37f, 1.06f), new(0.385f, 0.92f),
        new(0.4f, 0.7f), new(0.44f, 0.45f), new(0.5f, 0.2f), new(0.53f, 0.1f),
    ];

    private static Mesh Build()
    {
        var ring = new Vector3[Profile.Length, Sides + 1];
        for (int i = 0; i < Profile.Length; i++)
            for (int s = 0; s <= Sides; s++)
            {
                float a = MathF.Tau * s / Sides;
                var p = Profile[i];
                float y = p.Y;
                float r = p.X;
                if (i == Profile.Length - 1)
                {
                    // The hem folds: dips between the folds, points at them.
                    float fold = MathF.Cos(a * Folds);
                    y += 0.06f * fold;
                    r += 0.03f * fold;
                }
                ring[i, s] = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            }

        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i + 1 < Profile.Length; i++)
            for (int s = 0; s < Sides; s++)
            {
                Vector3 a = ring[i, s], b = ring[i, s + 1], c = ring[i + 1, s + 1], d = ring[i + 1, s];
                if (i > 0) Tri(vertices, triangles, a, b, c);
                Tri(vertices, triangles, a, c, d);
            }

        var mesh = new Mesh("ghost-sheet");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        mesh.SetColor(Color.White);
        return mesh;
    }

    // Unshared corners keep the facets flat; each triangle is wound to face outward.
    private static void Tri(List<Vector3> vertices, List<int> triangles, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var centre = (a + b + c) / 3f;
        var outward = new Vector3(centre.X, 0f, centre.Z);
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        int k = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        triangles.Add(k); triangles.Add(k + 1); triangles.Add(k + 2);
    }
}
