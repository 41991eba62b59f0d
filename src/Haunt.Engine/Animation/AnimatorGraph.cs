using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// A state graph of procedural clips, written as data ("animgraph:Name"): named parameters, states that play a
/// clip or blend clips along a float parameter, and transitions guarded by parameter conditions.
/// </summary>
/// <remarks>
/// <code>
/// { "parameters": { "Speed": "float", "IsWalking": "bool", "Punch": "trigger" },
///   "defaults": { "IsNormal": true }, "start": "Locomotion", "fade": 0.2,
///   "states": { "Locomotion": { "blend": "Speed", "clips": [[0, "idle"], [1, "walk"]] },
///               "Punch": { "clip": "punch", "next": "Locomotion" },
///               "Death": { "clip": "death", "final": true } },
///   "transitions": [ { "from": "any", "to": "Punch", "when": ["Punch"] },
///                    { "from": "Walk", "to": "Locomotion", "when": ["!IsWalking", "Speed&lt;0.1"], "fade": 0.3 } ] }
/// </code>
/// A condition is a bool or trigger name (true / set), "!Name" (false), or "Name&gt;v", "Name&lt;v" for numbers.
/// A trigger used by a transition is consumed by it. "any" transitions never leave a final state, and lead into
/// the state they start from again only through a trigger. A clip that does not loop holds its last pose, or
/// goes on to "next" when it ends. Graphs come from content/animation/graphs/&lt;Name&gt;.json and play the clips of
/// content/animation/clips/ (see <see cref="AnimationFiles"/>).
/// </remarks>
public sealed class AnimatorGraph
{
    internal sealed class State
    {
        public required string Name;
        public string? BlendParameter;
        public int BlendIndex = -1;
        public (float at, Clip clip)[] Clips = [];
        public bool Loop, Final;
        public float Speed = 1f;
        public int Next = -1;
        public string? NextName;
    }

    internal readonly record struct Condition(int Parameter, char Op, float Value);

    internal sealed class Transition
    {
        public int From; // -1: any state
        public int To;
        public Condition[] When = [];
        public float Fade;
        public bool HasTrigger;
    }

    private static readonly Dictionary<string, AnimatorGraph> Cache = new();

    public required string Name { get; init; }
    internal readonly List<string> ParameterNames = new();
    internal readonly List<AnimatorParameterType> ParameterTypes = new();
    internal readonly Dictionary<string, int> ParameterIndex = new();
    internal readonly List<float> Defaults = new();
    internal readonly List<State> States = new();
    internal readonly List<Transition> Transitions = new();
    internal int Start;
    /// <summary>Seconds of the cross-fade where a transition gives none (also when a clip goes on to its "next").</summary>
    internal float DefaultFade = 0.2f;

    public IEnumerable<string> StateNames => States.Select(s => s.Name);
    public IReadOnlyList<string> Parameters => ParameterNames;

    internal int StateIndex(string? name) => States.FindIndex(s => s.Name == name);

