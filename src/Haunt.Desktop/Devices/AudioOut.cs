using System.Runtime.InteropServices;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Raylib_cs;

namespace Haunt.Desktop.Devices;

/// <summary>Plays the sounds the game asks for on the sound device, a few overlapping copies per clip.</summary>
/// <remarks>Without a device the game runs silent: one log line, and requests are simply dropped.</remarks>
internal sealed unsafe class AudioOut : IDisposable
{
    private const int SampleRate = 22050, Voices = 4;
    private readonly Dictionary<AudioClip, Sound[]> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, int> _next = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _bases = new();
    private readonly bool _ready;
    private float _volume = -1f;

    public AudioOut()
    {
        // Without a sound card the sound libraries complain at length; the game says it once, below.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Info("Audio: no sound device, the game runs silent");
            return;
        }
        foreach (var tone in Tones.List)
        {
            var clip = Haunt.Engine.Rendering.RenderAssets.ClipNamed(tone.Name);
            var samples = Tones.Render(tone, SampleRate);
            // raylib frees wave data with the C library, so it must come from there.
            var data = (short*)NativeMemory.Alloc((nuint)(samples.Length * sizeof(short)));
            samples.AsSpan().CopyTo(new Span<short>(data, samples.Length));
            var wave = new Raylib_cs.Wave { SampleCount = (uint)samples.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound)) continue;
            _bases.Add(sound);
            var voices = new Sound[Voices];
            voices[0] = sound;
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            _sounds[clip] = voices;
            _next[clip] = 0;
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Applies the master volume and plays what was asked for since the last frame.</summary>
    public void Update()
    {
        if (!_ready) { AudioPlayback.Clear(); return; }
        if (_volume != AudioSettings.MasterVolume)
        {
            _volume = AudioSettings.MasterVolume;
            Raylib.SetMasterVolume(_volume);
        }
        while (AudioPlayback.TryDequeue(out var clip, out var volume))
        {
            if (!_sounds.TryGetValue(clip, out var voices)) continue;
            int i = _next[clip];
            _next[clip] = (i + 1) % voices.Length;
            Raylib.SetSoundVolume(voices[i], volume);
            Raylib.PlaySound(voices[i]);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var voices in _sounds.Values)
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
        foreach (var s in _bases) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
