using System.Diagnostics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;

namespace Haunt.Desktop.Hosting;

/// <summary>A run of the game: the world, the first scene, the input script, the end condition and the bench figures.</summary>
public sealed class GameSession
{
    public const float HeadlessFrameTime = 1f / 60f;

    public Options Options { get; }
    public World World { get; }
    public ScriptRunner? Script { get; }
    /// <summary>The automatic player, when it plays this run.</summary>
    public Haunt.Game.Autoplay.AutoPlayer? Autoplay { get; }
    public BenchRecorder Bench { get; } = new();
    /// <summary>Set by the window: saves the current frame to a file in the data folder.</summary>
    public Action<string>? SaveScreenshot { get; set; }
    public int ExitCode { get; private set; }
    /// <summary>Milliseconds and managed bytes of the simulation in the last frame (script step and world frame).</summary>
    public double LastSimMs { get; private set; }
    public long LastSimBytes { get; private set; }
    public bool Finished { get; private set; }

    private long _frames;
    private double _seconds;

    /// <summary>The automatic player's own milliseconds per frame (its planning and its taps), for <c>--bench</c>.</summary>
    public AutoplayTiming AutoplayTime { get; } = new();

    // The automatic player's play, kept as an input script when asked for.
    private readonly ScriptRecorder? _tape;   // with --record

    private GameSession(Options options, World world, ScriptRunner? script)
    {
        Options = options;
        World = world;
        Script = script;
        if (options.Autoplay)
        {
            Autoplay = new Haunt.Game.Autoplay.AutoPlayer { StopAtWin = options.Scene != null, FirstTapDelay = options.FirstTap ?? 0f };
            if (options.Record != null) _tape = new ScriptRecorder();
        }
    }

    /// <summary>Prepares the data folder, the log, the start-up hooks and the first scene.</summary>
    public static GameSession Start(Options options)
    {
        try { DataFolder.Use(DataFolder.Resolve(options.DataDir)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new StartupException($"cannot use data folder '{options.DataDir}': {e.Message}");
        }
        Log.OpenFile(DataFolder.File("log.txt"));
        Log.Notice($"Haunt {Application.Version} ({System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version})");
        if (options.LogFile != null) Log.OpenExtraFile(options.LogFile);
        Application.IsHeadless = options.Headless;
        Haunt.Game.GameAssembly.ResetStatics();

        ScriptRunner? script = null;
        if (options.Script != null) script = ScriptRunner.Load(options.Script);

        var gameAssembly = typeof(Haunt.Game.GameAssembly).Assembly;
        ComponentTypes.Register(gameAssembly);
        SceneLibrary library;
        if (options.ContentDir != null && !File.Exists(Path.Combine(options.ContentDir, "build.json")))
            throw new StartupException($"--content: '{Options.Printable(options.ContentDir)}' is not a content folder (it has no build.json)");
        // A build run from a source checkout plays the checkout's content/, never the build's copy, which is as old as the build.
        var (contentRoot, contentWhy) = ContentPaths.ToPlay(options.ContentDir);
        try { library = new SceneLibrary(contentRoot); }
        catch (SceneFileException e) { throw new StartupException(e.Message); }
        Log.Notice($"Haunt plays the content in {contentRoot} ({contentWhy})");
        // A build kept outside the checkout it was started from plays its own copy: say so, and how to play the source.
        if (contentWhy == ContentPaths.BesideTheGame && ContentPaths.SourceRoot() is { } source && Path.GetFullPath(source) != Path.GetFullPath(contentRoot))
            Log.Warning($"the content in {source} is not played; this build plays its own copy (--content {source} plays it)");
        // A player's every start draws its own numbers unless the command line fixes them; a run played by a script
        // or the automatic player keeps seed 1, since a script (a level's solution, a test) is written against one
        // run of the level and must replay it exactly. The seed is logged either way.
        bool drawn = options.Seed == null && options.Script == null && !options.Autoplay;
        int seed = options.Seed ?? (drawn ? Random.Shared.Next(1, int.MaxValue) : 1);
        var world = new World(library, seed);
        GameStartup.Configure(options);
        StartupHooks.Run(gameAssembly);

        var first = options.Scene ?? "Main";
        if (!library.Contains(first))
            throw new StartupException($"unknown scene '{Options.Printable(first)}'; the build has: {string.Join(", ", library.BuildNames)}{NearMiss.Hint(first, library.BuildNames)}");
        Log.Notice($"Haunt starting: scene {first}, data folder {DataFolder.Path}, seed {seed}{(drawn ? $" (drawn; --seed {seed} replays it)" : "")}{(options.Headless ? ", headless" : "")}");
        // Before any level is built, so that its crowded moments take the physics engine's contacts from its pools.
        world.Physics.PreparePools();
        try { world.LoadSceneNow(first); }
        catch (SceneFileException e) { throw new StartupException(e.Message); }
        return new GameSession(options, world, script);
    }

    /// <summary>
    /// Plays the run once without measuring it, in a scratch data folder, so that the measured run that follows
    /// finds its code compiled: a headless run is over in well under a second, before the runtime's tiered
    /// compilation has optimised the frame's methods.
    /// </summary>
    public static void WarmUp(Options options)
    {
        var scratch = Path.Combine(Path.GetTempPath(), $"haunt-bench-warmup-{Environment.ProcessId}");
        var warm = options.Copy();
        warm.DataDir = scratch;
        warm.LogFile = null;
        warm.Bench = false;
        warm.Quiet = true;
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            var session = Start(warm);
            while (!session.Finished) session.Frame(HeadlessFrameTime);
            session.Report();
        }
        finally
        {
            Log.EchoToConsole = echo;
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs one frame: the script's step, then the world's frame.</summary>
    public void Frame(float dt)
    {
        if (Finished) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            if (Script != null && !Script.Done)
            {
                var failure = Script.Tick(World, SaveScreenshot);
                if (failure != null) { Finish(3, failure); return; }
            }
            if (Autoplay != null && AutoplayFrame(Autoplay)) return;
            World.Frame(dt);
            Haunt.Engine.Input.Input.EndFrame();
        }
        catch (Exception e)
        {
            // Callbacks catch their own faults; what reaches here is the engine's or a scene file's.
            Finish(ExitCodeFor(e), FailureLine(e));
            return;
        }
        // Without a player at the window (headless, or a script playing), a scene that cannot load ends the run.
        if (World.LoadError != null && (Options.Headless || Script != null)) { Finish(2, World.LoadError, alreadyLogged: true); return; }
        LastSimMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastSimBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (Options.Headless && Bench.Warm(World.Time.UnscaledTimeAsDouble)) Bench.Record(LastSimMs, LastSimMs, LastSimBytes, World.Timings);
        _frames++;
        _seconds += Math.Min(dt, GameTime.MaxFrameTime);
        CheckEnd();
    }

    /// <summary>The automatic player's input for this frame; true when it ended the run.</summary>
    private bool AutoplayFrame(Haunt.Game.Autoplay.AutoPlayer player)
    {
        long t0 = Stopwatch.GetTimestamp();
        var line = player.Tick(World);
        AutoplayTime.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, World.Time.UnscaledTimeAsDouble);
        _tape?.Capture(player.Tapped, Haunt.Engine.Input.Input.GetAxis("Horizontal"), Haunt.Engine.Input.Input.GetAxis("Vertical"));
        if (line != null) { Finish(3, line); return true; }
        if (!player.Won) return false;
        if (_tape != null && Options.Record is { } recordTo)
        {
            // The replay checks that it wins too.
            _tape.Append("{ \"until\": \"WinPanel\", \"timeout\": 5 }");
            _tape.Save(recordTo);
        }
        Finish(0, null);
        return true;
    }

