using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// Trails the steered body at the offset it had when the camera was enabled, with critically damped smoothing
/// and a wheel zoom; at the level end it flies to the level's end view instead and keeps the gag's bodies in frame from there.
/// </summary>
/// <remarks>The offset is measured once, so the camera keeps it from whichever body it follows after a retarget.
/// The level-end flight is one-way: following stops for the rest of the level.</remarks>
public sealed class FollowCamera : Behaviour, IMovesInPhysicsSteps
{
    public Transform targetTransform;
    /// <summary>Seconds of the follow smoothing; at 0.001 or less the camera snaps to its goal.</summary>
    public float smoothingTime = 0.1f;
    [NotSerialized] public Vector3 targetOfs;
    [NotSerialized] public Vector3 smoothPosVel;
    public float camZoomFactor;
    public float perspZoomOutOffset = 10f;
    public float orthoZoomInSize = 2f;
    public float orthoZoomOutSize = 5f;
    public string camZoomDeltaAxis = "Cam-Zoom-Delta";
    [NotSerialized] public Camera cam;
    [NotSerialized] public bool levelEndLerp;
    [NotSerialized] public float currentLerpDuration;
    [NotSerialized] public float lerpDuration;

    private const float SizeSnapLimit = 0.0001f;
    private const float SizeFactor = 0.75f;

    protected override void OnEnabled()
    {
        cam = GetComponent<Camera>();
        if (cam != null && cam.Orthographic) camZoomFactor = 0.5f;
        if (targetTransform != null) targetOfs = Transform.Position - targetTransform.Position;
    }

