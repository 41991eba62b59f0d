using Haunt.Engine.Core;

namespace Haunt.Engine.Storage;

/// <summary>
/// Whole-file reads and writes in the data folder. A write is durable when it returns and atomic:
/// the text goes to a temporary file that is flushed to disk and then renamed over the old one, so a
/// crash leaves either the old file or the new one, never half of one.
/// </summary>
public static class FileStore
{
    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal static Action<string> BeforeRename;

    /// <summary>Writes <paramref name="text"/> as the whole of the named file in the data folder.</summary>
    public static void WriteAllText(string name, string text) => WriteAtomic(DataFolder.File(name), text);

    /// <summary>The text of the named file, "" when it is missing or cannot be read (which is logged).</summary>
    public static string ReadAllText(string name) => ReadOrEmpty(DataFolder.File(name));

    public static bool Exists(string name) => File.Exists(DataFolder.File(name));

    public static void WriteAtomic(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }

    public static string ReadOrEmpty(string path)
    {
        if (!File.Exists(path)) return "";
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read {path}: {e.Message}");
            return "";
        }
    }

    /// <summary>Appends one line (analytics logs); a failure is logged, not thrown.</summary>
    public static void AppendLine(string name, string line)
    {
        var path = DataFolder.File(name);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write {path}: {e.Message}");
        }
    }
}
