using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Animation;

/// <summary>
/// Reads the game's animation from content/animation/: clips from clips/&lt;name&gt;.json and state graphs from
/// graphs/&lt;Name&gt;.json. Each file is read once per content folder; a file written wrong stops with an error
/// that names the file and the field.
/// </summary>
/// <remarks>
/// A clip file:
/// <code>
/// { "length": 1, "loop": true,
///   "rotations": { "LeftUpperLeg": { "x": [[0, -25], [0.5, 25], [1, -25]] } },
///   "hipsOffset": { "y": [[0, 0], [0.5, -0.03], [1, 0]] } }
/// </code>
/// Rotations are Euler angles in degrees on the rest pose, per humanoid bone and axis; the hips offset is in
/// units. Keys are [time, value] pairs, times in 0–1 of the clip's length, in order; between keys values run
/// straight. A negative X turn swings an arm or a leg forward, a positive X turn bends a knee or leans the spine
/// forward, a positive Z turn lifts the right arm sideways (negative the left).
/// </remarks>
public static class AnimationFiles
{
    private const long MaxFileBytes = 1 << 20;
    private static readonly Dictionary<string, Clip> Clips = new();
    private static readonly Dictionary<string, HumanBone> BoneNames = Enum.GetValues<HumanBone>().ToDictionary(b => b.ToString());

    private static string Root => World.Current?.Library.ContentRoot ?? ContentPaths.DefaultRoot;

    // The platform hands out a new array each time it is asked.
    internal static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars();

    internal static string ClipPath(string name) => Path.Combine(Root, "animation", "clips", name + ".json");
    internal static string GraphPath(string name) => Path.Combine(Root, "animation", "graphs", name + ".json");

    /// <summary>The names of the clips in the content folder.</summary>
    public static IEnumerable<string> ClipNames
    {
        get
        {
            var dir = Path.Combine(Root, "animation", "clips");
            return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order() : [];
        }
    }

    /// <summary>The clip of that name, or null when the content folder has no such file.</summary>
    /// <exception cref="SceneFileException">The file is written wrong.</exception>
    internal static Clip? Clip(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(InvalidNameChars) >= 0 || name.Contains("..")) return null;
        var path = ClipPath(name);
        lock (Clips)
        {
            if (Clips.TryGetValue(path, out var clip)) return clip;
            var text = Read(path);
            if (text == null) return null;
            return Clips[path] = ParseClip(name, text, path);
        }
    }

    /// <summary>The text of a content file, or null when there is none (only regular files, up to a size cap).</summary>
    internal static string? Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > MaxFileBytes) throw new SceneFileException(path, null, null, $"the file is larger than {MaxFileBytes} bytes");
        var read = Storage.FileStore.Read(path);   // a regular file only: a FIFO is refused, not waited on
        if (read.Status == Storage.FileReadStatus.Missing) return null;
        return read.IsRead ? read.Text : throw new SceneFileException(path, null, null, read.Reason ?? "it cannot be read");
    }

    /// <summary>Reads a clip from its JSON text; <paramref name="file"/> names it in errors.</summary>
    internal static Clip ParseClip(string name, string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new SceneFileException(file, null, null, "not valid JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(file, null, "a clip is a JSON object");
            float length = 0f; bool loop = false;
            var curves = new List<Clip.Curve>();
            bool hasLength = false;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "length":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out length) || !(length > 0f) || float.IsInfinity(length))
                            throw Fail(file, "length", "must be a number of seconds above 0");
                        hasLength = true;
                        break;
                    case "loop":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(file, "loop", "must be true or false");
                        loop = p.Value.GetBoolean();
                        break;
                    case "rotations":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(file, "rotations", "must be an object of bone names");
                        foreach (var bone in p.Value.EnumerateObject())
                        {
                            var field = "rotations." + bone.Name;
                            if (!BoneNames.TryGetValue(bone.Name, out var b))
                                throw Fail(file, field, $"unknown bone '{bone.Name}' (bones: {string.Join(", ", BoneNames.Keys)})");
                            ReadChannels(bone.Value, b, 0, curves, file, field);
                        }
                        break;
                    case "hipsOffset":
                        ReadChannels(p.Value, HumanBone.Hips, 3, curves, file, "hipsOffset");
                        break;
                    case "comment":
                        break;
                    default:
                        throw Fail(file, p.Name, "unknown field of a clip (fields: length, loop, rotations, hipsOffset)");
                }
            }
            if (!hasLength) throw Fail(file, "length", "is missing");
            return new Clip(name, length, loop, curves.ToArray());
        }
    }

    private static void ReadChannels(JsonElement e, HumanBone bone, int firstChannel, List<Clip.Curve> into, string file, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(file, field, "must be an object of axes \"x\", \"y\", \"z\"");
        foreach (var axis in e.EnumerateObject())
        {
            int channel = axis.Name switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            var at = field + "." + axis.Name;
            if (channel < 0) throw Fail(file, at, "unknown axis (axes: x, y, z)");
            into.Add(new Clip.Curve(bone, firstChannel + channel, ReadKeys(axis.Value, file, at)));
        }
    }

    private static float[] ReadKeys(JsonElement e, string file, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) throw Fail(file, field, "must be a non-empty array of [time, value] keys");
        var keys = new float[e.GetArrayLength() * 2];
        int i = 0;
        float last = float.NegativeInfinity;
        foreach (var k in e.EnumerateArray())
        {
            var at = $"{field}[{i / 2}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number || k[1].ValueKind != JsonValueKind.Number)
                throw Fail(file, at, "a key is [time, value]");
            float t = k[0].GetSingle(), v = k[1].GetSingle();
            if (!(t >= 0f && t <= 1f)) throw Fail(file, at, $"time {t} is outside 0–1");
            if (t < last) throw Fail(file, at, $"time {t} comes before the key ahead of it ({last})");
            if (!float.IsFinite(v)) throw Fail(file, at, "the value is not a finite number");
            keys[i++] = last = t;
            keys[i++] = v;
        }
        return keys;
    }

    private static SceneFileException Fail(string file, string? field, string problem) => new(file, null, field, problem);
}
