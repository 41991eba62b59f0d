/*
 * Turns collider settings into Jitter shapes. Setting a size, radius, height or mesh calls the
 * base class's Changed, which marks the built shapes outdated and asks physics to refresh.
 * BuildShapes then measures the shape at the object's scale and passes it with its scaled centre
 * to ShapeFactory, which wraps it only when it must be moved or turned in the body's frame. When
 * just the scale changes, ResizeShapes can edit the existing shape instead; it uses the same size
 * helper as BuildShapes, so both routes give equal dimensions. MeshCollider has no ResizeShapes of
 * its own, so it reports false and is built again.
 */
using System.Numerics;
using Haunt.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haunt.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, in ShapePose pose)
    {
        var s = SizeAt(scale);
        // The centre takes the signed scale, so a negative scale mirrors the offset, while the
        // size uses absolute values.
        into.Add(ShapeFactory.Place(pose, new BoxShape(s.X, s.Y, s.Z), Center * scale));
    }

    /// <summary>
    /// False when the collider's single shape is not a box, or is bare but would now need an
    /// offset. The size is set before PlaceAgain, because moving the placed shape is what refreshes
    /// its bounds.
    /// </summary>
    internal override bool ResizeShapes(Vector3 scale)
    {
        if (!TryGetShape(scale, out BoxShape? box)) return false;
        box.Size = SizeAt(scale).ToJ();
        PlaceAgain(scale);
        return true;
    }

    /// <summary>
    /// Each side is at least 0.001: size (2, 1, 0) at scale (-1, 1, 1) gives (2, 1, 0.001).
    /// </summary>
    private Vector3 SizeAt(Vector3 scale) => Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, in ShapePose pose)
    {
        into.Add(ShapeFactory.Place(pose, new SphereShape(RadiusAt(scale)), Center * scale));
    }

    internal override bool ResizeShapes(Vector3 scale)
    {
        if (!TryGetShape(scale, out SphereShape? sphere)) return false;
        sphere.Radius = RadiusAt(scale);
        PlaceAgain(scale);
        return true;
    }

    /// <summary>
    /// A sphere cannot stretch, so the largest axis wins: radius 0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    private float RadiusAt(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return MathF.Max(1e-3f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}

/// <summary>A capsule along local Y; <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public float Height { get => _height; set { _height = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, in ShapePose pose)
    {
        var (r, length) = DimensionsAt(scale);
        into.Add(ShapeFactory.Place(pose, new CapsuleShape(r, length), Center * scale));
    }

    internal override bool ResizeShapes(Vector3 scale)
    {
        if (!TryGetShape(scale, out CapsuleShape? capsule)) return false;
        var (r, length) = DimensionsAt(scale);
        capsule.Radius = r;
        capsule.Length = length;
        PlaceAgain(scale);
        return true;
    }

    /// <summary>
    /// Length is the straight part between the caps. Height 2 and radius 0.5 give length 1 at scale
    /// one; with Y scaled to 0.25 the height is 0.5, less than both caps, so length stops at 0 and
    /// a sphere remains.
    /// </summary>
    private (float radius, float length) DimensionsAt(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(1e-3f, _radius * MathF.Max(a.X, a.Z));
        return (r, MathF.Max(0f, _height * a.Y - 2f * r));
    }
}

