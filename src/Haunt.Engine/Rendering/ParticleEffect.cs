/*
 * Simulates the particles of one effect in a fixed pool. Enabling the effect registers it with the
 * running world and may call Play; disabling it unregisters it and drops its particles. A burst
 * from Play and a running loop in Simulate both create particles through Emit, which reads the
 * per-kind tables further down and varies their numbers with the effect's own random state.
 * OnUpdate drives Simulate, which emits first and then ages, removes and moves what is live. Live
 * particles fill the front of the array, and Live exposes just that stretch.
 */
using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>
/// Picks a row in each per-kind table of ParticleEffect; a kind without its own arm there takes the
/// default one, as Magic does for everything but its direction.
/// </summary>
public enum ParticleKind { Sparks, Smoke, Fire, Electricity, Explosion, Confetti, Magic }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Life, Size;
    public Color Color;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float T => Life <= 0f ? 1f : Age / Life;
}

/// <summary>A particle effect: a burst, or a loop that emits until stopped.</summary>
/// <remarks>The engine simulates the particles (a fixed pool, nothing allocated per frame); the host draws them.
/// <see cref="Size"/> scales the whole effect; <see cref="Duration"/> is how long a loop runs (0: until stopped).</remarks>
public sealed class ParticleEffect : Behaviour
{
    public const int Capacity = 160;

    /// <summary>
    /// Slots from 0 up to _count are live; those beyond hold leftovers of dead particles.
    /// </summary>
    private readonly Particle[] _particles = new Particle[Capacity];
    private int _count;
    private bool _emitting;
    /// <summary>
    /// _emitDebt carries the fraction of a particle still owed between steps; _playTime is compared
    /// with Duration and advances only while emitting.
    /// </summary>
    private float _emitDebt, _playTime;
    private uint _rng = 0x9E3779B9u;

