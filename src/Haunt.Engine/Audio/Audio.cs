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

/// <summary>The master volume (0..1) that every sound is multiplied by.</summary>
public static class AudioSettings
{
    private static float _master = 1f;
    public static float MasterVolume { get => _master; set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

/// <summary>Sounds asked for since the host last looked: a small ring that keeps the newest.</summary>
/// <remarks>Headless runs never drain it; it then simply drops the oldest requests.</remarks>
public static class AudioPlayback
{
    public const int Capacity = 32;
    private static readonly (AudioClip clip, float volume)[] Ring = new (AudioClip, float)[Capacity];
    private static int _head, _count;

    /// <summary>Every sound requested since the process started (for tests and the overlay).</summary>
    public static long Requested { get; private set; }

    internal static void Enqueue(AudioClip clip, float volume)
    {
        Requested++;
        Ring[(_head + _count) % Capacity] = (clip, volume);
        if (_count < Capacity) _count++;
        else _head = (_head + 1) % Capacity;
    }

    /// <summary>Takes the oldest pending sound; the host plays it.</summary>
    public static bool TryDequeue(out AudioClip clip, out float volume)
    {
        if (_count == 0) { clip = null; volume = 0f; return false; }
        (clip, volume) = Ring[_head];
        Ring[_head] = default;
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    public static int Pending => _count;
    public static void Clear() { while (TryDequeue(out _, out _)) { } }
}
