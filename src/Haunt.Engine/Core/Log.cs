namespace Haunt.Engine.Core;

/// <summary>
/// The engine's log: one line per message, to a log file when one is open; standard output shows the
/// warnings, the errors and the notices of a run's start and end (every line with <see cref="Verbose"/>).
/// </summary>
/// <remarks>
/// In the files, a line that repeats one of the last few lines (a meter swinging between its bands) is
/// counted instead of written, and the count follows when something new is said. The log
/// file is capped at <see cref="MaxFileBytes"/>: beyond it, it becomes log.1.txt (replacing the older
/// one) and a new file starts. A file that cannot be written (a full disk, a read-only folder) is named
/// once on standard error; the game goes on and the file is tried again now and then.
/// The files, the repeat count and the listeners belong to the thread that runs a game, so games run side
/// by side (tests) each keep their own log.
/// </remarks>
public static class Log
{
    /// <summary>The size beyond which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;
    private const int RetryEveryLines = 200;

    private static readonly object Gate = new();
    private const int RecentLines = 8;

    /// <summary>One game thread's files, recent lines and listeners.</summary>
    private sealed class Sink
    {
        public readonly LogFile Main = new(), Extra = new();
        public readonly string?[] Recent = new string?[RecentLines];
        public int RecentNext, Repeats;
        public Action<string>? Listeners;
        public bool Silent;
    }

    [ThreadStatic] private static Sink? _sink;
    private static Sink S => _sink ??= new Sink();
    private static LogFile Main => S.Main;
    private static LogFile Extra => S.Extra;
    private static string?[] Recent => S.Recent;

    /// <summary>Raised for every line of this thread's game (tests and the performance overlay listen), repeats included.</summary>
    public static event Action<string> LineWritten
    {
        add => S.Listeners += value;
        remove => S.Listeners -= value;
    }

    /// <summary>Drops every line of this thread's game: a scratch game played beside the real one says nothing.</summary>
    public static bool SilentOnThisThread { get => S.Silent; set => S.Silent = value; }

    /// <summary>Writes to standard output as well as the file; tests turn it off to stay quiet.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Standard output shows every line, not only warnings, errors and notices (the --verbose option).</summary>
    public static bool Verbose { get; set; }

    /// <summary>Opens (appending) the file that receives every further line.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate) Main.Open(path, rotate: true);
    }

    /// <summary>A second file that also receives every line (the --log option).</summary>
    public static void OpenExtraFile(string path)
    {
        lock (Gate) Extra.Open(path, rotate: false);
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            FlushRepeats();
            Array.Clear(Recent);
            Main.Close();
            Extra.Close();
        }
    }

    /// <summary>A line for the log file (and standard output under <see cref="Verbose"/>).</summary>
    public static void Info(string message) => Write(message, toConsole: false);
    /// <summary>A line someone at the terminal wants to see: the start and end of a run, where its files went.</summary>
    public static void Notice(string message) => Write(message, toConsole: true);
    public static void Warning(string message) => Write("warning: " + message, toConsole: true);
    /// <summary>An error; <paramref name="toConsole"/> false when the caller shows it on standard error itself.</summary>
    public static void Error(string message, bool toConsole = true) => Write("error: " + message, toConsole);

    /// <summary>
    /// Writes control characters as \u escapes, so that text from files and the command line cannot send
    /// escape sequences to a terminal that shows the log.
    /// </summary>
    public static string EscapeControls(string line)
    {
        int i = 0;
        while (i < line.Length && (line[i] == '\t' || !char.IsControl(line[i]))) i++;
        if (i == line.Length) return line;
        var sb = new System.Text.StringBuilder(line.Length + 16);
        sb.Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (c != '\t' && char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static void Write(string line, bool toConsole)
    {
        if (S.Silent) return;
        // Keep every message on one line.
        if (line.Contains('\n')) line = line.Replace("\r", "").Replace("\n", " | ");
        line = EscapeControls(line);
        lock (Gate)
        {
            if (EchoToConsole && (toConsole || Verbose)) Console.Out.WriteLine(line);
            var sink = S;
            if (Array.IndexOf(sink.Recent, line) >= 0) sink.Repeats++;
            else
            {
                FlushRepeats();
                sink.Recent[sink.RecentNext] = line;
                sink.RecentNext = (sink.RecentNext + 1) % RecentLines;
                ToFiles(line);
            }
        }
        S.Listeners?.Invoke(line);
    }

    private static void FlushRepeats()
    {
        var sink = S;
        if (sink.Repeats == 0) return;
        ToFiles(sink.Repeats == 1 ? "(1 more line repeating the lines above)" : $"({sink.Repeats} more lines repeating the lines above)");
        sink.Repeats = 0;
    }

    private static void ToFiles(string line)
    {
        Main.WriteLine(line);
        Extra.WriteLine(line);
    }

    /// <summary>One log file: its writer, its size for rotation, and what to do when writing fails.</summary>
    private sealed class LogFile
    {
        private readonly record struct Place(string Path, string Folder);

        private Place? _place;   // none until a file is opened
        private StreamWriter? _writer;
        private bool _rotate, _failed;
        private long _bytes;
        private int _linesSinceFailure;

        public void Open(string path, bool rotate)
        {
            Close();
            var place = new Place(path, Path.GetDirectoryName(Path.GetFullPath(path))!);
            _place = place;
            _rotate = rotate;
            _failed = false;
            TryOpen(place);
        }

        public void Close()
        {
            try { _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
            _place = null;
        }

        public void WriteLine(string line)
        {
            if (_place is not { } place) return;
            // On a nearly full disk the log waits: the space left is for progress.
            if (Storage.StorageSpace.AppendsWait(place.Folder)) return;
            if (_writer == null)
            {
                if (++_linesSinceFailure < RetryEveryLines) return;
                _linesSinceFailure = 0;
                if (!TryOpen(place)) return;
            }
            try
            {
                if (_rotate && _bytes + line.Length + 1 > MaxFileBytes) Rotate(place);
                if (_writer == null) return;
                _writer.WriteLine(line);
                _bytes += line.Length + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(e.Message);
            }
        }

        private bool TryOpen(Place place)
        {
            try
            {
                if (!Directory.Exists(place.Folder)) Storage.FileStore.CreateFolder(place.Folder);
                var stream = Storage.FileStore.OpenToAppend(place.Path);
                _bytes = stream.Length;
                _writer = new StreamWriter(stream) { AutoFlush = true };
                if (_failed) Console.Error.WriteLine($"Writing the log file {place.Path} again");
                _failed = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(e.Message);
                return false;
            }
        }

        private void Rotate(Place place)
        {
            _writer?.Dispose();
            _writer = null;
            var older = Path.Combine(place.Folder, Path.GetFileNameWithoutExtension(place.Path) + ".1" + Path.GetExtension(place.Path));
            File.Move(place.Path, older, overwrite: true);
            TryOpen(place);
        }

        private void Fail(string reason)
        {
            try { _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
            _linesSinceFailure = 0;
            if (_failed) return;
            _failed = true;
            Console.Error.WriteLine($"Cannot write the log file {_place?.Path}: {reason}; the game goes on and tries again later");
        }
    }
}
