using Haunt.Engine.Core;

namespace Haunt.Engine.Audio;

/// <summary>A sound: a preset of content/audio/ rendered by the synthesizer ("clip:crash").</summary>
public sealed class AudioClip
{
    public string Name { get; init; }
    /// <summary>How the sound is made.</summary>
    public SoundPreset Preset { get; init; }
    /// <summary>Seconds the clip lasts.</summary>
    public float Length => Preset?.Length ?? 0f;
    /// <summary>Music: plays as a loop on the music channel rather than once.</summary>
    public bool IsLoop => Preset?.Loop == true;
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

    /// <summary>Plays the sound of that name once ("crash", "punch" ...); scene event lists call it with the name as argument.</summary>
    public void PlaySound(string name) => PlayOneShot(Rendering.RenderAssets.ClipNamed(name));

    /// <summary>Plays <paramref name="clip"/> once at this source's volume.</summary>
    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioPlayback.Play(clip, Volume * volumeScale);
    }

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }
}

/// <summary>The mix: a master volume every sound is multiplied by, the music's share of it, and the mute of the Sound switch.</summary>
public static class AudioSettings
{
    private static float _master = 1f, _music = 0.45f;
    public static float MasterVolume { get => _master; set => _master = Clamp01(value); }
    /// <summary>Level of the music loops under the one-shot sounds.</summary>
    public static float MusicVolume { get => _music; set => _music = Clamp01(value); }
    /// <summary>Silences everything without touching the volumes (the Sound switch).</summary>
    public static bool Muted { get; set; }
    /// <summary>What the device is set to: the master volume, or 0 when muted.</summary>
    public static float EffectiveVolume => Muted ? 0f : _master;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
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

    /// <summary>The music loop that should be playing now; null for none.</summary>
    public static AudioClip Music { get; private set; }

    /// <summary>Plays a one-shot sound at <paramref name="volume"/> (0..1); a loop starts as the music instead.</summary>
    public static void Play(AudioClip clip, float volume = 1f)
    {
        if (clip == null) return;
        if (clip.IsLoop) { PlayMusic(clip); return; }
        Enqueue(clip, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Plays the sound of that name once; an unknown name plays nothing.</summary>
    public static void Play(string name, float volume = 1f) => Play(Rendering.RenderAssets.ClipNamed(name), volume);

    /// <summary>Switches the music to <paramref name="loop"/> (the same loop goes on without restarting); null stops it.</summary>
    public static void PlayMusic(AudioClip loop) => Music = loop;

    private static void Enqueue(AudioClip clip, float volume)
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
