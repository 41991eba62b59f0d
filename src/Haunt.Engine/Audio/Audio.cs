using System.Diagnostics.CodeAnalysis;
using Haunt.Engine.Core;

namespace Haunt.Engine.Audio;

/// <summary>A sound: a preset of content/audio/ rendered by the synthesizer ("clip:crash").</summary>
public sealed class AudioClip
{
    public required string Name { get; init; }
    /// <summary>How the sound is made.</summary>
    public required SoundPreset Preset { get; init; }
    /// <summary>Seconds the clip lasts.</summary>
    public float Length => Preset?.Length ?? 0f;
    /// <summary>Music: plays as a loop on the music channel rather than once.</summary>
    public bool IsLoop => Preset?.Loop == true;
    public override string ToString() => Name;
}

/// <summary>Plays clips once, overlapping whatever already plays.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    /// <summary>0..1, multiplied with the master volume.</summary>
    public float Volume { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }

    /// <summary>Plays <see cref="Clip"/> once.</summary>
    public void Play() => PlayOneShot(Clip);

    /// <summary>Plays the sound of that name once ("crash", "punch" ...); scene event lists call it with the name as argument.</summary>
    public void PlaySound(string name) => PlayOneShot(Rendering.RenderAssets.ClipNamed(name));

    /// <summary>Plays <paramref name="clip"/> once at this source's volume.</summary>
    public void PlayOneShot(AudioClip? clip) => PlayOneShot(clip, 1f);

    public void PlayOneShot(AudioClip? clip, float volumeScale)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioPlayback.Play(clip, Volume * volumeScale);
    }

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }
}

/// <summary>The mix of the current world: a master volume every sound is multiplied by, the music's level, and the Sound switch's mute.</summary>
public static class AudioSettings
{
    public static float MasterVolume { get => World.Running.Audio.MasterVolume; set => World.Running.Audio.MasterVolume = value; }
    /// <summary>Level of the music loops under the one-shot sounds.</summary>
    public static float MusicVolume { get => World.Running.Audio.MusicVolume; set => World.Running.Audio.MusicVolume = value; }
    /// <summary>Silences everything without touching the volumes (the Sound switch).</summary>
    public static bool Muted { get => World.Running.Audio.Muted; set => World.Running.Audio.Muted = value; }
    /// <summary>What the device is set to: the master volume, or 0 when muted.</summary>
    public static float EffectiveVolume => World.Running.Audio.EffectiveVolume;
}

/// <summary>Sounds asked for in the current world since the host last looked (see <see cref="AudioQueue"/>).</summary>
public static class AudioPlayback
{
    public const int Capacity = AudioQueue.Capacity;
    private static AudioQueue Q => World.Running.Audio;

    /// <summary>Every sound requested since the world started (for tests and the overlay).</summary>
    public static long Requested => Q.Requested;
    internal static void Enqueue(AudioClip clip, float volume) => Q.Enqueue(clip, volume);
    public static bool TryDequeue([NotNullWhen(true)] out AudioClip? clip, out float volume) => Q.TryDequeue(out clip, out volume);
    public static int Pending => Q.Pending;
    public static void Clear() => World.Current?.Audio.Clear();

    /// <summary>The music loop that should be playing now; null for none.</summary>
    public static AudioClip? Music => Q.Music;

    /// <summary>Plays a one-shot sound at <paramref name="volume"/> (0..1); a loop starts as the music instead.</summary>
    public static void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        if (clip.IsLoop) { PlayMusic(clip); return; }
        Enqueue(clip, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Plays the sound of that name once ("crash", "punch" ...); an unknown name plays nothing.</summary>
    public static void Play(string name, float volume = 1f) => Play(Rendering.RenderAssets.ClipNamed(name), volume);

    /// <summary>Switches the music to <paramref name="loop"/> (the same loop goes on without restarting); null stops it.</summary>
    public static void PlayMusic(AudioClip? loop) => Q.Music = loop;
}

/// <summary>One world's sound requests: a small ring that keeps the newest, and the master volume.</summary>
/// <remarks>Headless runs never drain it; it then simply drops the oldest requests.</remarks>
public sealed class AudioQueue
{
    public const int Capacity = 32;
    private readonly (AudioClip clip, float volume)[] _ring = new (AudioClip, float)[Capacity];
    private int _head, _count;
    private float _master = 1f, _music = 0.45f;

    public float MasterVolume { get => _master; set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Every sound requested since the world started.</summary>
    public long Requested { get; private set; }

    /// <summary>Level of the music loops, 0..1.</summary>
    public float MusicVolume { get => _music; set => _music = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool Muted { get; set; }
    public float EffectiveVolume => Muted ? 0f : _master;
    /// <summary>The music loop that should be playing now; null for none.</summary>
    public AudioClip? Music { get; set; }

    internal void Enqueue(AudioClip clip, float volume)
    {
        Requested++;
        _ring[(_head + _count) % Capacity] = (clip, volume);
        if (_count < Capacity) _count++;
        else _head = (_head + 1) % Capacity;
    }

    /// <summary>Takes the oldest pending sound; the host plays it.</summary>
    public bool TryDequeue([NotNullWhen(true)] out AudioClip? clip, out float volume)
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
