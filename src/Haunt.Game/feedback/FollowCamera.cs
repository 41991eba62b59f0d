using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// Trails the steered body at the offset it had when the camera was enabled, with critically damped smoothing
/// and a wheel zoom; at the level end it flies to a fixed view instead, turned to keep the level's victim in frame.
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
        if (currentLerpDuration > lerpDuration)
        {
            // The flight is over; the view keeps the victim in frame as the gag moves them.
            if (IsAlive(_victim)) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, FramingRotation(Transform.Position), MathUtil.Clamp01(Time.DeltaTime * 4f));
            return;
        }
        float t = lerpDuration > 0f ? currentLerpDuration / lerpDuration : 1f;
        Transform.Position = Vector3.Lerp(Transform.Position, targetTransform.Position, MathUtil.Clamp01(t));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, FramingRotation(targetTransform.Position), MathUtil.Clamp01(t));
    }

    /// <summary>Height above the victim's feet the level-end view centres on.</summary>
    public float victimFrameHeight = 0.8f;
    private Transform _victim;

    /// <summary>The level-end view's turn: from where the view stands toward the level's victim, or the authored turn when there is none.</summary>
    private Quaternion FramingRotation(Vector3 from)
    {
        if (!IsAlive(_victim)) return targetTransform.Rotation;
        var dir = _victim.Position + new Vector3(0f, victimFrameHeight, 0f) - from;
        return dir.LengthSquared() < 1e-6f ? targetTransform.Rotation : MathUtil.LookRotation(dir, Vector3.UnitY);
    }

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
        _victim = FindFirst<Level>()?.target;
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
