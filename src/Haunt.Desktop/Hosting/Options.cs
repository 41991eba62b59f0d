using System.Globalization;

namespace Haunt.Desktop.Hosting;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public string? DataDir;
    /// <summary>The content folder to play (null: the one beside the executable).</summary>
    public string? ContentDir;
    public bool Headless;
    public string? Scene;
    public int? Frames;
    public float? Seconds;
    public string? Script;
    public List<KeyValuePair<string, string>> Remote = new();
    public float RemoteDelay = 1f;
    public string Ads = "fill";
    /// <summary>Seed of the run's random draws; null draws a fresh one at start (logged, so the run can be replayed).</summary>
    public int? Seed;
    public string? Screenshot;
    public string? LogFile;
    /// <summary>Write the player's input of this windowed run as an input script to this file.</summary>
    public string? Record;
    public bool Bench;
    /// <summary>Write what the window draws on one frame (after culling) to this file, for the plain replay under bench/.</summary>
    public string? DumpDraws;
    /// <summary>The game second (unscaled, from the start of the run) of the frame <see cref="DumpDraws"/> takes.</summary>
    public float DumpAt = 5f;
    /// <summary>Game seconds between the frames <see cref="DumpDraws"/> takes after the first; 0 for that one frame only.</summary>
    public float DumpEvery = 1f;
    /// <summary>Failures are not printed (the unmeasured warm-up pass of a bench).</summary>
    public bool Quiet;
    /// <summary>Check all content and stop (exit code 0 when clean, 2 when not).</summary>
    public bool Check;
    /// <summary>Rewrite the content's scene files in their one layout and stop.</summary>
    public bool Format;
    /// <summary>Plays every level's solution headless and prints one line about its end gag.</summary>
    public bool GagReport;
    /// <summary>Plays every level's solution headless and prints the time left at each jump from body to body.</summary>
    public bool LegReport;
    /// <summary>Reload the running scene when its files change (a level author's window).</summary>
    public bool Watch;
    /// <summary>The automatic player plays instead of a person or a script.</summary>
    public bool Autoplay;
    /// <summary>With <see cref="Autoplay"/>: play the levels over many seeds and first-tap delays and print how it went.</summary>
    public bool Report;
    /// <summary>With <see cref="Check"/>: the automatic player plays every level and names the ones it cannot win.</summary>
    public bool Play;
    /// <summary>Seconds the automatic player waits before its first tap on play (null: none given).</summary>
    public float? FirstTap;
    /// <summary>True when --seed chose the seed.</summary>
    public bool SeedGiven => Seed != null;
    /// <summary>Standard output shows every line of the log, not only warnings, errors and a run's start and end.</summary>
    public bool Verbose;
    /// <summary>Print the version and stop.</summary>
    public bool ShowVersion;
    /// <summary>Write the icon files into this folder and stop (the release script).</summary>
    public string? ExportIcons;
    public int Width = 540, Height = 960;
    /// <summary>True when --size chose the window's size for this run.</summary>
    public bool SizeGiven;

    /// <summary>A player's own run (no script, bench, screenshot or size given): the window remembers its place.</summary>
    public bool RemembersWindow => !SizeGiven && Script == null && !Bench && Screenshot == null && Record == null;

    /// <summary>Frames of the run are all 1/60 s long (a script plays or input is recorded), so it repeats exactly.</summary>
    public bool FixedFrames => Script != null || Record != null || Autoplay;

    /// <summary>A copy whose lists are its own.</summary>
    public Options Copy()
    {
        var copy = (Options)MemberwiseClone();
        copy.Remote = new List<KeyValuePair<string, string>>(Remote);
        return copy;
    }

    public const string Usage =
        "usage: Haunt [--version] [--check] [--format] [--gag-report] [--leg-report] [--watch] [--data-dir DIR] [--content DIR] [--headless] [--scene NAME] [--frames N | --seconds S] [--script FILE] " +
        "[--remote KEY=VALUE]... [--remote-delay S] [--ads fill|nofill] [--seed N] [--screenshot FILE] [--log FILE] [--record FILE] [--autoplay [--report] [--first-tap S]] [--check [--play]] [--bench] [--dump-draws FILE] [--dump-at S] [--dump-every S] [--size WxH] [--verbose]";

    /// <summary>Parses the arguments; throws <see cref="OptionException"/> with a one-line message.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir.Trim().Length == 0) throw new OptionException("--data-dir takes a folder, not an empty name");
                    break;
                case "--content":
                    o.ContentDir = Value();
                    if (o.ContentDir.Trim().Length == 0) throw new OptionException("--content takes a folder, not an empty name");
                    break;
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--seconds": o.Seconds = PositiveFloat(a, Value()); break;
                case "--script": o.Script = Value(); break;
                case "--remote":
                    var kv = Value();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new OptionException($"--remote takes KEY=VALUE, not '{Printable(kv)}'");
                    // A remote value is one text or number: a list or object (or a piece of one) is a mistake, not a value.
                    if (kv.Length > eq + 1 && kv[eq + 1] is '[' or '{')
                        throw new OptionException($"--remote takes KEY=VALUE with one plain value, not the list or object in '{Printable(kv)}'");
                    o.Remote.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                case "--remote-delay": o.RemoteDelay = NonNegativeFloat(a, Value()); break;
                case "--ads":
                    o.Ads = Value();
                    if (o.Ads is not ("fill" or "nofill")) throw new OptionException($"--ads takes fill or nofill, not '{Printable(o.Ads)}'");
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new OptionException($"--seed takes an integer, not '{Printable(args[i])}'");
                    o.Seed = seed;
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--log": o.LogFile = Value(); break;
                case "--record": o.Record = Value(); break;
                case "--bench": o.Bench = true; break;
                case "--dump-draws": o.DumpDraws = Value(); break;
                case "--dump-at": o.DumpAt = NonNegativeFloat(a, Value()); break;
                case "--dump-every": o.DumpEvery = NonNegativeFloat(a, Value()); break;
                case "--size":
                    o.SizeGiven = true;
                    var parts = Value().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 90 || o.Height < 160 || o.Width > MaxWindowSide || o.Height > MaxWindowSide)
                        throw new OptionException($"--size takes WIDTHxHEIGHT from 90x160 to {MaxWindowSide}x{MaxWindowSide}, not '{Printable(args[i])}'");
                    break;
                case "--version": o.ShowVersion = true; break;
                case "--check": o.Check = true; break;
                case "--play": o.Play = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--report": o.Report = true; break;
                case "--first-tap": o.FirstTap = NonNegativeFloat(a, Value()); break;
                case "--format": o.Format = true; break;
                case "--gag-report": o.GagReport = true; break;
                case "--leg-report": o.LegReport = true; break;
                case "--watch": o.Watch = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--export-icons": o.ExportIcons = Value(); break;
                case "--help" or "-h": throw new OptionException(Usage);
                default: throw new OptionException($"unknown option '{Printable(a)}' (try --help)");
            }
        }
        if (o.Frames.HasValue && o.Seconds.HasValue) throw new OptionException("give --frames or --seconds, not both");
        if (o.Screenshot != null && o.Headless) throw new OptionException("--screenshot needs a window; leave out --headless");
        if (o.DumpDraws != null && o.Headless) throw new OptionException("--dump-draws needs a window; leave out --headless");
        if (o.Play && !o.Check) throw new OptionException("--play goes with --check");
        if ((o.Report || o.FirstTap.HasValue) && !o.Autoplay) throw new OptionException($"{(o.Report ? "--report" : "--first-tap")} goes with --autoplay");
        if (o.Autoplay && o.Script != null) throw new OptionException("give --autoplay or --script, not both");
        if (o.Watch && o.Headless) throw new OptionException("--watch needs a window; leave out --headless");
        if (o.Record != null && o.Headless && !o.Autoplay) throw new OptionException("--record records a player's input in a window; leave out --headless");
        CheckOutput("--record", o.Record);
        CheckOutput("--screenshot", o.Screenshot);
        CheckOutput("--dump-draws", o.DumpDraws);
        if (o.ExportIcons != null) CheckIconFolder(o.ExportIcons);
        return o;
    }

    // A file the run writes where the player says: a new regular file or a regular file replaced, in a folder that exists.
    private static void CheckOutput(string option, string? path)
    {
        if (path == null) return;
        var problem = Haunt.Engine.Storage.FileStore.OutputProblem(path);
        if (problem != null) throw new OptionException($"{option} cannot write '{Printable(path)}': {problem}");
    }

    private static void CheckIconFolder(string path)
    {
        if (File.Exists(path)) throw new OptionException($"--export-icons takes a folder, and '{Printable(path)}' is a file");
        if (Directory.Exists(path)) return;
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (parent == null || !Directory.Exists(parent)) throw new OptionException($"--export-icons takes a folder to fill or create, and the folder '{Printable(parent ?? path)}' does not exist");
    }

    /// <summary>The longest run or delay the options accept: a day of game time.</summary>
    public const float MaxSeconds = 86400f;
    /// <summary>The largest window side the options accept.</summary>
    public const int MaxWindowSide = 8192;

    // Numbers as written, digits only: " 5" or "5 " is a mistake, not five.
    private const NumberStyles Integer = NumberStyles.AllowLeadingSign;
    private const NumberStyles Float = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new OptionException($"{name} takes a positive integer, not '{Printable(v)}'");

    private static float PositiveFloat(string name, string v) =>
        float.TryParse(v, Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f <= MaxSeconds ? f
            : throw new OptionException($"{name} takes a number of seconds above 0 and up to {MaxSeconds}, not '{Printable(v)}'");

    private static float NonNegativeFloat(string name, string v) =>
        float.TryParse(v, Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && f <= MaxSeconds ? f
            : throw new OptionException($"{name} takes a number of seconds from 0 to {MaxSeconds}, not '{Printable(v)}'");

    /// <summary>Text from the command line as it may be shown: control characters escaped, so nothing reaches the terminal raw.</summary>
    public static string Printable(string text) => Haunt.Engine.Core.LogText.Escape(text);
}

public sealed class OptionException(string message) : Exception(message);
