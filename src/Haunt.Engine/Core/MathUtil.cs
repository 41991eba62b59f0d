/*
 * Converts between Euler degrees and quaternions, measures and steps angles, positions and
 * rotations, and clamps or smooths values. It keeps no state: results depend on the arguments
 * alone, and only the two SmoothDamp overloads write to the caller, through the velocity passed by
 * reference. Angles go in and out in degrees, with radians used only around the trigonometry.
 * ToEuler and DeltaAngle build on Wrap360, and RotateTowards takes its step size from the
 * quaternion Angle, so changing those helpers changes their callers too.
 */
using System.Numerics;

namespace Haunt.Engine.Core;

/// <summary>Small vector and angle helpers on System.Numerics.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied Z, then X, then Y (yaw last).</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) of a rotation, the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine past ±1, where Asin gives NaN, so pitch is pinned to ±90°
        // there. Pitch stays within ±90° before wrapping, so other inputs return as an equivalent
        // triple: (120, 0, 0) comes back as (60, 180, 180).
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>
    /// The remainder keeps the sign of its input, hence the added turn: −30 gives 330, 725 gives 5.
    /// </summary>
    public static float Wrap360(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    /// <summary>Signed difference b − a wrapped into (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10 the raw −340 wraps to 20; from 10 to 350 it is 340, which becomes −20.
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // When up is parallel to forward the cross product vanishes, so X stands in for up, then Z
        // if forward lies along X as well.
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are the images of the X, Y and Z
        // axes.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two vectors (0..180).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and −q are the same rotation, hence the absolute value. The dot is the cosine of half
        // the angle, hence the doubling below; differences under about 0.16° read as 0.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        // With 90° to go and a limit of 30°, this slerps one third of the way.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Projects a vector onto the plane with the given normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        // Dividing by the squared length lets the normal have any length: (1, 2, 0) against (0, 2,
        // 0) leaves (1, 0, 0).
        return n2 < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / n2);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l2 = v.LengthSquared();
        return l2 > max * max ? v / MathF.Sqrt(l2) * max : v;
    }

    /// <summary>Length-safe normalisation: zero stays zero.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l < 1e-9f ? Vector3.Zero : v / l;
    }

    /// <summary>Critically damped approach of <paramref name="target"/> (smoothing over about <paramref name="smoothTime"/> seconds).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below finite.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Reaching or passing the target lands exactly on it and drops the speed, so the value
        // does not swing back.
        if ((target - current > 0f) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        // Each axis is damped alone, so one may land and stop while the others still move.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(SmoothDamp(current.X, target.X, ref vx, smoothTime, dt),
                            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt),
                            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}
