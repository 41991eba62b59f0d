using System.Collections;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Plays the short sounds of keys and chests through the audio source on its object, letting at most
/// <see cref="maxSimultaneousSounds"/> copies of one sound overlap.
/// </summary>
/// <remarks>The first live instance is the shared one; a later copy leaves it in place. A copy frees its
/// slot when 70 % of its clip has played.</remarks>
public sealed class SoundManager : Behaviour
{
    public sealed class Sound
    {
        public AudioClip clip;
        public int simultaneousPlayCount;
    }

    // The shared instance of the world's run.
    private sealed class Shared { public SoundManager Instance; }
    private static SoundManager _instance
    {
        get => World.Current?.Service<Shared>().Instance;
        set { if (World.Current != null) World.Current.Service<Shared>().Instance = value; }
    }

    public int maxSimultaneousSounds = 7;
    public Sound OpenChestRoom = new();
    public Sound OpenChest = new();
    public Sound AddKey = new();
    public Sound chestLocked = new();
    public Sound KeyCollect = new();
    private AudioSource audioSource;

    /// <summary>The shared instance, or null when none is alive.</summary>
    public static SoundManager Instance => IsAlive(_instance) ? _instance : null;

    protected override void OnCreate()
    {
        if (Instance == null) _instance = this;
    }

    protected override void OnStart() => audioSource = GetComponent<AudioSource>();

    public void PlaySound(Sound sound) => StartRoutine(CRPlaySound(sound));

    public IEnumerator CRPlaySound(Sound sound)
    {
        if (sound == null || sound.simultaneousPlayCount >= maxSimultaneousSounds) yield break;
        sound.simultaneousPlayCount++;
        (audioSource ??= GetComponent<AudioSource>())?.PlayOneShot(sound.clip);
        yield return new WaitSeconds(0.7f * (sound.clip?.Length ?? 0f));
        sound.simultaneousPlayCount--;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
