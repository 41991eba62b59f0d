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
    /// <summary>
    /// NaN marks a script that has not been ticked yet; the first Tick puts the current time here.
    /// </summary>
    private double _stepTime = double.NaN;

    public bool Done => _index >= _steps.Count;
    /// <summary>
    /// Counts from 0, unlike the step numbers in messages, which count from 1. A failed step is not
    /// passed, so this still points at it.
    /// </summary>
    public int StepIndex => _index;

    /// <summary>One step, read once so that running it reads no JSON; a wait or a stick step names nothing ("").</summary>
    private sealed record Step(string Kind, string Name, float Value, float Timeout, float X, float Y, string Text)
    {
        /// <summary>The line logged when a screenshot step plays without a window, written once when read.</summary>
        public string SkipNote { get; init; } = "";
    }

    private ScriptRunner(string file, List<Step> steps) { _file = file; _steps = steps; }

    /// <summary>
    /// Order matters: Parse takes the first of these that the object has, so
    /// {"tap":"Play","wait":1} is a wait and its tap is ignored. A kind added here also needs a
    /// case in Tick, whose switch would otherwise let it pass as finished.
    /// </summary>
    private static readonly string[] Kinds = ["wait", "until_scene", "until", "until_hidden", "tap", "stick", "key", "screenshot"];

    /// <summary>Reads a script file; any problem is a <see cref="StartupException"/> naming the file and step.</summary>
    public static ScriptRunner Load(string path)
    {
        var read = Haunt.Engine.Storage.FileStore.Read(path);
        if (!read.IsRead)
            throw new StartupException($"cannot read script '{path}': {(read.Status == Haunt.Engine.Storage.FileReadStatus.Missing ? "no such file" : read.Reason)}");
        return Parse(read.Text, path);
    }

    public static ScriptRunner Parse(string text, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new StartupException($"script '{name}' is not valid JSON: {e.Message}"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new StartupException($"script '{name}' must be a JSON array of steps");
        var steps = new List<Step>();
        int i = 0;
        foreach (var s in doc.RootElement.EnumerateArray())
        {
            i++;
            string? kind = null;
            if (s.ValueKind == JsonValueKind.Object)
                foreach (var k in Kinds) if (s.TryGetProperty(k, out _)) { kind = k; break; }
            if (kind == null) throw new StartupException($"script '{name}', step {i}: not a known step ({string.Join(", ", Kinds)})");
            steps.Add(ReadStep(s, kind, $"step {i} {s.GetRawText()}", name, i));
        }
        return new ScriptRunner(name, steps);
    }

    private static Step ReadStep(JsonElement s, string kind, string text, string file, int index)
    {
        StartupException Bad(string why) => new($"script '{file}', step {index}: {why}");
        float Seconds(JsonElement v, string key) =>
            v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && d >= 0 && d <= Options.MaxSeconds ? (float)d
                : throw Bad($"\"{key}\" takes seconds from 0 to {Options.MaxSeconds}");
        float Number(string key, float fallback) => s.TryGetProperty(key, out var v) ? Seconds(v, key) : fallback;
        float Deflection(JsonElement v) =>
            v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && d >= -1 && d <= 1 ? (float)d
                : throw Bad("\"stick\" takes [x, y] with each from -1 to 1");
        var main = s.GetProperty(kind);
        string? name = main.ValueKind == JsonValueKind.String ? main.GetString() : null;
        float x = 0, y = 0, value;
        switch (kind)
        {
            case "wait":
                value = Seconds(main, "wait");
                break;
            case "stick":
                if (main.ValueKind != JsonValueKind.Array || main.GetArrayLength() != 2) throw Bad("\"stick\" takes [x, y]");
                x = Deflection(main[0]); y = Deflection(main[1]);
                value = Number("for", 0f);
                break;
            default:
                value = name != null ? 0f : throw Bad($"\"{kind}\" takes a name");
                if (kind == "key" && !IsKeyName(name)) throw Bad($"unknown key '{Options.Printable(name)}'");
                break;
        }
        return new Step(kind, name ?? "", value, Number("timeout", 30f), x, y, text)
        {
            SkipNote = kind == "screenshot" ? $"Script screenshot '{name}' skipped: no window" : "",
        };
    }

    /// <summary>Advances the script before a frame; returns a failure line, or null.</summary>
    /// <remarks>The first step is timed from the first call, so a script started after a scene load keeps its leading wait.</remarks>
    public string? Tick(World world, Action<string>? saveScreenshot)
    {
        if (double.IsNaN(_stepTime)) _stepTime = world.Time.UnscaledTimeAsDouble;
        while (!Done)
        {
            var step = _steps[_index];
            double elapsed = world.Time.UnscaledTimeAsDouble - _stepTime;
            float timeout = step.Timeout;
            switch (step.Kind)
            {
                case "wait":
                    if (elapsed + 1e-6 < step.Value) return null;
                    break;
                case "until_scene":
                    if (world.ActiveScene.Name != step.Name)
                        return elapsed > timeout ? Fail(world, step, "timed out") : null;
                    break;
                case "until":
                    {
                        var go = world.FindObject(step.Name, includeInactive: false);
                        if (go == null || !go.ActiveInHierarchy) return elapsed > timeout ? Fail(world, step, "timed out") : null;
                        break;
                    }
                case "until_hidden":
                    {
                        var go = world.FindObject(step.Name, includeInactive: false);
                        if (go != null && go.ActiveInHierarchy) return elapsed > timeout ? Fail(world, step, "timed out") : null;
                        break;
                    }
                case "tap":
                    {
                        var name = step.Name;
                        var go = world.FindObject(name, includeInactive: false);
                        if (go == null || !go.ActiveInHierarchy) return Fail(world, step, $"no shown object named '{name}'");
                        if (!UiInput.Tap(go)) return Fail(world, step, $"'{name}' cannot be tapped");
                        break;
                    }
                case "stick":
                    {
                        if (elapsed + 1e-6 < step.Value)
                        {
                            Input.SetAxis("Horizontal", step.X);
                            Input.SetAxis("Vertical", step.Y);
                            return null;
                        }
                        Input.SetAxis("Horizontal", 0f);
                        Input.SetAxis("Vertical", 0f);
                        break;
                    }
                case "key":
                    {
                        var keyName = step.Name;
                        if (!Enum.TryParse<Key>(keyName, out var key)) return Fail(world, step, $"unknown key '{keyName}'");
                        Input.SetKey(key, true);
                        Input.SetKey(key, false);
                        break;
                    }
                case "screenshot":
                    if (saveScreenshot == null) Log.Info(step.SkipNote);
                    else
                    {
                        // Screenshots go into the data folder whatever folder the step names: say where.
                        var fileName = Path.GetFileName(step.Name);
                        if (fileName != step.Name)
                            Log.Warning($"script '{_file}' step {_index + 1}: screenshot '{step.Name}' names a folder; it is saved in the data folder as {Haunt.Engine.Storage.DataFolder.File(fileName)}");
                        // The picture is taken when this frame is drawn: later steps wait for the next frame,
                        // so a tap right after a screenshot does not show in it.
                        saveScreenshot(step.Name);
                        Next(world);
                        return null;
                    }
                    break;
            }
            Next(world);
        }
        return null;
    }

    /// <summary>A key by its name (numbers are not names, though the enumeration would take them).</summary>
    private static bool IsKeyName(string name) =>
        name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse<Key>(name, out var key) && Enum.IsDefined(key);

    private void Next(World world)
    {
        _index++;
        // The next step is timed from now, not from when this one was due: a 1 s wait that ends at
        // 1.02 s starts its successor at 1.02 s.
        _stepTime = world.Time.UnscaledTimeAsDouble;
    }

    /// <summary>The failure line: the step, why it failed, and what the game was doing then.</summary>
    private string Fail(World world, Step step, string why) =>
        string.Create(CultureInfo.InvariantCulture, $"script '{_file}' {step.Text}: {why} (at game second {world.Time.UnscaledTimeAsDouble:0.0}: {PlaySituation.Describe(world)})");
}
