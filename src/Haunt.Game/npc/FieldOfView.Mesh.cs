using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

// Drawing the cone: a fan of rays cut by obstacles, with a binary search for each obstacle edge.
public sealed partial class FieldOfView
{
    private readonly List<Vector3> _viewPoints = new();
    // The fan is cast again when the guard or the cone's shape changed since it was last cast, or when a detection
    // pass finds that the obstacles in reach changed or moved.
    private bool _fanStale = true;
    private Matrix4x4 _fanPose;
    private (float angle, float radius, float resolution) _fanShape;

    protected override void OnLateUpdate()
    {
        if (viewMesh == null) return;
        var pose = Transform.LocalToWorld;
        var shape = (viewAngle, viewRadius, meshResolution);
        if (!_fanStale && pose == _fanPose && shape == _fanShape) return;
        _fanStale = false;
        _fanPose = pose;
        _fanShape = shape;
        DrawFieldOfView();
    }

    /// <summary>
    /// Gathers the obstacles in reach afresh (a detection pass sees what moved) and asks for the fan to be cast again
    /// at the next late update unless they are the same ones, standing where they stood: a standing guard's fan
    /// among walls would come out the same.
    /// </summary>
    private void RecheckObstacles()
    {
        var at = Transform.Position;
        PhysicsQuery.GatherNear(at, viewRadius + GatherMargin, _regathered, obstacleMask.Value);
        bool same = !_obstaclesStale && _gatheredRadius == viewRadius && _regathered.Matches(_obstacles);
        if (!same) (_obstacles, _regathered) = (_regathered, _obstacles);
        _obstaclesStale = false;
        _gatheredAt = at;
        _gatheredRadius = viewRadius;
        if (!same) _fanStale = true;
    }

    // The obstacles within reach, gathered a little wider than the cone so that a walking person's fan is cast
    // against the same ones until the next detection pass or until it has walked out of that margin: gathering
    // looks through every body near it, and in a crowd that is most of a cone's cost.
    private NearShapes _obstacles = new(), _regathered = new();
    private bool _obstaclesStale = true;
    private Vector3 _gatheredAt;
    private float _gatheredRadius;
    private const float GatherMargin = 0.5f;

    private void GatherObstacles()
    {
        var at = Transform.Position;
        if (!_obstaclesStale && _gatheredRadius == viewRadius && Vector3.DistanceSquared(at, _gatheredAt) <= GatherMargin * GatherMargin) return;
        PhysicsQuery.GatherNear(at, viewRadius + GatherMargin, _obstacles, obstacleMask.Value);
        _obstaclesStale = false;
        _gatheredAt = at;
        _gatheredRadius = viewRadius;
    }

    private void DrawFieldOfView()
    {
        // At least one step, so a tiny resolution still draws a closed fan instead of dividing by zero.
        int stepCount = Math.Max(1, (int)MathF.Round(viewAngle * meshResolution));
        float stepAngleSize = viewAngle / stepCount;
        float yaw = Transform.EulerAngles.Y;
        // The fan's rays are tested against the few obstacles in reach; with none, none is cast.
        GatherObstacles();
        _viewPoints.Clear();
        // Every step may add the two points of an obstacle's edge: room for all of them from the first fan on,
        // so that a guard turning towards more obstacles later does not grow anything.
        int mostPoints = 3 * stepCount + 1;
        _viewPoints.EnsureCapacity(mostPoints);

        var oldCast = default(ViewCastInfo);
        for (int i = 0; i <= stepCount; i++)
        {
            float angle = yaw - viewAngle / 2f + stepAngleSize * i;
            var newCast = ViewCast(angle);
            if (i > 0)
            {
                bool edgeDstExceeded = MathF.Abs(oldCast.dst - newCast.dst) > edgeDstThreshold;
                if (oldCast.hit != newCast.hit || (oldCast.hit && newCast.hit && edgeDstExceeded))
                {
                    var edge = FindEdge(oldCast, newCast);
                    if (edge.pointA != Vector3.Zero) _viewPoints.Add(edge.pointA);
                    if (edge.pointB != Vector3.Zero) _viewPoints.Add(edge.pointB);
                }
            }
            _viewPoints.Add(newCast.point);
            oldCast = newCast;
        }
        WriteMesh(mostPoints);
    }

    /// <summary>Fills the mesh as a fan around the cone's origin, growing its buffers only when they are too small.</summary>
    private void WriteMesh(int mostPoints)
    {
        int n = _viewPoints.Count;
        int vertexCount = n + 1;
        int indexCount = 3 * Math.Max(0, n - 1);
        var mesh = viewMesh;
        if (mesh.Vertices.Length < vertexCount)
        {
            int capacity = Math.Max(vertexCount, mostPoints + 1);
            mesh.Vertices = new Vector3[capacity];
            mesh.Normals = new Vector3[capacity];
        }
        if (mesh.Triangles.Length < indexCount) mesh.Triangles = new int[Math.Max(indexCount, 3 * Math.Max(0, mostPoints - 1))];

        Matrix4x4.Invert(Transform.LocalToWorld, out var worldToLocal);
        // A fan that came out as it was keeps its version, so it is not uploaded again.
        bool changed = mesh.VertexCount != vertexCount || mesh.IndexCount != indexCount || mesh.Vertices[0] != Vector3.Zero;
        mesh.Vertices[0] = Vector3.Zero;
        for (int k = 0; k < n; k++)
        {
            var v = Vector3.Transform(_viewPoints[k], worldToLocal);
            if (mesh.Vertices[k + 1] != v) { mesh.Vertices[k + 1] = v; changed = true; }
        }
        if (!changed) return;
        for (int k = 0; k < n - 1; k++)
        {
            mesh.Triangles[k * 3] = 0;
            mesh.Triangles[k * 3 + 1] = k + 1;
            mesh.Triangles[k * 3 + 2] = k + 2;
        }
        // A flat fan: every normal is the cone's up.
        for (int k = 0; k < vertexCount; k++) mesh.Normals[k] = Vector3.UnitY;
        mesh.VertexCount = vertexCount;
        mesh.IndexCount = indexCount;
        mesh.MarkChanged();
    }

    /// <summary>Narrows down where the rays change from one side of an edge to the other.</summary>
    /// <remarks>Each probe is compared with the first ray, never with the moving bounds.</remarks>
    private EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        float minAngle = minViewCast.angle;
        float maxAngle = maxViewCast.angle;
        var minPoint = Vector3.Zero;
        var maxPoint = Vector3.Zero;
        for (int i = 0; i < edgeResolveIterations; i++)
        {
            float angle = (minAngle + maxAngle) / 2f;
            var cast = ViewCast(angle);
            bool edgeDstExceeded = MathF.Abs(minViewCast.dst - cast.dst) > edgeDstThreshold;
            if (cast.hit == minViewCast.hit && !edgeDstExceeded)
            {
                minAngle = angle;
                minPoint = cast.point;
            }
            else
            {
                maxAngle = angle;
                maxPoint = cast.point;
            }
        }
        return new EdgeInfo(minPoint, maxPoint);
    }

    private ViewCastInfo ViewCast(float globalAngle)
    {
        var dir = DirFromAngle(globalAngle, true);
        var origin = Transform.Position;
        var eye = new Vector3(0f, SightHeight, 0f);
        if (_obstacles.Count > 0 && PhysicsQuery.RaycastNear(_obstacles, origin + eye, dir, out var hit, viewRadius))
            return new ViewCastInfo(true, hit.Point - eye, hit.Distance, globalAngle);
        return new ViewCastInfo(false, origin + dir * viewRadius, viewRadius, globalAngle);
    }
}
