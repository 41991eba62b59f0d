using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Where the start of a run goes: seconds from the process's start to the first frame of the first level
/// on screen, in named parts, so a slow start can be told apart (the runtime, the content, the window...).
/// </summary>
/// <remarks>Parts are timed on the thread that does them; one done beside another is listed all the same.</remarks>
public static class StartupClock
{
    private static readonly long MainEntered = Stopwatch.GetTimestamp();
    private static readonly List<(string name, double seconds)> _parts = new();
    private static double? _runtime;

    /// <summary>Seconds from the process's start to the first line of <c>Main</c> (the runtime starting and loading the game).</summary>
    public static double RuntimeSeconds => _runtime ??= Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds - SinceMain);

    /// <summary>Seconds since <c>Main</c> started.</summary>
    public static double SinceMain => Stopwatch.GetElapsedTime(MainEntered).TotalSeconds;

    /// <summary>Seconds since the process started.</summary>
    public static double SinceProcessStart => RuntimeSeconds + SinceMain;

    /// <summary>Seconds from the process's start to <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static double SinceProcessStartAt(long timestamp) => RuntimeSeconds + Stopwatch.GetElapsedTime(MainEntered, timestamp).TotalSeconds;

    /// <summary>Starts the clock (reads the process's start before anything else runs).</summary>
    public static void Start() => _ = RuntimeSeconds;

    /// <summary>Adds a part that started at <paramref name="since"/> (a <see cref="Stopwatch"/> timestamp) and ends now.</summary>
    public static void Add(string name, long since) => Add(name, since, Stopwatch.GetTimestamp());

    /// <summary>Adds a part that ran from <paramref name="since"/> to <paramref name="until"/> (<see cref="Stopwatch"/> timestamps).</summary>
    public static void Add(string name, long since, long until) => Add(name, Stopwatch.GetElapsedTime(since, until).TotalSeconds);

    /// <summary>Adds a part of <paramref name="seconds"/>.</summary>
    public static void Add(string name, double seconds)
    {
        lock (_parts) _parts.Add((name, seconds));
    }

    /// <summary>The one-line breakdown: "Start-up: runtime X s, content Y s, ..., total Z s".</summary>
    public static string Line(double total)
    {
        var line = new StringBuilder("Start-up: ");
        line.Append(CultureInfo.InvariantCulture, $"runtime {RuntimeSeconds:0.000} s");
        lock (_parts)
            foreach (var (name, seconds) in _parts) line.Append(CultureInfo.InvariantCulture, $", {name} {seconds:0.000} s");
        line.Append(CultureInfo.InvariantCulture, $", total {total:0.000} s");
        return line.ToString();
    }
}
