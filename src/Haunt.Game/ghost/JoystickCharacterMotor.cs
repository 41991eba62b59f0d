using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// Turns the movement and aiming sticks into a heading and a velocity for the body it sits on, relative to
/// a camera's view. Headings are yaw degrees about world up: 0 is +Z, 90 is +X.
/// </summary>
/// <remarks>
/// Input is read every frame; the body moves every physics step. The ghost carries one; each person the ghost
/// may enter carries one switched off, given its own speeds when the ghost enters, so a motor takes its heading
/// from its body each time it is enabled.
/// </remarks>
public sealed class JoystickCharacterMotor : Behaviour, IMovesInPhysicsSteps
{
    /// <summary>Which pair of world axes an operation works in; the game uses <see cref="XZ"/>.</summary>
    public enum WorldPlane { XZ = 0, XY = 1, ZY = 2 }

    public Transform cameraTransform;
    /// <summary>Face-target mode: the body keeps looking at <see cref="targetTransform"/>.</summary>
    public bool isPosses;
    public Transform targetTransform;
    public string moveHorzAxis = "Horizontal";
    public string moveVertAxis = "Vertical";
    public string aimHorzAxis = "Horizontal2";
    public string aimVertAxis = "Vertical2";
    [NotSerialized] public Rigidbody rb;
    public float forwardSpeed = 10f;
    public float strafeSpeed = 6f;
    public float backwardSpeed = 4f;
    public float turnSpeed = 720f;
    public float orientationOffset;
    public Vector3 gravity = new(0f, -2f, 0f);
    /// <summary>A body without a rigid body slides along what these layers hold instead of walking through it.</summary>
    public LayerMask blockingMask = LayerMask.Of(GameLayers.Default, GameLayers.Wall);
    /// <summary>How far from its centre line such a body keeps off what blocks it, and off the island's edge.</summary>
    public float bodyRadius = 0.3f;
    /// <summary>What the body may stand over: walking on past its edge is stopped as at a wall.</summary>
    public LayerMask floorMask = LayerMask.Of(GameLayers.Default, GameLayers.Wall);
    /// <summary>How far below the body's origin ground still counts as under it.</summary>
    public float floorDepth = 1.5f;
    /// <summary>Triggers on these layers over the ground (a pool's water) count as no ground: the body stops at their edge.</summary>
    public LayerMask waterMask;
    private NavAgent _agent;
    [NotSerialized] public Vector3 worldVel;
    [NotSerialized] public Vector3 localDir;
    [NotSerialized] public float moveTilt;
    [NotSerialized] public float worldMoveAngle;
    [NotSerialized] public float worldOrientAngle;
    [NotSerialized] public float inputMoveAngle, inputMoveTilt;
    [NotSerialized] public float inputAimAngle, inputAimTilt;

    private const float TiltThreshold = 0.01f;
    // A heading the body turns to at its own pace while the sticks leave its facing alone (NaN: none).
    private float _turnToward = float.NaN, _turnTowardSpeed, _nudgeTilt, _nudgeAngle;

    protected override void OnEnabled()
    {
        _turnToward = float.NaN;
        worldMoveAngle = worldOrientAngle = GetAngleFromDir(Transform.Forward, WorldPlane.XZ, 0f);
        rb = GetComponent<Rigidbody>();
        _agent = GetComponent<NavAgent>();
        MoveOrientation(worldOrientAngle);
    }

    protected override void OnUpdate()
    {
        SetCameraRelativeInput(cameraTransform,
            ReadAxis(moveHorzAxis), ReadAxis(moveVertAxis), ReadAxis(aimHorzAxis), ReadAxis(aimVertAxis));
    }

    protected override void OnPhysicsStep() => Step(Time.DeltaTime);

    private static float ReadAxis(string name) => string.IsNullOrEmpty(name) ? 0f : Input.GetAxis(name);

    /// <summary>The sticks seen through <paramref name="camTr"/>: each becomes a world heading and a tilt.</summary>
    public void SetCameraRelativeInput(Transform camTr, float moveX, float moveY, float aimX, float aimY)
    {
        GetJoyAngleAndTilt(camTr, moveX, moveY, WorldPlane.XZ, out inputMoveAngle, out inputMoveTilt);
        GetJoyAngleAndTilt(camTr, aimX, aimY, WorldPlane.XZ, out inputAimAngle, out inputAimTilt);
    }

