using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>
/// A flat circular sector in the object's XZ plane, opening along its forward axis, rebuilt every frame into
/// the mesh of the <see cref="MeshFilter"/> (or <see cref="MeshRenderer"/>) on the same object: a floor marker,
/// a spotlight's patch, a sweeping searchlight. Vertex alpha fades from the centre to the rim.
/// </summary>
public sealed class SectorMesh : Behaviour
{
    private readonly Mesh _mesh = new("Sector");
    private Vector3[] _verts = Array.Empty<Vector3>();
    private int[] _tris = Array.Empty<int>();

    /// <summary>Opening in degrees.</summary>
    public float Angle { get; set; } = 90f;
    public float Radius { get; set; } = 3f;
    public int Segments { get; set; } = 24;
    /// <summary>Degrees either side that the sector swings to and fro; 0 keeps it still.</summary>
    public float Sweep { get; set; }
    /// <summary>Swings per second.</summary>
    public float SweepRate { get; set; } = 0.25f;
    /// <summary>Alpha at the rim, relative to the centre.</summary>
    public float RimAlpha { get; set; } = 0.35f;

    public Mesh Mesh => _mesh;

    protected override void OnEnabled()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.Mesh = _mesh;
        else if (GetComponent<MeshRenderer>() is { } r) r.Mesh = _mesh;
        Rebuild();
    }

    protected internal override void OnLateUpdate() => Rebuild();

    private void Rebuild()
    {
        int segs = Math.Clamp(Segments, 1, 256);
        int n = segs + 2;
        if (_verts.Length < n) { _verts = new Vector3[n]; _tris = new int[segs * 3]; }
        float swing = Sweep == 0f ? 0f : Sweep * MathF.Sin(Time.TimeSinceStart * SweepRate * MathF.Tau);
        float half = Angle * 0.5f;
        _verts[0] = Vector3.Zero;
        for (int i = 0; i <= segs; i++)
        {
            float a = (-half + Angle * i / segs + swing) * MathUtil.Deg2Rad;
            _verts[i + 1] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * Radius;
        }
        for (int i = 0; i < segs; i++) { _tris[i * 3] = 0; _tris[i * 3 + 1] = i + 1; _tris[i * 3 + 2] = i + 2; }
        _mesh.Clear();
        _mesh.SetVertices(_verts, n);
        _mesh.SetTriangles(_tris, segs * 3);
        _mesh.RecalculateNormals();
        _mesh.SetColor(Color.White);
        _mesh.Colors[0] = Color.White;
        for (int i = 1; i < n; i++) _mesh.Colors[i] = new Color(1, 1, 1, RimAlpha);
    }
}
