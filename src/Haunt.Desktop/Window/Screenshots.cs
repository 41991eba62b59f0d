using Haunt.Engine.Core;
using Haunt.Engine.Storage;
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
                if (SavePng(image, path)) Log.Notice($"Screenshot saved to {path}");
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

    // Encoded in memory and written by the game, not by raylib: only a new or a regular file, atomically.
    private static unsafe bool SavePng(Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* kind = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
        if (png == null) return false;
        try
        {
            if (path.StartsWith(DataFolder.Path, StringComparison.Ordinal)) FileStore.WriteAtomic(path, new ReadOnlySpan<byte>(png, size));
            else FileStore.WriteOutput(path, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        finally { Raylib.MemFree(png); }
    }
}
