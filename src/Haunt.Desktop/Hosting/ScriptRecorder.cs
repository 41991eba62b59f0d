using System.Globalization;
using System.Text;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Storage;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Writes what a player does as an input script: the stick's deflection frame by frame (runs of equal
/// deflection become one step), taps by the name of the object clicked, and keys.
/// </summary>
/// <remarks>
/// Call <see cref="Capture"/> once per frame after the devices were read and before the world's frame, in a
/// run whose frames are all 1/60 s long: a script replays in frames of that length, so the recording then
/// replays to the same end.
/// </remarks>
public sealed class ScriptRecorder
{
    // Keys the window handles itself or that already reach the game as stick deflection.
    private static readonly Key[] Recorded = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.W or Key.A or Key.S or Key.D or Key.Up or Key.Down or Key.Left or Key.Right
            or Key.F3 or Key.F11 or Key.F12)).ToArray();

    private readonly List<string> _steps = new();
    private float _x, _y;
    private int _run, _clicks;

    /// <summary>Takes this frame's input.</summary>
    public void Capture(World world)
    {
        var pointer = world.Pointer;
        if (pointer.Clicks != _clicks)
        {
            _clicks = pointer.Clicks;
            if (pointer.LastClicked != null) { Flush(); _steps.Add($"{{ \"tap\": {Json(pointer.LastClicked.Name)} }}"); }
        }
        var input = world.Input;
        foreach (var key in Recorded)
            if (input.GetKeyDown(key)) { Flush(); _steps.Add($"{{ \"key\": \"{key}\" }}"); }
        Stick(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
    }

    /// <summary>Takes a frame of input given as it is: a tap on the object of that name (or none), and the stick.</summary>
    public void Capture(string tapped, float x, float y)
    {
        if (tapped != null) { Flush(); _steps.Add($"{{ \"tap\": {Json(tapped)} }}"); }
        Stick(x, y);
    }

    /// <summary>Adds a step of its own after what was recorded.</summary>
    public void Append(string step)
    {
        Flush();
        _steps.Add(step);
    }

    private void Stick(float x, float y)
    {
        if (_run > 0 && (x != _x || y != _y)) Flush();
        _x = x; _y = y;
        _run++;
    }

    private void Flush()
    {
        if (_run == 0) return;
        string seconds = (_run / 60.0).ToString("R", CultureInfo.InvariantCulture);
        _steps.Add(_x == 0f && _y == 0f
            ? $"{{ \"wait\": {seconds} }}"
            : $"{{ \"stick\": [{F(_x)}, {F(_y)}], \"for\": {seconds} }}");
        _run = 0;
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>The script so far, in the format <see cref="ScriptRunner"/> reads.</summary>
    public string Text()
    {
        Flush();
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < _steps.Count; i++) sb.Append("  ").Append(_steps[i]).Append(i + 1 < _steps.Count ? ",\n" : "\n");
        return sb.Append("]\n").ToString();
    }

    /// <summary>Writes the script atomically.</summary>
    public void Save(string path)
    {
        try
        {
            FileStore.WriteOutput(path, Text());
            Log.Notice($"Input recorded to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The recording could not be written to {path}: {e.Message}");
        }
    }
}
