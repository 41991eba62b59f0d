namespace Haunt.Engine.Audio;

public enum Wave { Sine, Square, Triangle, Noise }

/// <summary>A generated sound: notes in a row, each a sweep from one pitch to another with a soft envelope.</summary>
public sealed record Tone(string Name, Wave Wave, float Volume, params Note[] Notes)
{
    public float Length { get { float s = 0; foreach (var n in Notes) s += n.Seconds; return s; } }
}

public readonly record struct Note(float FromHz, float ToHz, float Seconds);

/// <summary>The game's sounds and their synthesis into 16-bit mono samples.</summary>
public static class Tones
{
    private static readonly Tone[] All =
    [
        new("click", Wave.Triangle, 0.5f, new Note(900, 700, 0.05f)),
        new("coin", Wave.Square, 0.25f, new Note(988, 988, 0.07f), new Note(1319, 1319, 0.18f)),
        new("whoosh", Wave.Noise, 0.35f, new Note(200, 1200, 0.35f)),
        new("hit", Wave.Noise, 0.6f, new Note(300, 60, 0.18f)),
        new("win", Wave.Square, 0.22f, new Note(523, 523, 0.12f), new Note(659, 659, 0.12f), new Note(784, 784, 0.12f), new Note(1047, 1047, 0.35f)),
        new("lose", Wave.Triangle, 0.45f, new Note(392, 370, 0.2f), new Note(330, 311, 0.2f), new Note(262, 196, 0.5f)),
        new("spell", Wave.Sine, 0.4f, new Note(400, 1600, 0.45f)),
        new("pop", Wave.Sine, 0.5f, new Note(600, 1400, 0.08f)),
    ];

    public static IReadOnlyList<Tone> List => All;

    public static Tone Find(string name)
    {
        foreach (var t in All) if (t.Name == name) return t;
        return null;
    }

    /// <summary>Renders the tone at <paramref name="sampleRate"/>; every sample stays inside the 16-bit range.</summary>
    public static short[] Render(Tone tone, int sampleRate)
    {
        int total = 0;
        foreach (var n in tone.Notes) total += (int)(n.Seconds * sampleRate);
        var samples = new short[total];
        int at = 0;
        double phase = 0;
        uint noise = 22222;
        float held = 0f;
        foreach (var note in tone.Notes)
        {
            int len = (int)(note.Seconds * sampleRate);
            for (int i = 0; i < len; i++)
            {
                float t = len <= 1 ? 0f : i / (float)(len - 1);
                float hz = note.FromHz + (note.ToHz - note.FromHz) * t;
                phase += hz / sampleRate;
                float p = (float)(phase - Math.Floor(phase));
                float v;
                switch (tone.Wave)
                {
                    case Wave.Square: v = p < 0.5f ? 1f : -1f; break;
                    case Wave.Triangle: v = 1f - 4f * MathF.Abs(p - 0.5f); break;
                    case Wave.Noise:
                        // Noise held for one period of the pitch: higher pitch, brighter hiss.
                        if (p < hz / sampleRate) { noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5; held = (noise & 0xFFFF) / 32768f - 1f; }
                        v = held; break;
                    default: v = MathF.Sin(p * MathF.Tau); break;
                }
                // Short attack, then a decay to silence, so notes never click.
                float env = Math.Min(1f, i / (0.005f * sampleRate)) * (1f - t) * (1f - t * 0.3f);
                samples[at++] = (short)Math.Clamp(v * env * tone.Volume * 32767f, -32767f, 32767f);
            }
        }
        return samples;
    }
}
