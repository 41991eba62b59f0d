using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

public enum PrimitiveShape { None, Cube, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>A mesh: a primitive ("mesh:capsule") or procedural vertices the game fills and marks changed.</summary>
public sealed class Mesh
{
    public string Name { get; set; }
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
}

/// <summary>A named picture for the interface ("sprite:key").</summary>
public sealed class Sprite
{
    public string Name { get; init; }
}
