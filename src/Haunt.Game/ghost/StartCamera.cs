using System.Collections;
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The level's opening view. When play starts it flies into the game camera's pose and, 2.5 s after the tap,
/// hands over: the game camera comes on, the in-level interface shows and this camera's object goes.
/// </summary>
/// <remarks>The fly-in runs from 1 s to 2.5 s after the tap; a longer <see cref="lerpDuration"/> is cut short.</remarks>
public sealed class StartCamera : Behaviour
{
    public Camera gameCamera;
    [NotSerialized] public bool levelStartLerp;
    [NotSerialized] public float currentLerpDuration;
    /// <summary>Fly-in length; the scene value is multiplied by 20 each time the camera is enabled.</summary>
    public float lerpDuration;
    public GameObject gameUI;

    private readonly WaitSeconds _beforeFlight = new(1f);
    private readonly WaitSeconds _flight = new(1.5f);

    protected override void OnEnabled()
    {
        lerpDuration *= 20f;
        if (gameCamera != null) gameCamera.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (!levelStartLerp || gameCamera == null) return;
        currentLerpDuration += Time.DeltaTime;
        if (currentLerpDuration > lerpDuration) return;
        float t = MathUtil.Clamp01(lerpDuration > 0f ? currentLerpDuration / lerpDuration : 1f);
        var goal = gameCamera.Transform;
        Transform.Position = Vector3.Lerp(Transform.Position, goal.Position, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal.Rotation, t);
    }

    /// <summary>The hand-over, run by the level controller when play starts.</summary>
    public IEnumerator Timer()
    {
        yield return _beforeFlight;
        levelStartLerp = true;
        yield return _flight;
        levelStartLerp = false;
        if (gameCamera != null) gameCamera.Enabled = true;
        if (gameUI != null) gameUI.SetActive(true);
        if (GameObject.IsAlive(GameObject)) Destroy(GameObject);
    }
}
