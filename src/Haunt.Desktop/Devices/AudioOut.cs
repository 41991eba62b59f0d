using System.Runtime.InteropServices;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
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
    private float _volume = -1f, _musicVolume = -1f;
    private Task<Dictionary<AudioClip, byte[]>>? _musicRender;   // none without a sound device
    private Task<List<(AudioClip clip, short[] samples)>>? _effectsRender;
    private bool _effectsLoaded;
    private AudioClip? _musicClip;
    private Music _music;
    private byte* _musicData;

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
        // Rendering takes a while: it runs off the main thread, so the first frame does not wait; sounds asked for
        // before it is done are dropped, and the music starts once ready. The clips are looked up here, on the
        // game's thread, so the ones rendered are the ones the game plays.
        var clips = RenderAssets.AllClips();
        var effects = clips.Where(c => !c.IsLoop).ToList();
        var loops = clips.Where(c => c.IsLoop).ToList();
        _effectsRender = Task.Run(() => effects.Select(c => (c, Synth.ToPcm16(Synth.Render(c.Preset, SampleRate)))).ToList());
        _musicRender = Task.Run(() => loops.ToDictionary(c => c, c => WavFile.Pcm16Mono(Synth.ToPcm16(Synth.Render(c.Preset, SampleRate)), SampleRate)));
    }

    /// <summary>Hands the rendered effects to the device, once.</summary>
    private void LoadEffects(List<(AudioClip clip, short[] samples)> rendered)
    {
        foreach (var (clip, samples) in rendered)
        {
            // UnloadWave frees the data with raylib's own allocator, so it must come from it (on Windows raylib
            // carries its own C library).
            var data = Raylib.New<short>((uint)samples.Length);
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
        _effectsLoaded = true;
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
        if (!_ready || _effectsRender is not { } effects || _musicRender is not { } music) { AudioPlayback.Clear(); return; }
        if (_volume != AudioSettings.EffectiveVolume)
        {
            _volume = AudioSettings.EffectiveVolume;
            Raylib.SetMasterVolume(_volume);
        }
        if (!_effectsLoaded && effects.IsCompleted)
        {
            if (effects.IsCompletedSuccessfully) LoadEffects(effects.Result);
            else { Log.Warning("Audio: the sounds could not be made: " + effects.Exception?.GetBaseException().Message); _effectsLoaded = true; }
        }
        UpdateMusic(music);
        while (AudioPlayback.TryDequeue(out var clip, out var volume))
        {
            if (!_sounds.TryGetValue(clip, out var voices)) continue;
            int i = _next[clip];
            _next[clip] = (i + 1) % voices.Length;
            Raylib.SetSoundVolume(voices[i], volume);
            Raylib.PlaySound(voices[i]);
        }
    }

    /// <summary>Follows the loop the game asks for: switches streams on a change and keeps the playing one fed.</summary>
    private void UpdateMusic(Task<Dictionary<AudioClip, byte[]>> rendered)
    {
        var wanted = AudioPlayback.Music;
        if (wanted != _musicClip && (wanted == null || rendered.IsCompletedSuccessfully))
        {
            StopMusic();
            if (wanted != null && rendered.Result.TryGetValue(wanted, out var wav))
            {
                // raylib streams from this memory for as long as the music lives.
                _musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
                wav.AsSpan().CopyTo(new Span<byte>(_musicData, wav.Length));
                var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                _music = Raylib.LoadMusicStreamFromMemory(type, _musicData, wav.Length);
                if (Raylib.IsMusicValid(_music))
                {
                    _music.Looping = true;
                    Raylib.PlayMusicStream(_music);
                    _musicVolume = -1f;
                }
            }
            _musicClip = wanted;
        }
        if (_musicData == null) return;
        if (_musicVolume != AudioSettings.MusicVolume)
        {
            _musicVolume = AudioSettings.MusicVolume;
            Raylib.SetMusicVolume(_music, _musicVolume);
        }
        Raylib.UpdateMusicStream(_music);
    }

    private void StopMusic()
    {
        if (_musicData == null) return;
        if (Raylib.IsMusicValid(_music))
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
        NativeMemory.Free(_musicData);
        _musicData = null;
        _music = default;
    }

    public void Dispose()
    {
        if (!_ready) return;
        StopMusic();
        foreach (var voices in _sounds.Values)
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
        foreach (var s in _bases) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