    /// <summary>Sets the four inputs directly, as world headings and tilts.</summary>
    public void SetWorldInput(float moveAngle, float moveTilt, float aimAngle, float aimTilt)
    {
        inputMoveAngle = moveAngle; inputMoveTilt = moveTilt;
        inputAimAngle = aimAngle; inputAimTilt = aimTilt;
    }

    /// <summary>
    /// Turns the body toward <paramref name="heading"/> at <paramref name="degreesPerSecond"/> until told to stop,
    /// while the player leaves the facing alone: the movement stick let go, or nudged less than
    /// <paramref name="nudgeTilt"/> within <paramref name="nudgeAngle"/> degrees of that heading. The aiming stick
    /// and the face-target mode come first.
    /// </summary>
    public void TurnToward(float heading, float degreesPerSecond, float nudgeTilt, float nudgeAngle)
    {
        _turnToward = heading;
        _turnTowardSpeed = degreesPerSecond;
        _nudgeTilt = nudgeTilt;
        _nudgeAngle = nudgeAngle;
    }

    public void StopTurnToward() => _turnToward = float.NaN;

    public float GetOrientAngle() => worldOrientAngle;
    public Vector3 GetLocalDir() => localDir;

    /// <summary>One motion step of <paramref name="dt"/> seconds: facing, then motion, then the heading applied.</summary>
    internal void Step(float dt)
    {
        float faceAngle = 0f, faceTilt = 0f;
        if (inputAimTilt > TiltThreshold) { faceAngle = inputAimAngle; faceTilt = inputAimTilt; }
        else if (inputMoveTilt > TiltThreshold) { faceAngle = inputMoveAngle; faceTilt = inputMoveTilt; }

        float appliedAngle = worldOrientAngle;
        if (isPosses)
        {
            // Facing the spell's target keeps the stick's heading for when the spell ends; the body's rigid body
            // would undo a bare transform turn, so the target's heading is what this step applies.
            if (targetTransform != null) appliedAngle = FaceTarget(targetTransform.Position);
        }
        else if (TurnsToward())
        {
            float maxTurn = _turnTowardSpeed * dt;
            worldOrientAngle += Math.Clamp(MathUtil.DeltaAngle(worldOrientAngle, _turnToward), -maxTurn, maxTurn);
            appliedAngle = worldOrientAngle;
        }
        else if (faceTilt > 0f)
        {
            float maxTurn = faceTilt * turnSpeed * dt;
            worldOrientAngle += Math.Clamp(MathUtil.DeltaAngle(worldOrientAngle, faceAngle), -maxTurn, maxTurn);
            appliedAngle = worldOrientAngle;
        }

        if (inputMoveTilt > TiltThreshold) { worldMoveAngle = inputMoveAngle; moveTilt = inputMoveTilt; }
        else moveTilt = 0f;

        float r = (worldMoveAngle - worldOrientAngle) * MathUtil.Deg2Rad;
        localDir = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * moveTilt;

        var local = new Vector3(localDir.X * strafeSpeed, 0f, localDir.Z * (localDir.Z < 0f ? backwardSpeed : forwardSpeed));
        worldVel = Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, worldOrientAngle * MathUtil.Deg2Rad));

        var move = worldVel * dt;
        if (rb == null) move = KeptApart(Blocked(move));
        move = KeptOnFloor(move);
        MovePosition(Transform.Position + move + gravity * dt);
        MoveOrientation(appliedAngle);
    }

    private bool TurnsToward() =>
        !float.IsNaN(_turnToward) && inputAimTilt <= TiltThreshold
        && (inputMoveTilt <= TiltThreshold
            || (inputMoveTilt < _nudgeTilt && MathF.Abs(MathUtil.DeltaAngle(inputMoveAngle, _turnToward)) < _nudgeAngle));

    private const float ProbeHeight = 0.5f;

    /// <summary>
    /// The part of a horizontal move a body without physics can make: it stops short of what blocks it and
    /// slides along it. Bodies with a rigid body are stopped by physics instead.
    /// </summary>
    private Vector3 Blocked(Vector3 move)
    {
        if (blockingMask.Value == 0) return move;
        var origin = Transform.Position + new Vector3(0f, ProbeHeight, 0f);
        var done = Vector3.Zero;
        var remaining = new Vector3(move.X, 0f, move.Z);
        for (int pass = 0; pass < 2; pass++)
        {
            float length = remaining.Length();
            if (length < 1e-6f) break;
            var dir = remaining / length;
            if (!SweepBody(origin + done, dir, length, out var hit, out float free))
            {
                done += remaining;
                break;
            }
            // Up to the obstacle, then what is left of the move turned along its face.
            done += dir * MathF.Min(free, length);
            var rest = remaining - dir * MathF.Min(free, length);
            var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            if (n.LengthSquared() < 1e-8f) break;
            n = Vector3.Normalize(n);
            remaining = rest - n * Vector3.Dot(rest, n);
        }
        return new Vector3(done.X, move.Y, done.Z);
    }

    /// <summary>
    /// Five parallel rays across the body's width, so that a lamp post in front of a shoulder stops the body
    /// as well as one dead ahead. <paramref name="free"/> is how far the body may go before its round front
    /// touches what a ray met.
    /// </summary>
    private bool SweepBody(Vector3 origin, Vector3 dir, float length, out RaycastHit nearest, out float free)
    {
        nearest = default;
        free = float.MaxValue;
        var side = new Vector3(-dir.Z, 0f, dir.X);
        for (int i = -SweepRays / 2; i <= SweepRays / 2; i++)
        {
            float offset = bodyRadius * i / (SweepRays / 2);
            if (!PhysicsQuery.Raycast(origin + side * offset, dir, out var hit, length + bodyRadius, blockingMask.Value)) continue;
            float front = MathF.Sqrt(MathF.Max(0f, bodyRadius * bodyRadius - offset * offset));
            float room = hit.Distance - MathF.Max(front, FlankSkin);
            if (room >= free) continue;
            free = room;
            nearest = hit;
        }
        if (free > length) return false;
        free = MathF.Max(0f, free);
        return true;
    }

    private const int SweepRays = 5;
    private const float FlankSkin = 0.02f;

    /// <summary>A body without physics stays out of the other people, standing or walking, as they stay out of it.</summary>
    private Vector3 KeptApart(Vector3 move)
    {
        if (_agent == null || _agent.IsDestroyed) return move;
        var from = Transform.Position;
        var to = _agent.KeptApart(from, from + move);
        return new Vector3(to.X - from.X, move.Y, to.Z - from.Z);
    }

    /// <summary>
    /// The part of a move that keeps the body over solid ground: the island's edge stops it as a wall would,
    /// a little more than <see cref="bodyRadius"/> short of the drop, and it slides along the edge. A body pushed
    /// just past an edge steps back onto the ground; one with no ground near at all (lifted by a gag, a level
    /// without a floor under it) moves freely.
    /// </summary>
    private Vector3 KeptOnFloor(Vector3 move)
    {
        if (floorMask.Value == 0) return move;
        var pos = Transform.Position;
        if (!HasFloor(pos)) return BackToFloor(pos, move);
        var flat = new Vector3(move.X, 0f, move.Z);
        if (flat.LengthSquared() < 1e-12f) return move;
        if (HasFloorAhead(pos, flat)) return move;
        var alongX = new Vector3(move.X, 0f, 0f);
        if (move.X * move.X > 1e-12f && HasFloorAhead(pos, alongX)) return new Vector3(move.X, move.Y, 0f);
        var alongZ = new Vector3(0f, 0f, move.Z);
        if (move.Z * move.Z > 1e-12f && HasFloorAhead(pos, alongZ)) return new Vector3(0f, move.Y, move.Z);
        return new Vector3(0f, move.Y, 0f);
    }

    private const float EdgeMargin = 0.12f, BackReach = 0.8f, BackSpeed = 2f;

    private Vector3 BackToFloor(Vector3 pos, Vector3 move)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (!HasFloor(pos + dir * BackReach)) continue;
            float step = MathF.Max(new Vector2(move.X, move.Z).Length(), BackSpeed * Time.FixedDeltaTime);
            return new Vector3(dir.X * step, move.Y, dir.Z * step);
        }
        return move;
    }

    private bool HasFloorAhead(Vector3 pos, Vector3 flatMove) =>
        HasFloor(pos + flatMove + Vector3.Normalize(flatMove) * (bodyRadius + EdgeMargin));

    private bool HasFloor(Vector3 at)
    {
        var top = at + new Vector3(0f, ProbeHeight, 0f);
        float depth = ProbeHeight + floorDepth;
        if (!PhysicsQuery.Raycast(top, -Vector3.UnitY, out var ground, depth, floorMask.Value)) return false;
        return waterMask.Value == 0
            || !World.Physics.Raycast(top, -Vector3.UnitY, out var water, depth, waterMask.Value, hitTriggers: true)
            || water.Distance > ground.Distance;
    }

    /// <summary>Turns the body to look at <paramref name="target"/> about world up and returns that heading without the offset.</summary>
    private float FaceTarget(Vector3 target)
    {
        var look = target - Transform.Position;
        float heading = GetAngleFromDir(look, WorldPlane.XZ, float.NaN);
        if (float.IsNaN(heading)) return worldOrientAngle;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (heading + orientationOffset) * MathUtil.Deg2Rad);
        return heading;
    }

    /// <summary>Turns the body to <paramref name="angle"/> (plus <see cref="orientationOffset"/>) about world up.</summary>
    public void MoveOrientation(float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (angle + orientationOffset) * MathUtil.Deg2Rad);
        if (rb != null) rb.MoveRotation(q);
        else Transform.Rotation = q;
    }

    public void MovePosition(Vector3 worldPos)
    {
        if (rb != null) rb.MovePosition(worldPos);
        else Transform.Position = worldPos;
    }

    // ---- stick and heading utilities ----

    /// <summary>A stick deflection seen through a camera, as a world heading (degrees) and a tilt clamped to 1.</summary>
    public static void GetJoyAngleAndTilt(Transform camTr, float x, float y, WorldPlane plane, out float angle, out float tilt)
    {
        angle = 0f; tilt = 0f;
        if (x * x + y * y < 0.000001f) return;
        var w = GetWorldVecFromCamera(camTr, x, y, plane);
        float m = w.Length();
        if (m < 0.0001f) return;
        tilt = MathF.Min(m, 1f);
        angle = MathF.Atan2(w.X / m, w.Y / m) * 57.29578f;
    }

    /// <summary>
    /// The camera's right and forward projected on the plane, each normalised, weighted by the stick: pushing up
    /// moves along the view as seen on the ground, whatever the camera's pitch. Without a camera the world axes serve.
    /// </summary>
    public static Vector2 GetWorldVecFromCamera(Transform camTr, float x, float y, WorldPlane plane)
    {
        Vector3 right = camTr != null ? camTr.Right : Vector3.UnitX;
        Vector3 forward = camTr != null ? camTr.Forward : Vector3.UnitZ;
        Vector3 up = camTr != null ? camTr.Up : Vector3.UnitY;
        Vector2 r, f;
        switch (plane)
        {
            case WorldPlane.XY: r = new(right.X, right.Y); f = new(up.X, up.Y); break;
            case WorldPlane.ZY: r = new(forward.Z, forward.Y); f = new(up.Z, up.Y); break;
            default: r = new(right.X, right.Z); f = new(forward.X, forward.Z); break;
        }
        return SafeNormalize(r) * x + SafeNormalize(f) * y;
    }

    /// <summary>The heading of <paramref name="dir"/> in the plane, or <paramref name="fallback"/> for a direction too short to tell.</summary>
    public static float GetAngleFromDir(Vector3 dir, WorldPlane plane, float fallback)
    {
        Vector2 p = plane switch
        {
            WorldPlane.XY => new(dir.X, dir.Y),
            WorldPlane.ZY => new(dir.Z, dir.Y),
            _ => new(dir.X, dir.Z),
        };
        if (p.LengthSquared() < 0.000001f) return fallback;
        p = Vector2.Normalize(p);
        return MathF.Atan2(p.X, p.Y) * MathUtil.Rad2Deg;
    }

    public static Vector3 AngleToWorldVec(float angle, WorldPlane plane)
    {
        float a = angle * MathUtil.Deg2Rad, s = MathF.Sin(a), c = MathF.Cos(a);
        return plane switch
        {
            WorldPlane.XY => new Vector3(s, c, 0f),
            WorldPlane.ZY => new Vector3(0f, c, s),
            _ => new Vector3(s, 0f, c),
        };
    }

    /// <summary>Turns the plane's two components of <paramref name="v"/> by <paramref name="angle"/> degrees; the third stays.</summary>
    public static Vector3 RotateVecOnPlane(Vector3 v, float angle, WorldPlane plane)
    {
        float a = angle * MathUtil.Deg2Rad, s = MathF.Sin(a), c = MathF.Cos(a);
        return plane switch
        {
            WorldPlane.XY => new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z),
            WorldPlane.ZY => new Vector3(v.X, v.Z * s + v.Y * c, v.Z * c - v.Y * s),
            _ => new Vector3(v.X * c - v.Z * s, v.Y, v.X * s + v.Z * c),
        };
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float l = v.Length();
        return l < 1e-9f ? Vector2.Zero : v / l;
    }
}
