using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A water slide whose rider sits at the top of the chute until <see cref="OpenWater"/>: the water runs, the rider
/// pushes off, shoots down the chute along <see cref="path"/>, faster and faster, and flies off its end, limp.
/// </summary>
/// <remarks>
/// The rider is carried along the chute, not simulated on it: the ride is the same every time, and physics takes
/// over only at the lip, where the rider leaves along the chute's last heading with <see cref="lift"/> added.
/// </remarks>
public sealed class Slide : Prop
{
    /// <summary>The chute's points from the seat at the top to the lip, on the chute's floor.</summary>
    public Transform[] path;
    /// <summary>The person sitting at the top.</summary>
    public Animator rider;
    /// <summary>The stream running down the chute, shown when the water opens.</summary>
    public GameObject water;
    /// <summary>The splash shown at the lip as the rider leaves it.</summary>
    public GameObject splash;
    /// <summary>Seconds from the water opening to the rider pushing off.</summary>
    public float pushOff = 0.4f;
    /// <summary>Speed gained down the chute, in metres a second squared, up to <see cref="topSpeed"/>.</summary>
    public float acceleration = 7f;
    public float topSpeed = 9f;
    /// <summary>Upward speed, in metres a second, the rider leaves the lip with.</summary>
    public float lift = 2f;
    /// <summary>Radians a second the rider turns over backwards in flight, feet first off the lip, so they come down on their back.</summary>
    public float tumble = 4f;
    /// <summary>How far below the chute's floor the rider's feet point lies while sitting (the sitting pose lowers the hips this much).</summary>
    public float seatDepth = 0.45f;

    private float _openFor = -1f, _travelled, _speed;
    private int _segment;

    /// <summary>Whether the water runs, whether the rider is on the way down, and whether they have left the lip.</summary>
    public bool WaterOpen => _openFor >= 0f;
    public bool IsRiding => WaterOpen && _openFor >= pushOff && !HasLaunched;
    public bool HasLaunched { get; private set; }

    protected override void OnStart()
    {
        if (water != null) water.SetActive(false);
        if (splash != null) splash.SetActive(false);
        if (rider == null || !HasPath) return;
        Seat(path[0].Position, Heading(0));
        rider.SetTrigger("SitSlide");
    }

    public void OpenWater()
    {
        if (WaterOpen) return;
        _openFor = 0f;
        if (water != null) water.SetActive(true);
        if (rider == null) return;
        // From here the slide moves the rider: their own steps and turns would fight it.
        if (rider.GetComponent<NPCSystem>() is { } npc) npc.Enabled = false;
        if (rider.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (!WaterOpen || HasLaunched || !HasPath) return;
        _openFor += Time.DeltaTime;
        if (_openFor < pushOff) return;
        _speed = MathF.Min(topSpeed, _speed + acceleration * Time.DeltaTime);
        _travelled += _speed * Time.DeltaTime;
        // Walk on along the chute's segments, carrying what is left of this frame's travel into the next one.
        while (_segment < path.Length - 1)
        {
            float length = Vector3.Distance(path[_segment].Position, path[_segment + 1].Position);
            if (_travelled < length) break;
            _travelled -= length;
            _segment++;
        }
        if (_segment >= path.Length - 1)
        {
            Launch();
            return;
        }
        var from = path[_segment].Position;
        var to = path[_segment + 1].Position;
        var at = from + Vector3.Normalize(to - from) * _travelled;
        Seat(at, Heading(_segment));
    }

    private void Launch()
    {
        HasLaunched = true;
        var end = path[^1].Position;
        if (splash != null) splash.SetActive(true);
        if (rider == null) return;
        var heading = Heading(path.Length - 2);
        Seat(end, heading);
        var velocity = heading * _speed + Vector3.UnitY * lift;
        if (rider.GetComponent<Ragdoll>() is { } person && KnockOnHit.Launch(person, velocity))
            TurnOver(person, velocity, Vector3.Cross(Vector3.UnitY, -heading) * tumble);
    }

    /// <summary>
    /// Turns the whole limp body about its hips at <paramref name="spin"/>: each part moves as a piece of one
    /// turning body (the head back, the feet up), not spinning on its own.
    /// </summary>
    private static void TurnOver(Ragdoll person, Vector3 velocity, Vector3 spin)
    {
        var hips = person.PartOf(HumanBone.Hips);
        if (hips == null) return;
        var centre = hips.Position;
        foreach (var part in person.Parts)
        {
            if (part.IsDestroyed) continue;
            part.Velocity = velocity + Vector3.Cross(spin, part.Position - centre);
            part.AngularVelocity = spin;
        }
    }

    private bool HasPath => path is { Length: >= 2 } && path[0] != null && path[^1] != null;

    /// <summary>The level direction of the chute's segment <paramref name="i"/>, the way the rider faces on it.</summary>
    private Vector3 Heading(int i)
    {
        var d = path[i + 1].Position - path[i].Position;
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private void Seat(Vector3 onFloor, Vector3 heading)
    {
        if (rider == null) return;
        rider.Transform.Position = onFloor - Vector3.UnitY * seatDepth;
        rider.Transform.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
    }

    protected override void CheckReferences()
    {
        if (path is { Length: < 2 }) Report(nameof(path), $"has {path.Length} points; the chute needs two or more");
        else Require(path, nameof(path));
        if (path != null) RequireEach(path, nameof(path));
        Require(rider, nameof(rider));
    }
}
