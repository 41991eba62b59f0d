using System.Numerics;
using Raylib_cs;
using EngineMesh = Haunt.Engine.Rendering.Mesh;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine meshes. A mesh is uploaded once with room to grow; when its version moves the
/// buffers are updated in place (re-created only when it outgrows them). Meshes unused for a while are freed.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private sealed class Entry
    {
        public Mesh Mesh;
        /// <summary>
        /// The starting version differs from a mesh's real one, so the first TryGet uploads;
        /// capacities of zero then send it to Create.
        /// </summary>
        public int Version = int.MinValue, VertexCapacity, IndexCapacity;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private long _frame;

    /// <summary>Bumps the frame counter and frees meshes not drawn for ten seconds or so.</summary>
    public void BeginFrame()
    {
        _frame++;
        // Sweeps on every 300th frame only, so an entry goes 601 to 900 frames after its last use:
        // one last drawn at frame 300 survives the sweep at 900 (exactly 600) and goes at 1200.
        if (_frame % 300 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > 600) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            Raylib.UnloadMesh(_entries[mesh].Mesh);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, up to date; false when it has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out Mesh gpu)
    {
        gpu = default;
        if (mesh == null || mesh.IndexCount < 3 || mesh.VertexCount < 3) return false;
        if (!_entries.TryGetValue(mesh, out var e)) _entries[mesh] = e = new Entry();
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            // Capacity never exceeds 65535 vertices, so a larger mesh is always re-created, and
            // Update can rely on the source counts fitting its buffers.
            if (mesh.VertexCount > e.VertexCapacity || mesh.IndexCount > e.IndexCapacity || mesh.VertexCount > ushort.MaxValue) Create(e, mesh);
            else Update(e, mesh);
            e.Version = mesh.Version;
        }
        if (e.VertexCapacity == 0) return false;
        gpu = e.Mesh;
        // Only the returned copy gets the real triangle count; the stored mesh keeps its capacity
        // there, which Fill uses as its limit.
        gpu.TriangleCount = mesh.IndexCount / 3;
        return true;
    }

    private static void Create(Entry e, EngineMesh src)
    {
        if (e.VertexCapacity > 0) Raylib.UnloadMesh(e.Mesh);
        int vertexCount = Math.Min(src.VertexCount, ushort.MaxValue);
        // Procedural meshes get headroom so that growing a little does not re-create the buffers.
        bool procedural = src.Primitive == Haunt.Engine.Rendering.PrimitiveShape.None;
        int vcap = procedural ? Math.Min(ushort.MaxValue, vertexCount + vertexCount / 2 + 8) : vertexCount;
        int icap = procedural ? src.IndexCount + src.IndexCount / 2 + 24 : src.IndexCount;
        var m = new Mesh
        {
            VertexCount = vcap,
            TriangleCount = icap / 3,
            // UnloadMesh frees these with raylib's own allocator, so they must come from it: on Windows raylib
            // carries its own C library, and a block from another one freed there corrupts the process's heap.
            Vertices = Raylib.New<float>((uint)(vcap * 3)),
            Normals = Raylib.New<float>((uint)(vcap * 3)),
            Colors = Raylib.New<byte>((uint)(vcap * 4)),
            Indices = Raylib.New<ushort>((uint)icap),
        };
        Fill(ref m, src);
        Raylib.UploadMesh(ref m, procedural);
        e.Mesh = m;
        e.VertexCapacity = vcap;
        e.IndexCapacity = icap;
    }

    private static void Update(Entry e, EngineMesh src)
    {
        // The struct is copied but its pointers are not, so Fill writes into the entry's own
        // arrays.
        var m = e.Mesh;
        Fill(ref m, src);
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, src.VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals, src.VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, 3, m.Colors, src.VertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(m, 6, m.Indices, src.IndexCount * sizeof(ushort), 0);
    }

    private static void Fill(ref Mesh m, EngineMesh src)
    {
        int n = Math.Min(src.VertexCount, m.VertexCount);
        var v = (Vector3*)m.Vertices;
        var nn = (Vector3*)m.Normals;
        for (int i = 0; i < n; i++)
        {
            v[i] = src.Vertices[i];
            nn[i] = i < src.Normals.Length ? src.Normals[i] : Vector3.UnitY;
            var c = i < src.Colors.Length ? src.Colors[i] : Haunt.Engine.Core.Color.White;
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        int count = Math.Min(src.IndexCount, m.TriangleCount * 3);
        // An index past the copied vertices is pulled back to the last one: with 70000 source
        // vertices, index 69999 becomes 65534 instead of wrapping round in the cast.
        for (int i = 0; i < count; i++) m.Indices[i] = (ushort)Math.Min(src.Triangles[i], n - 1);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.VertexCapacity > 0) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