    public ParticleKind Kind { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public float Duration { get; set; } = 1f;
    /// <summary>Tint multiplied with the kind's own colours.</summary>
    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 1f;

    /// <summary>
    /// Stays true after a loop stops emitting, until its last particle has died.
    /// </summary>
    public bool IsPlaying => _emitting || _count > 0;
    public int ParticleCount => _count;
    public new ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Starts the effect: a burst emits at once, a loop starts emitting.</summary>
    public void Play()
    {
        _playTime = 0f;
        _emitDebt = 0f;
        // Particles already live are kept, so a second Explosion straight after the first finds
        // room for only 70 of its 90.
        if (Loop) _emitting = true;
        else { _emitting = false; Emit(BurstCount(Kind)); }
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear() { _emitting = false; _count = 0; }

    protected override void OnCreate() => _rng = 0x9E3779B9u ^ (++World.Running.Ids.ParticleSeeds * 2654435761u);

    protected override void OnEnabled()
    {
        World.Running.Renderers.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        World.Running.Renderers.Particles.Remove(this);
        Clear();
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_emitting)
        {
            _playTime += dt;
            _emitDebt += EmitRate(Kind) * dt;
            // Only whole particles are emitted and the rest is carried over. Smoke at 18 per
            // second with steps of 0.02 s owes 0.36, 0.72, then 1.08: one is emitted and 0.08
            // stays. Without the carry, slow kinds would emit nothing at high frame rates.
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (Duration > 0f && _playTime >= Duration) _emitting = false;
        }
        var gravity = Gravity(Kind) * Size;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, keeping the live ones contiguous without
                // shifting the array. Stepping i back makes the moved particle get its own update
                // in this step. The order of particles is therefore not stable.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            // The cap keeps the factor from going negative: drag 3 over 0.5 s would give -0.5 and
            // throw the particle backwards, where now it just stops.
            p.Velocity *= 1f - Math.Min(1f, Drag(Kind) * dt);
            if (Kind == ParticleKind.Electricity) p.Position += (RandomUnit() * 0.08f * Size);
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit(int n)
    {
        var origin = Transform.Position;
        // Whatever does not fit in the pool is dropped, not owed to a later step.
        for (int i = 0; i < n && _count < Capacity; i++)
        {
            // The slot may hold a dead particle's values, so each field has to be set here,
            // including any added later.
            ref var p = ref _particles[_count++];
            p.Age = 0f;
            p.Position = origin + RandomUnit() * (SpawnRadius(Kind) * Size);
            var (speed, life, size) = Shape(Kind);
            var dir = Direction(Kind);
            // The factor runs from 0.6 up to 1.4, averaging 1.
            p.Velocity = dir * (speed * Size * (0.6f + 0.8f * Random01()));
            p.Life = life * (0.6f + 0.8f * Random01());
            p.Size = size * Size * (0.7f + 0.6f * Random01());
            p.Color = BaseColor(Kind, Random01()) * Color;
        }
    }

    /// <summary>
    /// The fixed upward part keeps these vectors from being zero, so Normalize is well defined, and
    /// limits the tilt from vertical to about 23 degrees for Smoke and Fire.
    /// </summary>
    private Vector3 Direction(ParticleKind kind) => kind switch
    {
        ParticleKind.Smoke or ParticleKind.Fire => Vector3.Normalize(new Vector3(RandomSigned() * 0.3f, 1f, RandomSigned() * 0.3f)),
        ParticleKind.Confetti or ParticleKind.Magic => Vector3.Normalize(new Vector3(RandomSigned(), 1.5f, RandomSigned())),
        _ => RandomDirection(),
    };

    private static int BurstCount(ParticleKind k) => k switch
    {
        ParticleKind.Explosion => 90,
        ParticleKind.Sparks => 40,
        ParticleKind.Confetti => 80,
        ParticleKind.Electricity => 30,
        _ => 40,
    };

    /// <summary>
    /// Particles per second while looping. Rate times average life gives the steady number alive,
    /// such as 60 × 0.8 = 48 for Fire, which should stay below Capacity.
    /// </summary>
    private static float EmitRate(ParticleKind k) => k switch
    {
        ParticleKind.Fire => 60,
        ParticleKind.Smoke => 18,
        ParticleKind.Sparks => 30,
        ParticleKind.Electricity => 45,
        ParticleKind.Explosion => 80,
        ParticleKind.Confetti => 40,
        _ => 30,
    };

    /// <summary>Speed, life and size of a fresh particle of this kind, at effect size 1.</summary>
    private static (float speed, float life, float size) Shape(ParticleKind k) => k switch
    {
        ParticleKind.Sparks => (4f, 0.6f, 0.06f),
        ParticleKind.Smoke => (0.8f, 2.2f, 0.35f),
        ParticleKind.Fire => (1.4f, 0.8f, 0.25f),
        ParticleKind.Electricity => (1.5f, 0.25f, 0.05f),
        ParticleKind.Explosion => (5f, 0.9f, 0.3f),
        ParticleKind.Confetti => (4f, 1.8f, 0.08f),
        _ => (1.2f, 1.2f, 0.1f),
    };

    private static Vector3 Gravity(ParticleKind k) => k switch
    {
        ParticleKind.Sparks or ParticleKind.Confetti => new Vector3(0, -6f, 0),
        ParticleKind.Smoke => new Vector3(0, 0.3f, 0),
        ParticleKind.Fire => new Vector3(0, 1.5f, 0),
        ParticleKind.Explosion => new Vector3(0, -1.5f, 0),
        _ => Vector3.Zero,
    };

    private static float Drag(ParticleKind k) => k switch
    {
        ParticleKind.Explosion => 3f,
        ParticleKind.Smoke => 0.5f,
        ParticleKind.Confetti => 1.5f,
        _ => 0.3f,
    };

    private static float SpawnRadius(ParticleKind k) => k switch
    {
        ParticleKind.Fire or ParticleKind.Smoke => 0.15f,
        ParticleKind.Electricity => 0.3f,
        _ => 0.05f,
    };

    private static Color BaseColor(ParticleKind k, float r) => k switch
    {
        ParticleKind.Sparks => Color.Lerp(new Color(1f, 0.95f, 0.5f), new Color(1f, 0.6f, 0.15f), r),
        ParticleKind.Smoke => Color.Lerp(new Color(0.55f, 0.55f, 0.58f, 0.7f), new Color(0.8f, 0.8f, 0.82f, 0.6f), r),
        ParticleKind.Fire => Color.Lerp(new Color(1f, 0.85f, 0.3f, 0.9f), new Color(1f, 0.35f, 0.1f, 0.9f), r),
        ParticleKind.Electricity => Color.Lerp(new Color(0.6f, 0.9f, 1f), new Color(1f, 1f, 1f), r),
        ParticleKind.Explosion => Color.Lerp(new Color(1f, 0.8f, 0.25f), new Color(0.9f, 0.3f, 0.1f), r),
        ParticleKind.Confetti => r < 0.25f ? new Color(1f, 0.4f, 0.5f) : r < 0.5f ? new Color(0.4f, 0.8f, 1f) : r < 0.75f ? new Color(1f, 0.9f, 0.3f) : new Color(0.5f, 1f, 0.5f),
        _ => Color.Lerp(new Color(0.8f, 0.6f, 1f), new Color(0.5f, 0.9f, 1f), r),
    };

    private float Random01()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        // The low 24 bits over 2^24 fit a float exactly, so the result can be 0 but never reaches
        // 1.
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }

    private float RandomSigned() => Random01() * 2f - 1f;
    /// <summary>
    /// A point in the cube from -1 to 1 on each axis, not a vector of length 1; RandomDirection
    /// normalizes it.
    /// </summary>
    private Vector3 RandomUnit() => new(RandomSigned(), RandomSigned(), RandomSigned());

    private Vector3 RandomDirection()
    {
        var v = RandomUnit();
        return v.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(v);
    }
}
