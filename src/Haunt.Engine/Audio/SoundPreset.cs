namespace Haunt.Engine.Audio;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

public enum FilterKind { None, LowPass, HighPass, BandPass }

/// <summary>
/// A designed sound, rendered by <see cref="Synth"/>: layers of voices mixed together. A looping preset
/// (music) lasts exactly <see cref="LoopSeconds"/>, and notes that ring past its end wrap round to its start.
/// </summary>
public sealed class SoundPreset
{
    public string Name { get; init; } = "";
    /// <summary>Gain of the whole mix.</summary>
    public float Volume { get; init; } = 1f;
    /// <summary>Plays as a seamless loop of <see cref="LoopSeconds"/>.</summary>
    public bool Loop { get; init; }
    public float LoopSeconds { get; init; }
    public IReadOnlyList<SoundLayer> Layers { get; init; } = [];

    /// <summary>Seconds the rendered sound lasts: the loop, or the end of its last note.</summary>
    public float Length
    {
        get
        {
            if (Loop) return LoopSeconds;
            float end = 0f;
            foreach (var layer in Layers)
                foreach (var n in layer.Notes) end = MathF.Max(end, n.Start + layer.NoteSeconds);
            return end;
        }
    }
}

/// <summary>
/// One instrument of a sound: a wave through an envelope and a filter, playing notes. Every note sweeps its
/// pitch from its own frequency by <see cref="SweepRatio"/> over the note, and sounds every interval of <see cref="Chord"/>.
/// </summary>
public sealed class SoundLayer
{
    public Wave Wave { get; init; }
    public float Gain { get; init; } = 1f;
    public IReadOnlyList<LayerNote> Notes { get; init; } = [];
    /// <summary>Seconds each note lasts, release included.</summary>
    public float NoteSeconds { get; init; } = 0.2f;
    /// <summary>End pitch over start pitch of every note (1: steady, 2: up an octave, 0.5: down one).</summary>
    public float SweepRatio { get; init; } = 1f;
    /// <summary>Semitones above each note that sound with it (0 is the note itself).</summary>
    public IReadOnlyList<float> Chord { get; init; } = [0f];
    public Envelope Envelope { get; init; } = new();
    public FilterKind Filter { get; init; }
    /// <summary>Cutoff at the start and the end of each note, in Hz.</summary>
    public float CutoffFrom { get; init; } = 2000f;
    public float CutoffTo { get; init; } = 2000f;
    public float Resonance { get; init; } = 0.7f;
    /// <summary>Vibrato: rate in Hz and depth as a fraction of the pitch.</summary>
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }
}

/// <summary>A note of a layer: when it starts (seconds from the start of the sound) and its pitch in Hz (0 for a noise hit).</summary>
public readonly record struct LayerNote(float Start, float Hz);

/// <summary>Attack, decay to the sustain level, and a release that ends each note at silence.</summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0.05f, float Sustain = 0.7f, float Release = 0.08f)
{
    /// <summary>Level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float level = t < Attack ? t / Attack
            : t < Attack + Decay ? 1f - (1f - Sustain) * (t - Attack) / Decay
            : Sustain;
        float left = length - t;
        if (left < Release) level *= left / Release;
        return level;
    }
}