/// <summary>
/// A collider of a mesh: primitive meshes become the matching convex shape, procedural meshes a set of
/// triangles (for static or kinematic scenery; triangles have no volume, so a dynamic body needs a primitive).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, in ShapePose pose)
    {
        var a = Vector3.Abs(scale);
        var c = Center * scale;
        // Without a mesh the collider acts as a cube and ends in the default branch.
        switch (_mesh?.Primitive ?? PrimitiveShape.Cube)
        {
            case PrimitiveShape.Sphere:
                into.Add(ShapeFactory.Place(pose, new SphereShape(0.5f * MathF.Max(a.X, MathF.Max(a.Y, a.Z))), c)); return;
            // The primitive meshes are centred on the object, as Jitter's shapes are: the capsule is one unit tall
            // and half a unit wide, the cylinder one unit tall and wide.
            case PrimitiveShape.Capsule:
                {
                    float r = MathF.Max(1e-3f, 0.25f * MathF.Max(a.X, a.Z));
                    into.Add(ShapeFactory.Place(pose, new CapsuleShape(r, MathF.Max(0f, a.Y - 2f * r)), c)); return;
                }
            case PrimitiveShape.Cylinder:
                into.Add(ShapeFactory.Place(pose, new CylinderShape(MathF.Max(a.Y, 1e-3f), MathF.Max(1e-3f, 0.5f * MathF.Max(a.X, a.Z))), c)); return;
            case PrimitiveShape.Plane:
                // Ten units a side at scale one and 0.001 thick; the Y scale has no effect.
                into.Add(ShapeFactory.Place(pose, new BoxShape(MathF.Max(a.X * 10f, 1e-3f), 1e-3f, MathF.Max(a.Z * 10f, 1e-3f)), c)); return;
            // A procedural mesh with fewer than three indices has no triangle to add and falls
            // through to the scaled unit box.
            case PrimitiveShape.None when _mesh is { } m && (m.IndexCount >= 3 || m.Triangles.Length >= 3):
                AddTriangles(m, into, scale, pose); return;
            default:
                into.Add(ShapeFactory.Place(pose, new BoxShape(Vector3.Max(a, new Vector3(1e-3f)).ToJ()), c)); return;
        }
    }

    /// <summary>
    /// Scale, centre and pose are baked into the vertices, so these shapes bypass ShapeFactory and
    /// get no wrapper.
    /// </summary>
    private void AddTriangles(Mesh mesh, List<RigidBodyShape> into, Vector3 scale, in ShapePose pose)
    {
        // A count of zero falls back to the array's length. A positive count must not exceed its
        // array, or the reads below throw.
        int indexCount = mesh.IndexCount > 0 ? mesh.IndexCount : mesh.Triangles.Length;
        int vertexCount = mesh.VertexCount > 0 ? mesh.VertexCount : mesh.Vertices.Length;
        var vertices = new JVector[vertexCount];
        for (int i = 0; i < vertexCount; i++) vertices[i] = pose.Apply(mesh.Vertices[i] * scale + Center * scale).ToJ();
        // Leftover indices that form no whole triangle are dropped: 8 become 6.
        var indices = new int[indexCount - indexCount % 3];
        Array.Copy(mesh.Triangles, indices, indices.Length);
        var triangles = new TriangleMesh(vertices, indices, true);
        foreach (var t in TriangleShape.CreateAllShapes(triangles)) into.Add(t);
    }
}

/// <summary>Where a collider sits in the frame of the body it belongs to.</summary>
internal readonly record struct ShapePose(Vector3 Position, Quaternion Rotation)
{
    public static readonly ShapePose Identity = new(Vector3.Zero, Quaternion.Identity);
    /// <summary>
    /// Rotates first, then moves, so Position is not itself turned.
    /// </summary>
    public Vector3 Apply(Vector3 local) => Position + Vector3.Transform(local, Rotation);
    /// <summary>
    /// W near 1 or -1 both mean no turn, since a quaternion and its negative are the same rotation.
    /// </summary>
    public bool IsIdentity => Position.LengthSquared() < 1e-12f && MathF.Abs(Rotation.W) > 1f - 1e-7f;
}

internal static class ShapeFactory
{
    /// <summary>The shape moved by <paramref name="offset"/> (in the collider's frame), then placed by <paramref name="pose"/>.</summary>
    public static RigidBodyShape Place(in ShapePose pose, RigidBodyShape shape, Vector3 offset)
    {
        // Pose and offset can cancel: position (0, 1, 0) with offset (0, -1, 0) and no rotation
        // returns the bare shape. Collider.TryGetShape tests bare shapes against the same 1e-12
        // limit, so keep the two equal.
        var at = pose.Apply(offset);
        if (MathF.Abs(pose.Rotation.W) > 1f - 1e-7f)
            return at.LengthSquared() < 1e-12f ? shape : new TransformedShape(shape, at.ToJ());
        return new TransformedShape(shape, at.ToJ(), JMatrix.CreateFromQuaternion(pose.Rotation.ToJ()));
    }
}

internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
