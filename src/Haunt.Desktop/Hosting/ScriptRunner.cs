using System.Globalization;
using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.UI;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Plays an input script: a JSON array of steps, run in order, each waiting and then acting
/// (wait, until_scene, until, until_hidden, tap, stick, key, screenshot).
/// </summary>
public sealed class ScriptRunner
{
    private readonly List<Step> _steps;
    private readonly string _file;
    private int _index;
    private double _stepTime;

    public bool Done => _index >= _steps.Count;
    public int StepIndex => _index;

    private sealed record Step(string Kind, JsonElement Data, string Text)
    {
        public float Number(string key, float fallback) =>
            Data.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
        public string String(string key) => Data.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    private ScriptRunner(string file, List<Step> steps) { _file = file; _steps = steps; }

    private static readonly string[] Kinds = ["wait", "until_scene", "until", "until_hidden", "tap", "stick", "key", "screenshot"];

    /// <summary>Reads a script file; any problem is a <see cref="StartupException"/> naming the file and step.</summary>
    public static ScriptRunner Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new StartupException($"cannot read script '{path}': {e.Message}");
        }
        return Parse(text, path);
    }

    public static ScriptRunner Parse(string text, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new StartupException($"script '{name}' is not valid JSON: {e.Message}"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new StartupException($"script '{name}' must be a JSON array of steps");
        var steps = new List<Step>();
        int i = 0;
        foreach (var s in doc.RootElement.EnumerateArray())
        {
            i++;
            string kind = null;
            if (s.ValueKind == JsonValueKind.Object)
                foreach (var k in Kinds) if (s.TryGetProperty(k, out _)) { kind = k; break; }
            if (kind == null) throw new StartupException($"script '{name}', step {i}: not a known step ({string.Join(", ", Kinds)})");
            steps.Add(new Step(kind, s.Clone(), $"step {i} {s.GetRawText()}"));
        }
        return new ScriptRunner(name, steps);
    }

    /// <summary>Advances the script before a frame; returns a failure line, or null.</summary>
    public string Tick(World world, Action<string> saveScreenshot)
    {
        while (!Done)
        {
            var step = _steps[_index];
            double elapsed = world.Time.UnscaledTimeAsDouble - _stepTime;
            float timeout = step.Number("timeout", 30f);
            switch (step.Kind)
            {
                case "wait":
                    if (elapsed + 1e-6 < step.Number("wait", 0f)) return null;
                    break;
                case "until_scene":
                    if (world.ActiveScene.Name != step.String("until_scene"))
                        return elapsed > timeout ? Fail(step, "timed out") : null;
                    break;
                case "until":
                    {
                        var go = world.FindObject(step.String("until"), includeInactive: false);
                        if (go == null || !go.ActiveInHierarchy) return elapsed > timeout ? Fail(step, "timed out") : null;
                        break;
                    }
                case "until_hidden":
                    {
                        var go = world.FindObject(step.String("until_hidden"), includeInactive: false);
                        if (go != null && go.ActiveInHierarchy) return elapsed > timeout ? Fail(step, "timed out") : null;
                        break;
                    }
                case "tap":
                    {
                        var name = step.String("tap");
                        var go = world.FindObject(name, includeInactive: false);
                        if (go == null || !go.ActiveInHierarchy) return Fail(step, $"no shown object named '{name}'");
                        if (!UiInput.Tap(go)) return Fail(step, $"'{name}' cannot be tapped");
                        break;
                    }
                case "stick":
                    {
                        var (x, y) = StickOf(step);
                        float hold = step.Number("for", 0f);
                        if (elapsed + 1e-6 < hold)
                        {
                            Input.SetAxis("Horizontal", x);
                            Input.SetAxis("Vertical", y);
                            return null;
                        }
                        Input.SetAxis("Horizontal", 0f);
                        Input.SetAxis("Vertical", 0f);
                        break;
                    }
                case "key":
                    {
                        var keyName = step.String("key");
                        if (!Enum.TryParse<Key>(keyName, out var key)) return Fail(step, $"unknown key '{keyName}'");
                        Input.SetKey(key, true);
                        Input.SetKey(key, false);
                        break;
                    }
                case "screenshot":
                    if (saveScreenshot == null) Log.Info($"Script screenshot '{step.String("screenshot")}' skipped: no window");
                    else saveScreenshot(step.String("screenshot"));
                    break;
            }
            _index++;
            _stepTime = world.Time.UnscaledTimeAsDouble;
        }
        return null;
    }

    private static (float, float) StickOf(Step step)
    {
        var a = step.Data.GetProperty("stick");
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 2) return (0, 0);
        return (a[0].GetSingle(), a[1].GetSingle());
    }

    private string Fail(Step step, string why) =>
        string.Create(CultureInfo.InvariantCulture, $"script '{_file}' {step.Text}: {why}");
}
