namespace Haunt.Engine.Audio;

/// <summary>
/// Renders sound presets to samples: band-limited-enough oscillators and noise, per-note envelopes,
/// a resonant state-variable filter with a cutoff sweep, chords and vibrato, mixed in floating point.
/// </summary>
/// <remarks>Deterministic: the same preset always gives the same samples (noise is seeded per note).</remarks>
public static class Synth
{
    /// <summary>The mix of <paramref name="preset"/>, one float per sample, full scale ±1 (not clamped, so a mix that would clip shows).</summary>
    public static float[] Render(SoundPreset preset, int sampleRate)
    {
        int total = Math.Max(1, (int)MathF.Ceiling(preset.Length * sampleRate));
        var mix = new float[total];
        foreach (var layer in preset.Layers)
            for (int n = 0; n < layer.Notes.Count; n++)
                RenderNote(mix, layer, layer.Notes[n], n, preset.Volume, preset.Loop, sampleRate);
        return mix;
    }

    /// <summary>16-bit samples of a mix, clamped to the range.</summary>
    public static short[] ToPcm16(float[] mix)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Clamp(mix[i] * 32767f, -32767f, 32767f);
        return pcm;
    }

    private static void RenderNote(float[] mix, SoundLayer layer, LayerNote note, int index, float volume, bool loop, int rate)
    {
        int start = (int)(note.Start * rate), length = (int)(layer.NoteSeconds * rate);
        if (length <= 0) return;
        var chord = layer.Chord.Count > 0 ? layer.Chord : [0f];
        Span<double> phases = stackalloc double[Math.Min(chord.Count, 8)];
        int voices = phases.Length;
        float voiceGain = layer.Gain * volume / MathF.Sqrt(voices);
        float logSweep = MathF.Log(MathF.Max(1e-4f, layer.SweepRatio));
        float logCut = MathF.Log(MathF.Max(20f, layer.CutoffTo) / MathF.Max(20f, layer.CutoffFrom));
        uint noise = 0x9E3779B9u ^ (uint)(index * 7919 + 1);
        float held = 0f;
        double noisePhase = 0;
        var filter = new Svf();
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (at >= mix.Length)
            {
                if (!loop) break;
                at %= mix.Length;
            }
            float t = i / (float)rate, u = i / (float)length;
            float env = layer.Envelope.At(t, layer.NoteSeconds);
            if (env <= 0f && i > 0) continue;
            float vibrato = layer.VibratoDepth > 0f ? 1f + layer.VibratoDepth * MathF.Sin(MathF.Tau * layer.VibratoRate * t) : 1f;
            float hz = note.Hz * MathF.Exp(logSweep * u) * vibrato;
            float v = 0f;
            if (layer.Wave == Wave.Noise)
            {
                // Sample-and-hold noise: a pitch (if any) sets how often it changes, the filter does the rest.
                noisePhase += hz > 0f ? hz / rate : 1.0;
                if (noisePhase >= 1.0 || hz <= 0f)
                {
                    noisePhase -= Math.Floor(noisePhase);
                    noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                    held = (noise & 0xFFFF) / 32768f - 1f;
                }
                v = held;
            }
            else
            {
                for (int c = 0; c < voices; c++)
                {
                    float voiceHz = hz * MathF.Pow(2f, chord[c] / 12f);
                    phases[c] += voiceHz / rate;
                    phases[c] -= Math.Floor(phases[c]);
                    v += Oscillator(layer.Wave, (float)phases[c]);
                }
            }
            if (layer.Filter != FilterKind.None)
            {
                float cutoff = layer.CutoffFrom * MathF.Exp(logCut * u);
                v = filter.Process(v, cutoff, layer.Resonance, layer.Filter, rate);
            }
            mix[at] += v * env * voiceGain;
        }
    }

    private static float Oscillator(Wave wave, float p) => wave switch
    {
        Wave.Square => p < 0.5f ? 0.8f : -0.8f,
        Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
        Wave.Saw => 0.8f * (2f * p - 1f),
        _ => MathF.Sin(p * MathF.Tau),
    };

    /// <summary>A trapezoidal state-variable filter: stable at every cutoff and resonance.</summary>
    private struct Svf
    {
        private float _ic1, _ic2;

        public float Process(float x, float cutoff, float q, FilterKind kind, int rate)
        {
            float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 20f, rate * 0.45f) / rate);
            float k = 1f / MathF.Max(0.5f, q);
            float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
            float v3 = x - _ic2;
            float v1 = a1 * _ic1 + a2 * v3;
            float v2 = _ic2 + a2 * _ic1 + a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return kind switch
            {
                FilterKind.LowPass => v2,
                FilterKind.HighPass => x - k * v1 - v2,
                _ => v1,
            };
        }
    }
}
