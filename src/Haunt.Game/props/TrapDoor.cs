using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A trapdoor in a stage floor: <see cref="Open"/> swings its leaves down about their hinges, pulls the lever
/// that works it, and the person standing on the door goes limp and drops into the pit below.
/// </summary>
/// <remarks>Each leaf is a kinematic body under a hinge object; the leaves outrun a falling body, so the
/// passenger drops clear of them. Opens once.</remarks>
public sealed class TrapDoor : Prop
{
    /// <summary>The leaves' hinges, each turned <see cref="openAngle"/> degrees about its own X axis.</summary>
    public Transform[] leaves = [];
    /// <summary>Degrees the leaves turn; positive swings down a leaf that lies along its hinge's +Z.</summary>
    public float openAngle = 82f;
    /// <summary>Seconds the leaves take to swing open, speeding up as they fall.</summary>
    public float swingTime = 0.35f;
    /// <summary>The person standing on the closed door, who drops when it opens.</summary>
    public Ragdoll passenger;
    /// <summary>The lever's arm, turned <see cref="leverAngle"/> degrees about its own X axis as the door opens.</summary>
    public Transform lever;
    public float leverAngle = -70f;

    private Quaternion[] _leafRest = [];
    private Quaternion _leverRest;
    private float _swung = -1f;

    /// <summary>Whether the door has been opened, and whether its leaves hang fully open.</summary>
    public bool IsOpen => _swung >= 0f;
    public bool IsFullyOpen { get; private set; }

    protected override void OnStart()
    {
        _leafRest = new Quaternion[leaves.Length];
        for (int i = 0; i < leaves.Length; i++) _leafRest[i] = leaves[i]?.LocalRotation ?? Quaternion.Identity;
        if (lever != null) _leverRest = lever.LocalRotation;
    }

    public void Open()
    {
        if (IsOpen) return;
        _swung = 0f;
        // The floor goes from under their feet: they fold and fall, with only a little push down.
        if (passenger != null) KnockOnHit.Topple(passenger, new Vector3(0, -0.4f, 0), passenger.Transform.Position);
    }

    protected override void OnUpdate()
    {
        if (!IsOpen || IsFullyOpen) return;
        _swung += Time.DeltaTime;
        float t = swingTime > 0f ? MathF.Min(1f, _swung / swingTime) : 1f;
        const float ToRadians = MathF.PI / 180f;
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, openAngle * t * t * ToRadians);
        for (int i = 0; i < leaves.Length; i++)
            if (leaves[i] != null) leaves[i].LocalRotation = _leafRest[i] * swing;
        if (lever != null) lever.LocalRotation = _leverRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, leverAngle * MathF.Min(1f, 2f * t) * ToRadians);
        if (t >= 1f) IsFullyOpen = true;
    }

    protected override void CheckReferences()
    {
        if (leaves.Length == 0) Report(nameof(leaves), "is empty: the door has nothing to swing open");
        RequireEach(leaves, nameof(leaves));
    }
}