    private void CheckEnd()
    {
        if (Application.QuitRequested) { Finish(0, null); return; }
        if (Options.Frames.HasValue) { if (_frames >= Options.Frames.Value) Finish(0, null); return; }
        if (Options.Seconds.HasValue) { if (_seconds + 1e-6 >= Options.Seconds.Value) Finish(0, null); return; }
        if (Script != null && Script.Done) Finish(0, null);
    }

    /// <summary>Exit code of a failure that escaped the frame: 2 for a bad scene file, 1 for anything else.</summary>
    public static int ExitCodeFor(Exception e) => e is SceneFileException or SceneNotFoundException ? 2 : 1;

    /// <summary>The one line that reports a failure that escaped the frame.</summary>
    public static string FailureLine(Exception e) => e is SceneFileException or SceneNotFoundException
        ? e.Message
        : $"fatal: {e.GetType().Name}: {e.Message} (at {e.TargetSite?.DeclaringType?.Name}.{e.TargetSite?.Name})";

    /// <summary>Ends the run with an exit code and, for failures, one line on standard error.</summary>
    /// <remarks>With <paramref name="alreadyLogged"/> the line goes to standard error only (the world logged it).</remarks>
    public void Finish(int exitCode, string? message, bool alreadyLogged = false)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = exitCode;
        if (message != null && !Options.Quiet)
        {
            Console.Error.WriteLine(message);
            if (!alreadyLogged) Log.Error(message, toConsole: false);
        }
        Log.Notice($"Haunt stopping after {_frames} frames ({_seconds:0.##} s), exit code {exitCode}");
    }

    /// <summary>Prints the bench line when asked for.</summary>
    public void Report()
    {
        if (Options.Bench && Options.Headless)
        {
            Console.Out.WriteLine(Bench.Line(World.PhysicsSteps));
            Console.Out.WriteLine(Bench.StagesLine(withDrawing: false));
            if (Autoplay != null) Console.Out.WriteLine(AutoplayTime.Line());
        }
        // A run through the hub tells how each level went.
        if (Autoplay != null && Options.Scene == null && !Options.Quiet) Console.Out.Write(Autoplay.Record.Table());
        World.Exit();
        Prefs.Commit(force: true);
        Log.CloseFile();
    }
}

/// <summary>The automatic player's milliseconds per frame after the first second: mean and worst.</summary>
public sealed class AutoplayTiming
{
    private double _total, _worst;
    private long _frames;

    public void Add(double ms, double gameSeconds)
    {
        if (gameSeconds < 1.0) return;
        _total += ms;
        _frames++;
        if (ms > _worst) _worst = ms;
    }

    public string Line() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"autoplay: frames={_frames} mean_ms={(_frames > 0 ? _total / _frames : 0):0.000} max_ms={_worst:0.000}");
}

public sealed class StartupException(string message) : Exception(message);
