using Haunt.Engine.Core;
using Haunt.Engine.Storage;

namespace Haunt.Desktop.Window;

/// <summary>
/// Where the window was and how big, kept in window.json in the data folder so the next start opens it
/// there again. Read defensively, written atomically, and always clamped to a display that exists.
/// </summary>
public sealed class WindowState
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320;

    public int x, y, width = 540, height = 960;
    public bool fullscreen;

    /// <summary>A display's rectangle on the virtual desktop.</summary>
    public readonly record struct Display(int X, int Y, int Width, int Height);

    /// <summary>The stored state, or null when there is none or it cannot be read (logged).</summary>
    public static WindowState? Load()
    {
        var path = DataFolder.File(FileName);
        var read = FileStore.Read(path);
        if (read.Status == FileReadStatus.Missing) return null;
        string? problem = read.Reason;
        if (read.IsRead && JsonFile.TryRead(read.Text, WindowStateJson.Default.WindowState, out var state, out problem))
        {
            problem = state.Impossible();
            if (problem == null) return state;
        }
        Log.Warning($"Cannot read {path}: {problem}; the window opens at its default size");
        return null;
    }

    // The game never stores a window like this: the file was edited or damaged. (A window off every display is normal: a display was unplugged.)
    private string? Impossible()
    {
        const int MaxSide = 32768, MaxPlace = 1_000_000;
        if (width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide) return $"it holds a window of {width}x{height}";
        if (Math.Abs((long)x) > MaxPlace || Math.Abs((long)y) > MaxPlace) return $"it holds a window at {x},{y}";
        return null;
    }

    public void Save() => FileStore.TryWriteIfRoom(DataFolder.File(FileName), JsonFile.Write(this, WindowStateJson.Default.WindowState));

    /// <summary>
    /// This state moved onto a display that exists: the one holding the window's centre, else the first,
    /// no larger than it and wholly on it. Null when there is no display to put it on.
    /// </summary>
    public WindowState? ClampedTo(IReadOnlyList<Display> displays)
    {
        if (displays.Count == 0) return null;
        int cx = x + width / 2, cy = y + height / 2;
        var d = displays[0];
        foreach (var candidate in displays)
            if (cx >= candidate.X && cx < candidate.X + candidate.Width && cy >= candidate.Y && cy < candidate.Y + candidate.Height) { d = candidate; break; }
        int w = Math.Clamp(width, MinWidth, Math.Max(MinWidth, d.Width));
        int h = Math.Clamp(height, MinHeight, Math.Max(MinHeight, d.Height));
        return new WindowState
        {
            width = w,
            height = h,
            x = Math.Clamp(x, d.X, Math.Max(d.X, d.X + d.Width - w)),
            y = Math.Clamp(y, d.Y, Math.Max(d.Y, d.Y + d.Height - h)),
            fullscreen = fullscreen,
        };
    }
}

/// <summary>The window state's generated reader and writer: it is read as the window opens.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true, AllowDuplicateProperties = false)]
[System.Text.Json.Serialization.JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : System.Text.Json.Serialization.JsonSerializerContext;
