using Haunt.Desktop.Hosting;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Desktop.Window;

/// <summary>The draw list dump of a --dump-draws run: one frame every DumpEvery game seconds from DumpAt, written at the end.</summary>
internal sealed class DrawDumps(Options options, SceneRenderer scene, UiRenderer ui, TextDrawer text)
{
    private DrawListRecorder? _dump;
    private double _nextDump;

    /// <summary>The recorder, armed for this frame, when the run dumps draws and this frame's second has come; else null.</summary>
    public DrawListRecorder? Start(double now, int w, int h, ViewFit fit)
    {
        if (options.DumpDraws == null) return null;
        if (_dump == null) _nextDump = options.DumpAt;
        else if (options.DumpEvery <= 0) return null;
        if (now < _nextDump) return null;
        _dump ??= new DrawListRecorder();
        _nextDump = options.DumpEvery > 0 ? Math.Max(_nextDump + options.DumpEvery, now) : double.PositiveInfinity;
        _dump.BeginFrame(w, h, fit, text.FontFile);
        scene.Recorder = _dump;
        ui.Recorder = _dump;
        return _dump;
    }

    /// <summary>Disarms the recorder once the frame's scene and interface are recorded.</summary>
    public void Stop()
    {
        scene.Recorder = null;
        ui.Recorder = null;
    }

    /// <summary>Writes the frames the run dumped, when it dumped any.</summary>
    public void Save()
    {
        var path = options.DumpDraws;
        if (path == null) return;
        if (_dump == null)
        {
            Log.Warning($"No draw list was written to {path}: the run ended before game second {options.DumpAt}");
            return;
        }
        try
        {
            _dump.Save(path);
            var list = _dump.List;
            Log.Notice($"Draw list written to {path}: {list.Frames.Count} frames from game second {options.DumpAt}, {list.Meshes.Count} meshes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The draw list could not be written to {path}: {e.Message}");
        }
    }
}
