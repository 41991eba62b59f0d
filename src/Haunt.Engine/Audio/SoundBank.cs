using System.Globalization;
using System.Text.Json;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Audio;

/// <summary>
/// The game's sound presets, read from the JSON files of content/audio/: one object of presets by name.
/// </summary>
/// <remarks>
/// A preset is <c>{ "volume": 0.6, "layers": [ ... ] }</c>; music adds <c>"bpm"</c> and <c>"bars"</c>, which make it a
/// seamless loop and turn a layer's "step" and "length" into beats, with its pattern repeated to fill the loop.
/// A layer is <c>{ "wave": "sine|square|triangle|saw|noise", "notes": "C4 E4 . G4+C5", "step": 0.1, "start": 0,
/// "length": 0.2, "gain": 1, "sweep": 2, "chord": [0, 4, 7], "attack": 0.01, "decay": 0.1, "sustain": 0.6,
/// "release": 0.1, "filter": "lowpass|highpass|bandpass", "cutoff": [from, to], "resonance": 0.7, "vibrato": [rate, depth] }</c>.
/// A note is a name (C4, F#3, Bb2), a frequency in Hz, "x" (a noise hit) or "." (a rest); "+" joins notes into a chord.
/// </remarks>
public static class SoundBank
{
    /// <summary>Every preset of the .json files in <paramref name="folder"/>, by name; a missing folder is empty, a bad preset an error naming it.</summary>
    public static Dictionary<string, SoundPreset> Load(string folder)
    {
        var result = new Dictionary<string, SoundPreset>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return result;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)) LoadFile(file, result);
        return result;
    }

    /// <summary>Adds the presets of one file to <paramref name="into"/>; a bad preset is an error naming the file and the preset.</summary>
    public static void LoadFile(string file, Dictionary<string, SoundPreset> into)
    {
        using var doc = SceneLibrary.ParseFile(file);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name == "comment") continue;
            try { into[p.Name] = Preset(p.Name, p.Value); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
            {
                throw new SceneFileException(file, p.Name, null, e.Message);
            }
        }
    }

    private static SoundPreset Preset(string name, JsonElement e)
    {
        float bpm = Float(e, "bpm", 0f);
        float beat = bpm > 0f ? 60f / bpm : 1f; // seconds per unit of "step" and "length"
        float loop = bpm > 0f ? Float(e, "bars", 1f) * 4f * beat : 0f;
        var layers = new List<SoundLayer>();
        if (e.TryGetProperty("layers", out var ls))
            foreach (var l in ls.EnumerateArray()) layers.Add(Layer(l, beat, loop));
        if (layers.Count == 0) throw new FormatException("a sound needs at least one layer");
        return new SoundPreset { Name = name, Volume = Float(e, "volume", 1f), Loop = bpm > 0f, LoopSeconds = loop, Layers = layers };
    }

    private static SoundLayer Layer(JsonElement l, float beat, float loop)
    {
        float step = Float(l, "step", 0.25f) * beat, start = Float(l, "start", 0f) * beat;
        var notes = new List<LayerNote>();
        var chord = new List<float>();
        if (l.TryGetProperty("chord", out var ch)) foreach (var c in ch.EnumerateArray()) chord.Add(c.GetSingle());
        var tokens = (l.TryGetProperty("notes", out var ns) ? ns.GetString() : "A4")!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) throw new FormatException("a layer needs notes");
        // A music layer repeats its pattern until the loop is full.
        int repeats = loop > 0f ? Math.Max(1, (int)MathF.Round(loop / (tokens.Length * step))) : 1;
        for (int r = 0; r < repeats; r++)
            for (int i = 0; i < tokens.Length; i++)
            {
                if (tokens[i] == ".") continue;
                float at = start + (r * tokens.Length + i) * step;
                foreach (var part in tokens[i].Split('+')) notes.Add(new LayerNote(at, Pitch(part)));
            }
        var cutoff = l.TryGetProperty("cutoff", out var cu) ? cu.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [2000f];
        var vibrato = l.TryGetProperty("vibrato", out var vi) ? vi.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [0f, 0f];
        return new SoundLayer
        {
            Wave = Enum.Parse<Wave>(l.TryGetProperty("wave", out var w) ? w.GetString() ?? throw new FormatException("a layer's wave is named by text") : "Sine", ignoreCase: true),
            Gain = Float(l, "gain", 1f),
            Notes = notes,
            NoteSeconds = NoteLength(l) * beat,
            SweepRatio = Float(l, "sweep", 1f),
            Chord = chord.Count > 0 ? chord : [0f],
            Envelope = new Envelope(Float(l, "attack", 0.005f), Float(l, "decay", 0.05f), Float(l, "sustain", 0.7f), Float(l, "release", 0.08f)),
            Filter = l.TryGetProperty("filter", out var f) ? Enum.Parse<FilterKind>(f.GetString()!, ignoreCase: true) : FilterKind.None,
            CutoffFrom = cutoff[0],
            CutoffTo = cutoff.Length > 1 ? cutoff[1] : cutoff[0],
            Resonance = Float(l, "resonance", 0.7f),
            VibratoRate = vibrato.Length > 0 ? vibrato[0] : 0f,
            VibratoDepth = vibrato.Length > 1 ? vibrato[1] : 0f,
        };
    }

    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>Hz of a note name (A4 = 440), a plain frequency, or 0 for "x" (noise).</summary>
    public static float Pitch(string token)
    {
        if (token == "x") return 0f;
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz)) return hz;
        char letter = char.ToUpperInvariant(token[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"'{token}' is not a note");
        int semitone = Semitones[letter - 'A'], at = 1;
        if (at < token.Length && token[at] == '#') { semitone++; at++; }
        else if (at < token.Length && token[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(token.AsSpan(at), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{token}' has no octave");
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>The longest note a sound may hold, in seconds or beats: the synthesizer renders every sample of it at start.</summary>
    public const float MaxNoteLength = 60f;

    private static float NoteLength(JsonElement layer)
    {
        float length = Float(layer, "length", 0.2f);
        if (!(length > 0f && length <= MaxNoteLength)) throw new FormatException($"'length' is {length}, and a note lasts more than 0 and at most {MaxNoteLength}");
        return length;
    }

    private static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;
}