    /// <summary>The graph of that name from content/animation/graphs/; null when there is no such file.</summary>
    /// <exception cref="SceneFileException">The graph, or a clip it plays, is written wrong.</exception>
    public static AnimatorGraph? Named(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(AnimationFiles.InvalidNameChars) >= 0 || name.Contains("..")) return null;
        var path = AnimationFiles.GraphPath(name);
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var g)) return g;
            var text = AnimationFiles.Read(path);
            if (text == null) return null;
            try { g = Parse(name, text); }
            catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                throw new SceneFileException(path, null, null, e.Message);
            }
            return Cache[path] = g;
        }
    }

    /// <summary>Reads a graph from its JSON text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static AnimatorGraph Parse(string name, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var g = new AnimatorGraph { Name = name };
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateObject())
            {
                var type = p.Value.GetString() switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    var other => throw new FormatException($"parameters.{p.Name}: parameter '{p.Name}' has unknown type '{other}'"),
                };
                g.AddParameter(p.Name, type);
            }
        if (root.TryGetProperty("defaults", out var defaults))
            foreach (var d in defaults.EnumerateObject())
            {
                int i = g.ParameterIndex.TryGetValue(d.Name, out var idx) ? idx : throw new FormatException($"defaults.{d.Name}: default for unknown parameter '{d.Name}'");
                g.Defaults[i] = d.Value.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.False => 0f,
                    JsonValueKind.Number => d.Value.GetSingle(),
                    _ => throw new FormatException($"defaults.{d.Name}: default of '{d.Name}' must be a number or a boolean"),
                };
            }
        float fade = root.TryGetProperty("fade", out var f) ? f.GetSingle() : 0.2f;
        g.DefaultFade = fade;
        if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Object)
            throw new FormatException("states: a graph needs \"states\"");
        foreach (var s in states.EnumerateObject()) g.States.Add(ReadState(g, s.Name, s.Value));
        foreach (var s in g.States)
            if (s.NextName != null && (s.Next = g.StateIndex(s.NextName)) < 0)
                throw new FormatException($"states.{s.Name}.next: state '{s.Name}' goes on to unknown state '{s.NextName}'");
        var start = root.TryGetProperty("start", out var st) ? st.GetString() : g.States[0].Name;
        g.Start = g.StateIndex(start);
        if (g.Start < 0) throw new FormatException($"start: unknown start state '{start}'");
        if (root.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray()) g.Transitions.Add(ReadTransition(g, t, fade));
        return g;
    }

    private void AddParameter(string name, AnimatorParameterType type)
    {
        if (ParameterIndex.ContainsKey(name)) throw new FormatException($"parameters.{name}: parameter '{name}' is declared twice");
        ParameterIndex[name] = ParameterNames.Count;
        ParameterNames.Add(name);
        ParameterTypes.Add(type);
        Defaults.Add(0f);
    }

    private static State ReadState(AnimatorGraph g, string name, JsonElement e)
    {
        var s = new State { Name = name };
        if (e.TryGetProperty("clip", out var clip))
            s.Clips = [(0f, ClipOf(clip.GetString(), name))];
        else if (e.TryGetProperty("blend", out var blend) && e.TryGetProperty("clips", out var clips))
        {
            s.BlendParameter = blend.GetString()
                               ?? throw new FormatException($"states.{name}.blend: the parameter state '{name}' blends along is named by text");
            if (!g.ParameterIndex.TryGetValue(s.BlendParameter, out s.BlendIndex) || g.ParameterTypes[s.BlendIndex] is not (AnimatorParameterType.Float or AnimatorParameterType.Int))
                throw new FormatException($"states.{name}.blend: state '{name}' blends along '{s.BlendParameter}', which is not a number parameter");
            var list = new List<(float, Clip)>();
            foreach (var c in clips.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 2) throw new FormatException($"states.{name}.clips: a blend entry is [threshold, \"clip\"]");
                list.Add((c[0].GetSingle(), ClipOf(c[1].GetString(), name)));
            }
            if (list.Count == 0) throw new FormatException($"states.{name}.clips: state '{name}' blends no clips");
            list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            s.Clips = list.ToArray();
        }
        else s.Clips = Array.Empty<(float, Clip)>();
        s.Loop = e.TryGetProperty("loop", out var loop) ? loop.GetBoolean() : s.Clips.Length > 0 && s.Clips[0].clip.Loop;
        s.Final = e.TryGetProperty("final", out var fin) && fin.GetBoolean();
        if (e.TryGetProperty("speed", out var sp)) s.Speed = sp.GetSingle();
        if (e.TryGetProperty("next", out var next)) s.NextName = next.GetString();
        return s;
    }

    private static Clip ClipOf(string? clip, string state) =>
        AnimationFiles.Clip(clip) ?? throw new FormatException(
            $"states.{state}.clip: state '{state}' plays unknown clip '{clip}' (no file animation/clips/{clip}.json; clips: {string.Join(", ", AnimationFiles.ClipNames)})");

    private static Transition ReadTransition(AnimatorGraph g, JsonElement e, float defaultFade)
    {
        var from = e.GetProperty("from").GetString();
        var to = e.GetProperty("to").GetString();
        var t = new Transition
        {
            From = from == "any" ? -1 : g.StateIndex(from),
            To = g.StateIndex(to),
            Fade = e.TryGetProperty("fade", out var f) ? f.GetSingle() : defaultFade,
        };
        if (t.From < -1 || (from != "any" && t.From < 0)) throw new FormatException($"transitions: transition from unknown state '{from}'");
        if (t.To < 0) throw new FormatException($"transitions: transition to unknown state '{to}'");
        var when = new List<Condition>();
        if (e.TryGetProperty("when", out var w))
            foreach (var c in w.EnumerateArray())
                when.Add(ReadCondition(g, c.GetString() ?? throw new FormatException("transitions: a condition is text, such as \"Go\" or \"Speed>0.5\""), ref t.HasTrigger));
        t.When = when.ToArray();
        return t;
    }

    private static Condition ReadCondition(AnimatorGraph g, string text, ref bool hasTrigger)
    {
        char op = 't';
        string name = text;
        float value = 0f;
        int cmp = text.IndexOfAny(['<', '>']);
        if (text.StartsWith('!')) { op = 'f'; name = text[1..]; }
        else if (cmp > 0)
        {
            op = text[cmp];
            name = text[..cmp];
            value = float.Parse(text[(cmp + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!g.ParameterIndex.TryGetValue(name, out int index)) throw new FormatException($"transitions: condition '{text}' names unknown parameter '{name}'");
        if (g.ParameterTypes[index] == AnimatorParameterType.Trigger) hasTrigger = true;
        return new Condition(index, op, value);
    }
}
