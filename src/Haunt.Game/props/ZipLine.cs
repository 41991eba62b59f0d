using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// A zip line from <see cref="top"/> to <see cref="bottom"/>: <see cref="Ride"/> hangs the rider from the
/// trolley and sends both down the cable, faster and faster; at the bottom the rider lets go and flies on limp.
/// </summary>
/// <remarks>The rider hangs <see cref="hang"/> metres below the trolley; the cable is drawn between the two ends.</remarks>
public sealed class ZipLine : Prop
{
    public Transform top;
    public Transform bottom;
    public Transform trolley;
    public Animator rider;
    public LineRenderer cable;
    public float hang = 1.9f;
    /// <summary>Speed gained on the way down, in metres a second squared, up to <see cref="topSpeed"/>.</summary>
    public float acceleration = 6f;
    public float topSpeed = 9f;

    private float _travelled = -1f, _speed;

    /// <summary>Whether a ride is under way, and whether the rider has let go at the bottom.</summary>
    public bool IsRiding => _travelled >= 0f && !HasLetGo;
    public bool HasLetGo { get; private set; }

    protected override void OnStart()
    {
        if (cable == null || top == null || bottom == null || cable.PositionCount < 2) return;
        cable.SetPosition(0, top.Position);
        cable.SetPosition(1, bottom.Position);
    }

    public void Ride()
    {
        if (_travelled >= 0f || top == null || bottom == null) return;
        _travelled = 0f;
        _speed = 0f;
        if (rider == null) return;
        if (rider.GetComponent<NPCSystem>() is { } npc) npc.Enabled = false;
        if (rider.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        rider.SetTrigger("Fly");
    }

    protected override void OnUpdate()
    {
        if (!IsRiding) return;
        var line = bottom.Position - top.Position;
        float length = line.Length();
        var along = line / length;
        _speed = MathF.Min(topSpeed, _speed + acceleration * Time.DeltaTime);
        _travelled = MathF.Min(length, _travelled + _speed * Time.DeltaTime);
        var at = top.Position + along * _travelled;
        if (trolley != null) trolley.Position = at;
        if (rider != null)
        {
            rider.Transform.Position = at - Vector3.UnitY * hang;
            var flat = new Vector3(along.X, 0, along.Z);
            if (flat.LengthSquared() > 1e-6f) rider.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        }
        if (_travelled >= length) LetGo(along);
    }

    private void LetGo(Vector3 along)
    {
        HasLetGo = true;
        if (rider?.GetComponent<Ragdoll>() is { } person)
            KnockOnHit.Launch(person, along * _speed + Vector3.UnitY * 1.5f);
    }

    protected override void CheckReferences()
    {
        Require(top, nameof(top));
        Require(bottom, nameof(bottom));
        Require(trolley, nameof(trolley));
        Require(rider, nameof(rider));
    }
}
