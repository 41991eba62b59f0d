/*
 * Checks the path of a sound from preset text to queued clip by numbers. Synthesis is judged on
 * the sample arrays Synth.Render returns: peak, RMS loudness and end samples, with Tone building
 * one-note presets and Rms reducing a mix to one figure. Preset loading goes through JSON written
 * to a temporary folder and read back with SoundBank.Load. AudioPlayback is static and outlives a
 * test, so the playback test empties it before counting.
 */
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void EveryDesignedSoundIsAudibleUnclippedAndEndsOrLoopsWithoutAClick()
    {
        const int rate = 22050;
        // The sounds of the shipped content: a world of its own, not whatever world a test before left current.
        using var world = new Haunt.Tests.TestWorld();
        var clips = RenderAssets.AllClips();
        Assert.NotEmpty(clips);
        foreach (var clip in clips)
        {
            var mix = Synth.Render(clip.Preset, rate);
            // Seconds times rate gives the sample count, so a 0.5 s clip should hold 11025
            // samples; two either way absorb the rounding.
            Assert.InRange(mix.Length, (int)(clip.Length * rate) - 2, (int)(clip.Length * rate) + 2);
            float peak = 0f;
            double energy = 0;
            foreach (var v in mix) { peak = MathF.Max(peak, MathF.Abs(v)); energy += v * v; }
            float rms = (float)Math.Sqrt(energy / mix.Length);
            Assert.True(peak < 0.98f, $"{clip.Name} clips: peak {peak:0.000}");
            Assert.True(peak > 0.15f && rms > 0.02f, $"{clip.Name} is nearly silent: peak {peak:0.000}, rms {rms:0.000}");
            // A loop is followed by its own first sample, so the step from last to first is what
            // could click. A one-shot is followed by silence, so its last sample must itself be
            // close to zero.
            if (clip.IsLoop)
                Assert.True(MathF.Abs(mix[^1] - mix[0]) < 0.1f, $"{clip.Name} jumps at its loop point");
            else
                Assert.True(MathF.Abs(mix[^1]) < 0.01f, $"{clip.Name} ends in a click");
        }
    }

    /// <summary>
    /// Gives one half-second note in one layer, with equal start and end cutoffs so the filter does
    /// not sweep. The notes text goes through SoundBank.Pitch, so "200" is a frequency and "A4" a
    /// note name. Without a chord, the single offset 0 leaves the note as it is.
    /// </summary>
    private static SoundPreset Tone(Wave wave, string notes, FilterKind filter = FilterKind.None, float cutoff = 2000f, float[] chord = null) => new()
    {
        Name = "test",
        Layers = [new SoundLayer { Wave = wave, Notes = [new LayerNote(0f, SoundBank.Pitch(notes))], NoteSeconds = 0.5f, Filter = filter,
            CutoffFrom = cutoff, CutoffTo = cutoff, Chord = chord ?? [0f], Envelope = new Envelope(0.01f, 0f, 1f, 0.01f) }],
    };

    private static float Rms(float[] mix)
    {
        double e = 0;
        foreach (var v in mix) e += v * v;
        return (float)Math.Sqrt(e / mix.Length);
    }

    [Theory]
    [InlineData(FilterKind.LowPass, "200", 0.6f, 1.01f)]   // well under the cutoff: passes
    [InlineData(FilterKind.LowPass, "8000", 0f, 0.15f)]    // two octaves over: mostly gone
    [InlineData(FilterKind.HighPass, "100", 0f, 0.15f)]
    [InlineData(FilterKind.HighPass, "9000", 0.6f, 1.01f)]
    public void TheFilterKeepsItsBandAndCutsTheRest(FilterKind kind, string hz, float min, float max)
    {
        // Dry and wet share note, envelope and rate, so their ratio isolates the filter's gain: a
        // ratio of 0.15 means 85% of the amplitude is gone.
        float dry = Rms(Synth.Render(Tone(Wave.Sine, hz), 44100));
        float wet = Rms(Synth.Render(Tone(Wave.Sine, hz, kind, 2000f), 44100));
        Assert.InRange(wet / dry, min, max);
    }

    [Fact]
    public void AChordSoundsEveryIntervalAtAnEvenLoudness()
    {
        var single = Synth.Render(Tone(Wave.Sine, "A4"), 22050);
        var fifth = Synth.Render(Tone(Wave.Sine, "A4", chord: [0f, 7f]), 22050);
        // Two voices summed at 1/sqrt(2) each: the same power as one voice, and a different wave.
        Assert.InRange(Rms(fifth) / Rms(single), 0.9f, 1.1f);
        // Equal power would also hold if the second interval were ignored, so a sample about 45 ms
        // in (1000 / 22050) must differ as well.
        Assert.NotEqual(single[1000], fifth[1000]);
    }

    /// <summary>
    /// Frequencies are compared to one decimal place. An octave up doubles the value, a plain
    /// number is taken as hertz, and a token that is neither gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#3", 185.0f)]
    [InlineData("Bb2", 116.54f)]
    [InlineData("330", 330f)]
    [InlineData("x", 0f)]
    public void NotesAreReadByNameOrFrequency(string token, float hz) => Assert.Equal(hz, SoundBank.Pitch(token), 1);

    /// <summary>
    /// Three separate failures inside a preset named "s": no layers, a note letter outside A to G,
    /// and an unknown wave name.
    /// </summary>
    [Theory]
    [InlineData("""{ "s": { "layers": [] } }""")]
    [InlineData("""{ "s": { "layers": [ { "notes": "H4" } ] } }""")]
    [InlineData("""{ "s": { "layers": [ { "wave": "organ" } ] } }""")]
    public void ABadPresetIsAnErrorNamingItsFileAndName(string json)
    {
        // The random folder name keeps runs apart, and since Load reads a whole folder, bad.json
        // is the one file it finds.
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bad.json"), json);
        var e = Assert.Throws<Haunt.Engine.Scenes.SceneFileException>(() => SoundBank.Load(dir));
        Assert.Contains("bad.json", e.Message);
        Assert.Equal("s", e.ObjectId);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AMusicLoopLastsItsBarsAndRepeatsItsPatternToFillThem()
    {
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // At 120 beats a minute a beat is 0.5 s, so four one-beat steps last 2 s with notes at 0 s
        // and 1 s. Two bars last 4 s, so a second pass adds notes at 2 s and 3 s. The JSON never
        // asks for a loop, yet Loop must come out true.
        File.WriteAllText(Path.Combine(dir, "m.json"), """{ "m": { "bpm": 120, "bars": 2, "layers": [ { "notes": "C4 . E4 .", "step": 1, "length": 0.5 } ] } }""");
        var m = SoundBank.Load(dir)["m"];
        Directory.Delete(dir, true);
        Assert.True(m.Loop);
        Assert.Equal(4f, m.LoopSeconds, 3);               // 2 bars of 4 beats at 0.5 s
        Assert.Equal([0f, 1f, 2f, 3f], m.Layers[0].Notes.Select(n => n.Start)); // the pattern twice, rests left out
    }

    [Fact]
    public void SourcesQueueOneShotsAndTheRingKeepsTheNewest()
    {
        using var tw = new TestWorld();
        AudioPlayback.Clear();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Volume = 0.5f;
        src.PlayOneShot(RenderAssets.ClipNamed("gem"));
        Assert.True(AudioPlayback.TryDequeue(out var clip, out var volume));
        Assert.Equal(("gem", 0.5f), (clip.Name, volume));

        var coin = RenderAssets.ClipNamed("key");
        // Five punches go in first, then Capacity keys. The total is five over the limit, so the
        // punches are what must fall out and a key is the oldest clip left.
        for (int i = 0; i < AudioPlayback.Capacity + 5; i++) src.PlayOneShot(i < 5 ? RenderAssets.ClipNamed("punch") : coin);
        Assert.Equal(AudioPlayback.Capacity, AudioPlayback.Pending);
        Assert.True(AudioPlayback.TryDequeue(out clip, out _));
        Assert.Same(coin, clip);                                   // the oldest were dropped

        src.Enabled = false;
        // The loop above left clips waiting; clearing them makes the count below depend on Play
        // alone.
        AudioPlayback.Clear();
        src.Play();
        Assert.Equal(0, AudioPlayback.Pending);
    }

    /// <summary>
    /// NaN needs its own case because Math.Clamp hands NaN back unchanged, so a plain clamp would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void MasterVolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        var audio = new AudioQueue { MasterVolume = set };
        Assert.Equal(expected, audio.MasterVolume);
    }
}
