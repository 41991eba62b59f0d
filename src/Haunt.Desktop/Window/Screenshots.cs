using Haunt.Engine.Core;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>The screenshots asked for during a frame (F12, a script, the end of a --screenshot run), saved from the finished frame.</summary>
internal sealed class Screenshots
{
    private readonly List<string> _pending = new();

    public void Add(string path) => _pending.Add(path);

    /// <summary>Saves the frame drawn so far to every file asked for; false when none was.</summary>
    public bool SaveFrame()
    {
        if (_pending.Count == 0) return false;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        foreach (var path in _pending)
        {
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot saved to {path}");
                else Log.Warning($"Screenshot could not be written to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
            }
        }
        Raylib.UnloadImage(image);
        _pending.Clear();
        return true;
    }
}
