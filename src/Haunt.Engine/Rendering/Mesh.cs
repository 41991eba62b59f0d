using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

public enum PrimitiveShape { None, Cube, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>A mesh: a primitive ("mesh:capsule") or procedural vertices the game fills and marks changed.</summary>
/// <remarks>
/// Procedural buffers grow and are reused: <see cref="VertexCount"/> and <see cref="IndexCount"/> say how much is
/// in use, so rebuilding a mesh every frame allocates nothing once the buffers are big enough. The host
/// re-uploads the mesh when <see cref="Version"/> moves. Primitives are unit sized and centred
/// (the plane is 1×1 in XZ facing up; cylinder, capsule and cone stand along Y from −0.5 to 0.5).
/// </remarks>
public sealed class Mesh
{
    public string? Name { get; set; }
    public PrimitiveShape Primitive { get; init; }
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Color[] Colors = Array.Empty<Color>();
    public int[] Triangles = Array.Empty<int>();
    /// <summary>How many vertices and indices are in use (buffers may be larger, to be reused).</summary>
    public int VertexCount, IndexCount;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it moves.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>Empties the mesh, keeping its buffers.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        MarkChanged();
    }

    /// <summary>Copies the vertices in; normals default to up and colours to white until set.</summary>
    public void SetVertices(IReadOnlyList<Vector3> vertices) => SetVertices(vertices, vertices.Count);

    public void SetVertices(IReadOnlyList<Vector3> vertices, int count)
    {
        EnsureVertices(count);
        for (int i = 0; i < count; i++) Vertices[i] = vertices[i];
        VertexCount = count;
        MarkChanged();
    }

    /// <summary>Copies triangle indices in (three per triangle); each must name a vertex in use.</summary>
    public void SetTriangles(IReadOnlyList<int> indices) => SetTriangles(indices, indices.Count);

    public void SetTriangles(IReadOnlyList<int> indices, int count)
    {
        if (count % 3 != 0) throw new ArgumentException($"mesh '{Name}': {count} indices is not a whole number of triangles");
        if (Triangles.Length < count) Triangles = new int[Grow(Triangles.Length, count)];
        for (int i = 0; i < count; i++)
        {
            int v = indices[i];
            if ((uint)v >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(indices), $"mesh '{Name}': index {v} names no vertex (there are {VertexCount})");
            Triangles[i] = v;
        }
        IndexCount = count;
        MarkChanged();
    }

    /// <summary>Per-vertex normals from the area-weighted normals of the triangles around each vertex.</summary>
    public void RecalculateNormals()
    {
        EnsureVertices(VertexCount);
        for (int i = 0; i < VertexCount; i++) Normals[i] = Vector3.Zero;
        for (int t = 0; t + 2 < IndexCount; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < VertexCount; i++)
        {
            var n = Normals[i];
            Normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        MarkChanged();
    }

    /// <summary>Sets every vertex colour in use to one colour.</summary>
    public void SetColor(Color color)
    {
        EnsureVertices(VertexCount);
        for (int i = 0; i < VertexCount; i++) Colors[i] = color;
        MarkChanged();
    }

    private void EnsureVertices(int count)
    {
        if (Vertices.Length < count)
        {
            int n = Grow(Vertices.Length, count);
            Array.Resize(ref Vertices, n);
        }
        if (Normals.Length < Vertices.Length)
        {
            int old = Normals.Length;
            Array.Resize(ref Normals, Vertices.Length);
            for (int i = old; i < Normals.Length; i++) Normals[i] = Vector3.UnitY;
        }
        if (Colors.Length < Vertices.Length)
        {
            int old = Colors.Length;
            Array.Resize(ref Colors, Vertices.Length);
            for (int i = old; i < Colors.Length; i++) Colors[i] = Color.White;
        }
    }

    private static int Grow(int have, int need) => Math.Max(need, Math.Max(16, have * 2));
}

/// <summary>A named picture for the interface ("sprite:key"), or an icon rendered from an object.</summary>
public sealed class Sprite
{
    public required string Name { get; init; }
    /// <summary>For rendered icons: the object drawn into the picture (see <see cref="RenderAssets.RenderIcon"/>).</summary>
    public Core.GameObject? IconSource { get; init; }
    /// <summary>Bumped to ask the host to render the icon again.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
    public override string ToString() => Name;
}
