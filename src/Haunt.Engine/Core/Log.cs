namespace Haunt.Engine.Core;

/// <summary>
/// The engine's log: one line per message, to standard output and to a log file when one is open.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter _file, _extra;

    /// <summary>Raised for every line (tests and the performance overlay listen).</summary>
    public static event Action<string> LineWritten;

    /// <summary>Writes to standard output as well as the file; tests turn it off to stay quiet.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Opens (appending) the file that receives every further line.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = Open(path);
        }
    }

    /// <summary>A second file that also receives every line (the --log option).</summary>
    public static void OpenExtraFile(string path)
    {
        lock (Gate)
        {
            _extra?.Dispose();
            _extra = Open(path);
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; _extra?.Dispose(); _extra = null; }
    }

    private static StreamWriter Open(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Cannot open log file {path}: {e.Message}");
            return null;
        }
    }

    public static void Info(string message) => Write(message);
    public static void Warning(string message) => Write("warning: " + message);
    public static void Error(string message) => Write("error: " + message);

    private static void Write(string line)
    {
        // Keep every message on one line.
        if (line.Contains('\n')) line = line.Replace("\r", "").Replace("\n", " | ");
        lock (Gate)
        {
            if (EchoToConsole) Console.Out.WriteLine(line);
            _file?.WriteLine(line);
            _extra?.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }
}
