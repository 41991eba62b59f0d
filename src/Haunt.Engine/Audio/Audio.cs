using Haunt.Engine.Core;

namespace Haunt.Engine.Audio;

/// <summary>A sound: a generated tone described by data ("clip:click").</summary>
public sealed class AudioClip
{
    public string Name { get; init; }
    /// <summary>How the sound is generated.</summary>
    public Tone Tone { get; init; }
    /// <summary>Seconds the clip lasts.</summary>
    public float Length => Tone?.Length ?? 0f;
    public override string ToString() => Name;
}

/// <summary>Plays clips once, overlapping whatever already plays.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip Clip { get; set; }
    /// <summary>0..1, multiplied with the master volume.</summary>
    public float Volume { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }

    /// <summary>Plays <see cref="Clip"/> once.</summary>
    public void Play() => PlayOneShot(Clip);

    /// <summary>Plays <paramref name="clip"/> once at this source's volume.</summary>
    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioPlayback.Enqueue(clip, Math.Clamp(Volume * volumeScale, 0f, 1f));
    }

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }
}

/// <summary>The master volume (0..1) of the current world that every sound is multiplied by.</summary>
public static class AudioSettings
{
    public static float MasterVolume { get => World.Current.Audio.MasterVolume; set => World.Current.Audio.MasterVolume = value; }
}

/// <summary>Sounds asked for in the current world since the host last looked (see <see cref="AudioQueue"/>).</summary>
public static class AudioPlayback
{
    public const int Capacity = AudioQueue.Capacity;
    private static AudioQueue Q => World.Current.Audio;

    /// <summary>Every sound requested since the world started (for tests and the overlay).</summary>
    public static long Requested => Q.Requested;
    internal static void Enqueue(AudioClip clip, float volume) => Q.Enqueue(clip, volume);
    public static bool TryDequeue(out AudioClip clip, out float volume) => Q.TryDequeue(out clip, out volume);
    public static int Pending => Q.Pending;
    public static void Clear() => World.Current?.Audio.Clear();
}

/// <summary>One world's sound requests: a small ring that keeps the newest, and the master volume.</summary>
/// <remarks>Headless runs never drain it; it then simply drops the oldest requests.</remarks>
public sealed class AudioQueue
{
    public const int Capacity = 32;
    private readonly (AudioClip clip, float volume)[] _ring = new (AudioClip, float)[Capacity];
    private int _head, _count;
    private float _master = 1f;

    public float MasterVolume { get => _master; set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Every sound requested since the world started.</summary>
    public long Requested { get; private set; }

    internal void Enqueue(AudioClip clip, float volume)
    {
        Requested++;
        _ring[(_head + _count) % Capacity] = (clip, volume);
        if (_count < Capacity) _count++;
        else _head = (_head + 1) % Capacity;
    }

    /// <summary>Takes the oldest pending sound; the host plays it.</summary>
    public bool TryDequeue(out AudioClip clip, out float volume)
    {
        if (_count == 0) { clip = null; volume = 0f; return false; }
        (clip, volume) = _ring[_head];
        _ring[_head] = default;
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    public int Pending => _count;
    public void Clear() { while (TryDequeue(out _, out _)) { } }
}
