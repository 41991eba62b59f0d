using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A car that, once enabled, leaves its scripted drive, closes in on its crash point and breaks apart on
/// hitting an object tagged "Car": its four wheels come off and fly, the body bucks about the impact point.
/// </summary>
/// <remarks>Idle while disabled, approaching once enabled, crashed for good after the first hit.</remarks>
public sealed class CarCrash : Prop
{
    public Animator animator;
    public Rigidbody rb;
    public Transform crashPoint;
    public bool translateCrashPoint;
    public List<Rigidbody> wheels = new();
    public GameObject explosion;
    private bool deActivate;

    private const float ApproachRate = 4f;

    /// <summary>The crash has happened; later collisions do nothing.</summary>
    internal bool HasCrashed => deActivate;

    protected override void OnEnabled()
    {
        if (animator != null) animator.Enabled = false;
        if (rb != null) rb.IsKinematic = false;
        translateCrashPoint = true;
    }

    protected override void OnUpdate()
    {
        if (!translateCrashPoint || crashPoint == null) return;
        var p = Transform.Position;
        float t = Math.Clamp(ApproachRate * Time.DeltaTime, 0f, 1f);
        Transform.Position = p + (crashPoint.Position - p) * t;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (deActivate || collision.Tag != "Car") return;
        Log.Info("Crash");
        translateCrashPoint = false;
        ActivateWheels();
        rb?.AddForceAtPosition(Vector3.UnitY * 600f, collision.ContactPoint);
        deActivate = true;
        explosion?.SetActive(true);
        AudioPlayback.Play("crash");
        CameraShake.Kick(1f);
    }

    private void ActivateWheels()
    {
        foreach (var wheel in wheels)
        {
            if (wheel == null) continue;
            wheel.IsKinematic = false;
            wheel.Transform.DetachFromParent();
            wheel.AddForce(Vector3.UnitY * 100f);
        }
    }

    protected override void CheckReferences()
    {
        Require(rb, nameof(rb));
        Require(crashPoint, nameof(crashPoint));
        if (wheels.Count != 4) Report(nameof(wheels), $"has {wheels.Count} wheels, not 4");
        RequireEach(wheels, nameof(wheels));
    }
}