    protected override void OnUpdate()
    {
        if (!string.IsNullOrEmpty(camZoomDeltaAxis)) camZoomFactor += Input.GetAxis(camZoomDeltaAxis);
        camZoomFactor = MathUtil.Clamp01(camZoomFactor);
        if (!levelEndLerp || targetTransform == null) return;
        currentLerpDuration += Time.DeltaTime;
        var goal = Framed(targetTransform.Position, targetTransform.Rotation, _framePoints, cam != null ? cam.FieldOfView : 44f);
        if (currentLerpDuration > lerpDuration)
        {
            // The flight is over; the view follows the gag's bodies as they fly, fall and land, or rests without any.
            if (_framePoints == null || _framePoints.Count == 0) return;
            // Led by the goal's own motion, so that a body flying at a steady speed is not trailed by the smoothing's lag.
            float dt = Time.DeltaTime;
            var lead = dt > 0f && _hasGoal ? (goal - _lastGoal) / dt * FollowSmoothing : Vector3.Zero;
            _lastGoal = goal; _hasGoal = true;
            Transform.Position = MathUtil.SmoothDamp(Transform.Position, goal + lead, ref smoothPosVel, FollowSmoothing, dt);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetTransform.Rotation, MathUtil.Clamp01(Time.DeltaTime * 4f));
            return;
        }
        float t = lerpDuration > 0f ? currentLerpDuration / lerpDuration : 1f;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, MathUtil.Clamp01(t));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetTransform.Rotation, MathUtil.Clamp01(t));
    }

    private const float FollowSmoothing = 0.12f;
    /// <summary>The nearest a framed body comes to the level-end camera, in metres along its view.</summary>
    public const float NearestFramed = 3f;
    // Shares of the half-frame the framed points keep to: the counters at the top and the banner below take room.
    private const float FrameSide = 0.75f, FrameTop = 0.62f, FrameBottom = 0.78f;
    private List<Vector3> _framePoints;
    private Vector3 _lastGoal;
    private bool _hasGoal;

    /// <summary>
    /// Where a camera turned by <paramref name="rotation"/> stands to hold every point inside the frame with a margin,
    /// as near to <paramref name="preferred"/> as it may: it stays there when all fit, else it slides sideways and
    /// backs off along its view no more than it must. It never comes nearer than the preferred view.
    /// </summary>
    public static Vector3 Framed(Vector3 preferred, Quaternion rotation, IReadOnlyList<Vector3> points, float fieldOfView)
    {
        if (points == null || points.Count == 0) return preferred;
        Vector3 r = Vector3.Transform(Vector3.UnitX, rotation), u = Vector3.Transform(Vector3.UnitY, rotation), f = Vector3.Transform(Vector3.UnitZ, rotation);
        float tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathUtil.Deg2Rad * 0.5f), tanH = tanV * Camera.Aspect;
        float kR = tanH * FrameSide, kL = kR, kT = tanV * FrameTop, kB = tanV * FrameBottom;
        float aX = float.MinValue, bX = float.MaxValue, aY = float.MinValue, bY = float.MaxValue, nearest = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            float x = Vector3.Dot(p, r), y = Vector3.Dot(p, u), z = Vector3.Dot(p, f);
            aX = MathF.Max(aX, x - kR * z); bX = MathF.Min(bX, x + kL * z);
            aY = MathF.Max(aY, y - kT * z); bY = MathF.Min(bY, y + kB * z);
            nearest = MathF.Min(nearest, z);
        }
        float cx = Vector3.Dot(preferred, r), cy = Vector3.Dot(preferred, u), cz = Vector3.Dot(preferred, f);
        // Each side's constraint x − cx ≤ k (z − cz) bounds how near the camera can come; the tightest one wins.
        cz = MathF.Min(cz, MathF.Min((bX - aX) / (kR + kL), (bY - aY) / (kT + kB)));
        cz = MathF.Min(cz, nearest - NearestFramed);
        cx = Math.Clamp(cx, aX + kR * cz, MathF.Max(aX + kR * cz, bX - kL * cz));
        cy = Math.Clamp(cy, aY + kT * cz, MathF.Max(aY + kT * cz, bY - kB * cz));
        return r * cx + u * cy + f * cz;
    }

    /// <summary>Points the level-end view keeps in frame from now on; the list is the caller's and is read every frame.</summary>
    public void FrameLevelEnd(List<Vector3> points) => _framePoints = points;

    protected override void OnPhysicsStep()
    {
        if (levelEndLerp || targetTransform == null) return;
        float dt = Time.DeltaTime;
        var goal = targetTransform.Position + targetOfs;
        if (cam != null && cam.Orthographic)
        {
            float size = orthoZoomInSize + (orthoZoomOutSize - orthoZoomInSize) * camZoomFactor;
            cam.OrthographicSize = SmoothTowards(cam.OrthographicSize, size, smoothingTime, Math.Clamp(Time.UnscaledDeltaTime, 0f, GameTime.MaxFrameTime));
        }
        else goal -= Transform.Forward * (camZoomFactor * perspZoomOutOffset);

        if (smoothingTime > 0.001f) Transform.Position = MathUtil.SmoothDamp(Transform.Position, goal, ref smoothPosVel, smoothingTime, dt);
        else Transform.Position = goal;
    }

    /// <summary>Makes <paramref name="camRef"/> the target of a one-way flight to its pose.</summary>
    public void SetCameraLevelEndTransform(Transform camRef)
    {
        levelEndLerp = true;
        targetTransform = camRef;
        smoothPosVel = Vector3.Zero;
        _hasGoal = false;
    }

    /// <summary>Sets the level-end flight's length: <paramref name="duration"/> × 60 seconds.</summary>
    public void SetCameraLerpDuration(float duration) => lerpDuration = duration * 60f;

    // Covers SizeFactor of the remaining distance every smoothingTime seconds; snaps once within the limit.
    private static float SmoothTowards(float current, float target, float smoothingTime, float dt)
    {
        if (MathF.Abs(target - current) < SizeSnapLimit || smoothingTime <= 0f) return target;
        float keep = MathF.Pow(1f - SizeFactor, dt / smoothingTime);
        return target + (current - target) * keep;
    }
}
