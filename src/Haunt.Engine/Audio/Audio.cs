using Haunt.Engine.Core;

namespace Haunt.Engine.Audio;

/// <summary>A sound: a generated tone described by data ("clip:click").</summary>
public sealed class AudioClip
{
    public string Name { get; init; }
}

/// <summary>Plays clips once.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }
    public void Play() { }
    public void PlayOneShot(AudioClip clip) { }
}

/// <summary>The master volume (0..1) that every sound is multiplied by.</summary>
public static class AudioSettings
{
    public static float MasterVolume { get; set; } = 1f;
}
