using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// A trick box: <see cref="Punch"/> flips its front flap open and a boxing glove shoots out along the box's
/// forward axis on a scissor arm, knocks whoever stands in its reach off their feet, then bobs on its spring.
/// </summary>
/// <remarks>
/// The trigger on this object is the glove's path: people standing in it are punched as the glove reaches them.
/// The arm's slats are laid out in crossed pairs, one pair per cell of the scissor, from the mouth outwards.
/// </remarks>
public sealed class SpringGlove : Prop
{
    /// <summary>The arm's root at the box's mouth; the slats and the glove are its children.</summary>
    public Transform arm;
    /// <summary>The glove, carried at the arm's tip.</summary>
    public Transform glove;
    /// <summary>The scissor's slats in crossed pairs, two per cell, from the mouth out.</summary>
    public Transform[] slats = [];
    /// <summary>The front flap, hinged at its bottom edge; it swings open as the glove comes out.</summary>
    public Transform flap;
    /// <summary>The jester on top of the box, who bounces on his spring when the glove goes.</summary>
    public Transform jack;
    /// <summary>Stars shown at the glove when it lands its punch.</summary>
    public ParticleEffect burst;
    /// <summary>Metres the glove travels out of the mouth.</summary>
    public float reach = 2.2f;
    /// <summary>Seconds the glove takes to reach full stretch.</summary>
    public float punchTime = 0.16f;
    /// <summary>The speed, in metres a second, a person punched is knocked away at.</summary>
    public float punch = 6.5f;
    /// <summary>Extra upward speed of the blow, so the person leaves the ground.</summary>
    public float lift = 2.6f;
    /// <summary>Length of one slat: a scissor cell spans at most this much along the arm.</summary>
    public float slatLength = 0.62f;

    private const int Capacity = 8;
    private const float GloveRadius = 0.3f, BodyRadius = 0.3f, ClosedCell = 0.05f, FlapOpen = 100f, SettleTime = 3f;
    private readonly TriggerSet<Ragdoll> _inReach = new(Capacity);
    // Those in reach already punched (or gone): a person who leaves the path and comes back may be punched again.
    private readonly TriggerSet<Ragdoll> _punched = new(Capacity);
    private float _sincePunch = -1f;
    private Vector3 _jackRest;

    /// <summary>Whether the glove has been let go, and how many people it has knocked over.</summary>
    public bool HasPunched { get; private set; }
    public int Knocked { get; private set; }
    /// <summary>How far the glove is out of the mouth now, in metres.</summary>
    public float Extension { get; private set; }

    protected override void OnStart()
    {
        if (jack != null) _jackRest = jack.LocalPosition;
        Layout(0f);
    }

    public void Punch()
    {
        if (HasPunched) return;
        HasPunched = true;
        _sincePunch = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.AttachedRigidbody != null) return; // a loose body or a limp person's part
        var person = other.GameObject.GetComponentInParent<Ragdoll>();
        if (person != null) _inReach.Add(person);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.AttachedRigidbody != null) return;
        var person = other.GameObject.GetComponentInParent<Ragdoll>();
        if (person == null || !_inReach.Remove(person)) return;
        _punched.Remove(person);
    }

    protected override void OnUpdate()
    {
        if (_sincePunch < 0f) return;
        _sincePunch += Time.DeltaTime;
        float t = _sincePunch;
        Layout(StretchAt(t));
        if (flap != null) flap.LocalEulerAngles = new Vector3(FlapOpen * MathF.Min(1f, t / (punchTime * 0.5f)), 0f, 0f);
        if (jack != null) jack.LocalPosition = _jackRest + Vector3.UnitY * (0.25f * MathF.Exp(-2.5f * t) * MathF.Abs(MathF.Sin(9f * t)));
        HitWhoIsReached();
        if (t > SettleTime) _sincePunch = -1f;
    }

    /// <summary>The glove's way out: a fast ease out to full stretch, then a bounce on the spring that settles a little short of it.</summary>
    private float StretchAt(float t)
    {
        if (t < punchTime)
        {
            float u = t / punchTime;
            return reach * (1f - (1f - u) * (1f - u));
        }
        float s = t - punchTime;
        float settle = reach * 0.85f;
        return settle + (reach - settle) * MathF.Exp(-3f * s) * MathF.Cos(14f * s);
    }

    private void HitWhoIsReached()
    {
        if (arm == null) return;
        var mouth = arm.Position;
        var along = arm.Forward;
        float front = Extension + GloveRadius;
        for (int i = 0; i < _inReach.Count; i++)
        {
            var person = _inReach[i];
            if (_punched.Contains(person)) continue;
            if (person.IsDestroyed) { _punched.Add(person); continue; }
            if (Vector3.Dot(person.Transform.Position - mouth, along) - BodyRadius > front) continue;
            _punched.Add(person);
            var hitAt = glove != null ? glove.Position : mouth + along * front;
            if (!KnockOnHit.Topple(person, along * punch + Vector3.UnitY * lift, hitAt)) continue;
            Knocked++;
            AudioPlayback.Play("punch");
            CameraShake.Kick(0.6f);
            if (burst != null)
            {
                burst.Transform.Position = hitAt;
                PropEffects.Play(burst);
            }
        }
    }

    /// <summary>Stretches the scissor to hold the glove <paramref name="extension"/> out of the mouth.</summary>
    private void Layout(float extension)
    {
        Extension = extension;
        int cells = slats.Length / 2;
        if (cells > 0)
        {
            float cell = Math.Clamp(extension / cells, ClosedCell, slatLength * 0.98f);
            float tilt = MathF.Acos(cell / slatLength) * (180f / MathF.PI);
            for (int i = 0; i < slats.Length; i++)
            {
                var slat = slats[i];
                if (slat == null) continue;
                var at = slat.LocalPosition;
                slat.LocalPosition = new Vector3(at.X, at.Y, cell * (i / 2 + 0.5f));
                slat.LocalEulerAngles = new Vector3(i % 2 == 0 ? tilt : -tilt, 0f, 0f);
            }
        }
        if (glove != null)
        {
            var at = glove.LocalPosition;
            glove.LocalPosition = new Vector3(at.X, at.Y, MathF.Max(extension, cells * ClosedCell) + GloveRadius * 0.6f);
        }
    }

    protected override void CheckReferences()
    {
        Require(arm, nameof(arm));
        Require(glove, nameof(glove));
        RequireEach(slats, nameof(slats));
    }
}
