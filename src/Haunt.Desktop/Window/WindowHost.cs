using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;

namespace Haunt.Desktop.Window;

/// <summary>
/// Runs the game in a window: portrait, letterboxed to 9:16, resizable. Each frame reads the devices,
/// runs the session's frame, plays sounds, then draws the 3D view, the interface and the overlay.
/// </summary>
public static class WindowHost
{
    private static IDisposable OnTerminate(Action close)
    {
        try
        {
            return System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, signal => { signal.Cancel = true; close(); });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    public static int Run(GameSession session)
    {
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            Log.Error(problem);
            session.Report();
            return 2;
        }
        GameWindow opened;
        try { opened = new GameWindow(session); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            Log.Error(e.Message);
            session.Report();
            return 2;
        }
        finally { DisplayCheck.Release(); }
        using var window = opened;
        // A terminated window (the desktop logging out, a test harness) ends like a closed one: progress and a
        // recording are written on the way out.
        using var terminate = OnTerminate(window.RequestClose);
        window.Loop();
        window.SaveRecording();
        window.SaveDump();
        session.Report();
        if (session.Options.Bench)
        {
            Console.Out.WriteLine(window.BenchLine());
            Console.Out.WriteLine(session.Bench.StagesLine(withDrawing: true));
        }
        return session.ExitCode;
    }
}

<<<<<<< HEAD
/// <summary>The open window and what draws into it.</summary>
internal sealed class GameWindow : IDisposable
{
    private readonly GameSession _session;
    private readonly SceneRenderer _scene;
    private readonly SpriteTextures _sprites;
    private readonly TextDrawer _text;
    private readonly UiRenderer _ui;
    private readonly IconRenderer _icons;
    private readonly AudioOut _audio;
    private readonly DeviceInput _input = new();
    private readonly Overlay _overlay = new();
    private readonly ScriptRecorder _recorder;
    private readonly ErrorPanel _errors;
    private SceneWatcher _watcher;
    private readonly AuthorOverlay _author = new();
    private readonly List<string> _screenshots = new();
    private int _targetFps = -1;
    // Frames end here rather than in raylib's EndDrawing (which also saved a screenshot of its own on F12).
    private readonly FramePresenter _presenter = new();
    private bool _vsync;
    // Whole-frame figures of a --bench run (input, simulation, drawing), counted once the code is warm;
    // frames that save a screenshot are left out.
    private long _benchDrawCalls, _benchVertices;
    private bool _savedScreenshot, _firstFrameShown, _levelFrameShown;
    private long _windowReady, _firstFrameAt;
    // The draw list dump of a --dump-draws run: one frame every DumpEvery game seconds from DumpAt, written at the end.
    private DrawListRecorder _dump;
    private double _nextDump;
    /// <summary>Unscaled game seconds a windowed bench plays before it measures.</summary>
    private const double BenchWarmUpSeconds = 2.0;

    public GameWindow(GameSession session)
    {
        _session = session;
        // The automatic player records its own play (the session keeps it).
        if (session.Options.Record != null && !session.Options.Autoplay) _recorder = new ScriptRecorder();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        _vsync = session.World.VSync;
        if (_vsync) flags |= ConfigFlags.VSyncHint;
        _presenter.VSync = _vsync;
        Raylib.SetConfigFlags(flags);
        // The font needs no GL context: it is rasterised on the thread pool while the window and its context open.
        var fontFile = Path.Combine(session.World.Library.ContentRoot, "fonts", "DejaVuSans-Bold.ttf");
        var font = TextDrawer.Prepare(fontFile);
        long waited = Stopwatch.GetTimestamp();
        var art = PaintedArt.Finish();
        StartupClock.Add("icons waited for", waited);
        long t = Stopwatch.GetTimestamp();
        OpenWindow(session.Options.Width, session.Options.Height);
        StartupClock.Add("window", t);
        t = Stopwatch.GetTimestamp();
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        SetIcon(art.WindowIcon);
        if (session.Options.RemembersWindow) RestoreWindow();
        Raylib.SetExitKey(KeyboardKey.Null);
        _scene = new SceneRenderer();
        _sprites = new SpriteTextures(art.Sprites);
        _text = new TextDrawer(font, fontFile);
        _ui = new UiRenderer(_sprites, _text);
        _icons = new IconRenderer(_scene, () => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        _audio = new AudioOut();
        StartupClock.Add("renderer", t);
        _windowReady = Stopwatch.GetTimestamp();
        _errors = new ErrorPanel(session.World);
        Gizmos.AddDrawer(new Haunt.Game.AuthorGizmos());
        if (session.Options.Watch) _watcher = new SceneWatcher(session.World);
        // Script screenshots land in the data folder, whatever path the script names.
        session.SaveScreenshot = name => _screenshots.Add(DataFolder.File(Path.GetFileName(name)));
        Log.Info($"Window open: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
    }

    /// <summary>
    /// Opens the window. A display that answered the start-up check can still refuse the window's own
    /// connection (a busy virtual display); raylib then goes on without a window and the first GL call
    /// crashes the process, so the opening is tried again and a refusal ends the run with one line.
    /// </summary>
    private static void OpenWindow(int width, int height)
    {
        for (int attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(width, height, "Haunt");
            if (Raylib.IsWindowReady()) return;
            if (attempt == 3) throw new WindowUnavailableException("cannot open a window: the display refused the connection");
            Log.Warning($"The window did not open (attempt {attempt}); trying again");
            Thread.Sleep(250 * attempt);
        }
    }

    private void RestoreWindow()
    {
        var stored = WindowState.Load()?.ClampedTo(Displays());
        if (stored == null) return;
        Raylib.SetWindowSize(stored.width, stored.height);
        Raylib.SetWindowPosition(stored.x, stored.y);
        if (stored.fullscreen) Raylib.ToggleBorderlessWindowed();
        _windowed = stored;
        Log.Info($"Window restored: {stored.width}x{stored.height} at {stored.x},{stored.y}{(stored.fullscreen ? ", fullscreen" : "")}");
    }

    private static List<WindowState.Display> Displays()
    {
        var displays = new List<WindowState.Display>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            displays.Add(new((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return displays;
    }

    // The last size and place of the window while it was not fullscreen: what the next start restores.
    private WindowState _windowed = new();

    private void TrackWindow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var at = Raylib.GetWindowPosition();
        _windowed.x = (int)at.X; _windowed.y = (int)at.Y;
        _windowed.width = Raylib.GetScreenWidth(); _windowed.height = Raylib.GetScreenHeight();
    }

    private void RememberWindow()
    {
        if (!_session.Options.RemembersWindow) return;
        TrackWindow();
        _windowed.fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _windowed.Save();
    }

    private static unsafe void SetIcon(byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = PaintedArt.WindowIconSize, Height = PaintedArt.WindowIconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    public void Loop()
    {
        long last = Stopwatch.GetTimestamp();
        if (_session.Options.Bench) _session.Bench.WarmUpSeconds = BenchWarmUpSeconds;
        while (!_session.Finished)
        {
            long frameStart = Stopwatch.GetTimestamp();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread();
            _presenter.PollIfPending();
            if (Raylib.WindowShouldClose() || _closeRequested) { _session.Finish(0, null); break; }
            if (Raylib.IsWindowResized() || Raylib.IsKeyPressed(KeyboardKey.F11)) TrackWindow();
            long now = Stopwatch.GetTimestamp();
            float dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            // A scripted or recorded run steps in the headless frame time whatever the window's rate, so a
            // script wins in a window exactly as headless and a recording replays to the same end.
            if (_session.Options.FixedFrames) dt = GameSession.HeadlessFrameTime;

            var fit = new ViewFit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _watcher?.Poll(now);
            if (_errors.Shown)
            {
                // A scene failed to load: the game waits under the error panel until the player goes back.
                if (_errors.Update(fit)) { _session.Finish(2, _session.World.LoadError); break; }
            }
            else
            {
                _input.Update(fit);
                HandleDesktopKeys();
                _recorder?.Capture(_session.World);
                _session.Frame(dt);
                _audio.Update();
            }

            if (_session.Finished && _session.Options.Screenshot != null) _screenshots.Add(Path.GetFullPath(_session.Options.Screenshot));
            ApplyFrameRate();
            Draw(dt);
            if (_session.Options.Bench) CountBench(frameStart, frameBytes);
        }
        _presenter.ShowPending();
    }

    private void CountBench(long frameStart, long frameBytes)
    {
        var bench = _session.Bench;
        if (_savedScreenshot || !bench.Warm(_session.World.Time.UnscaledTimeAsDouble)) return;
        double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        bench.Record(ms, _session.LastSimMs, GC.GetAllocatedBytesForCurrentThread() - frameBytes, _session.World.Timings);
        _benchDrawCalls += _scene.DrawCalls;
        _benchVertices += _scene.Vertices;
    }

    /// <summary>The window's figures: whole frames (input, simulation, drawing), their parts and their allocation.</summary>
    public string BenchLine()
    {
        var bench = _session.Bench;
        var sorted = bench.SortedFrameMs();
        int n = Math.Max(1, bench.Frames);
        double mean = bench.MeanFrameMs, sim = bench.MeanSimMs;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench: frames={bench.Frames} mean_ms={mean:0.000} p50_ms={BenchRecorder.Percentile(sorted, 0.5):0.000} p99_ms={BenchRecorder.Percentile(sorted, 0.99):0.000} " +
            $"worst1pct_ms={BenchRecorder.WorstPercent(sorted):0.000} fps={(mean > 0 ? 1000.0 / mean : 0):0.0} draw_calls={_benchDrawCalls / n} vertices={_benchVertices / n} " +
            $"sim_ms={sim:0.000} draw_ms={bench.MeanDrawMs:0.000} alloc_bytes_per_frame={bench.AllocatedBytesPerFrame:0.0} physics_steps={_session.World.PhysicsSteps}");
    }

    private void ApplyFrameRate()
    {
        var world = _session.World;
        if (_session.Options.Bench)
        {
            // Benchmarks measure how fast frames can be drawn: no cap, no vertical sync.
            if (_targetFps != 0) { _targetFps = 0; _presenter.TargetFps = 0; }
            return;
        }
        // A loading screen has nothing to pace: while a scene loads, its frames follow one another at once, so the
        // level arrives as soon as it is built rather than a few capped frames later.
        int wanted = world.IsLoadingScene ? 0 : world.TargetFrameRate;
        if (wanted != _targetFps)
        {
            _targetFps = wanted;
            _presenter.TargetFps = _targetFps;
        }
        if (world.VSync != _vsync)
        {
            _vsync = world.VSync;
            _presenter.VSync = _vsync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void HandleDesktopKeys()
    {
        // The window's own keys, read from the keyboard (the game sees them too, as keys).
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Visible = !_overlay.Visible;
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) _author.Toggle(_scene);
        // An author's restart: the level read again from its files.
        if (Raylib.IsKeyPressed(KeyboardKey.F5) && (_watcher != null || _author.Visible))
            (_watcher ??= new SceneWatcher(_session.World, watchDisk: false)).Reload();
        _author.Update(_scene);
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            _screenshots.Add(DataFolder.File($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
    }

    private void Draw(float dt)
    {
        var timings = _session.World.Timings;
        timings.BeginFrame(FrameStage.Culling, FrameStage.Present);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var fit = new ViewFit(w, h);
        _sprites.RenderWanted(_icons);
        var recorder = StartDump(w, h, fit);
        var cam = Haunt.Engine.Rendering.Camera.Main;
        // Culling and walking the interface need no GL, so they run before the last frame (left to fill while this
        // one was simulated) goes on screen.
        if (cam != null) _scene.Prepare(cam, (int)fit.X, (int)(h - fit.Y - fit.Height), (int)MathF.Ceiling(fit.Width), (int)MathF.Ceiling(fit.Height));
        timings.Begin(FrameStage.Interface);
        _ui.Prepare(fit);
        timings.End(FrameStage.Interface);
        timings.Begin(FrameStage.Present);
        _presenter.ShowPending();
        timings.End(FrameStage.Present);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 38, 255));
        if (cam != null)
        {
            var top = SceneRenderer.ToRaylib(cam.Background);
            var bottom = SceneRenderer.ToRaylib(Haunt.Engine.Core.Color.Lerp(cam.Background, Haunt.Engine.Core.Color.White, 0.45f));
            Raylib.DrawRectangleGradientV((int)fit.X, (int)fit.Y, (int)MathF.Ceiling(fit.Width), (int)MathF.Ceiling(fit.Height), top, bottom);
            recorder?.Background(top, bottom);
            _scene.Draw(w, h);
        }
        // The interface stays inside the 9:16 view: nothing (a shop page sliding in) spills into the bars.
        Raylib.BeginScissorMode((int)fit.X, (int)fit.Y, (int)MathF.Ceiling(fit.Width), (int)MathF.Ceiling(fit.Height));
        timings.Begin(FrameStage.Interface);
        _ui.Draw();
        Raylib.EndScissorMode();
        if (recorder != null) StopDump();
        _overlay.Draw(_text, dt * 1000.0, _scene, _session.World, h);
        _errors.Draw(_text, fit);
        _savedScreenshot = _screenshots.Count > 0;
        if (_savedScreenshot) SaveScreenshots();
        // Recording and writing the draw list is no more part of a measured frame than a screenshot.
        _savedScreenshot |= recorder != null;
        _author.Draw(_scene, _text, _session.World, fit, w, h);
        timings.End(FrameStage.Interface);
        timings.Begin(FrameStage.Present);
        // Until level 1 has shown, each frame is shown at once: its moment on screen is logged.
        _presenter.EndFrame(mayOverlap: _levelFrameShown);
        timings.End(FrameStage.Present);
        _overlay.Sample(timings);
        if (!_levelFrameShown) NoteStartupFrame();
    }

    /// <summary>
    /// Logs when the first frame reached the screen, and when the first frame of a level did (the hub passes
    /// on to one by itself), with where the start-up's time went.
    /// </summary>
    private void NoteStartupFrame()
    {
        long shown = _presenter.ShownAt;
        bool first = !_firstFrameShown;
        if (first)
        {
            _firstFrameShown = true;
            _firstFrameAt = shown;
            StartupClock.Add("first frame", _windowReady, shown);
            Log.Info($"First frame on screen {StartupClock.SinceProcessStartAt(shown):0.000} s after the process started");
        }
        var scene = _session.World.ActiveScene;
        if (scene.BuildIndex == 0) return;
        _levelFrameShown = true;
        double total = StartupClock.SinceProcessStartAt(shown);
        if (!first) StartupClock.Add("hub", _firstFrameAt, shown);
        // Of which the level's own start: the frame that built it and played its first step.
        StartupClock.Add("level frame", _session.LastSimMs / 1000.0);
        Log.Info($"First frame of {scene.Name} on screen {total:0.000} s after the process started");
        Log.Info(StartupClock.Line(total));
    }

    /// <summary>The recorder, armed for this frame, when the run dumps draws and this frame's second has come; else null.</summary>
    private DrawListRecorder StartDump(int w, int h, ViewFit fit)
    {
        var o = _session.Options;
        if (o.DumpDraws == null) return null;
        double now = _session.World.Time.UnscaledTimeAsDouble;
        if (_dump == null) _nextDump = o.DumpAt;
        else if (o.DumpEvery <= 0) return null;
        if (now < _nextDump) return null;
        _dump ??= new DrawListRecorder();
        _nextDump = o.DumpEvery > 0 ? Math.Max(_nextDump + o.DumpEvery, now) : double.PositiveInfinity;
        _dump.BeginFrame(w, h, fit, _text.FontFile);
        _scene.Recorder = _dump;
        _ui.Recorder = _dump;
        return _dump;
    }

    private void StopDump()
    {
        _scene.Recorder = null;
        _ui.Recorder = null;
    }

    /// <summary>Writes the frames the run dumped, when it dumped any.</summary>
    public void SaveDump()
    {
        var path = _session.Options.DumpDraws;
        if (path == null) return;
        if (_dump == null)
        {
            Log.Warning($"No draw list was written to {path}: the run ended before game second {_session.Options.DumpAt}");
            return;
        }
        try
        {
            _dump.Save(path);
            var list = _dump.List;
            Log.Info($"Draw list written to {path}: {list.Frames.Count} frames from game second {_session.Options.DumpAt}, {list.Meshes.Count} meshes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The draw list could not be written to {path}: {e.Message}");
        }
    }

    private void SaveScreenshots()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        foreach (var path in _screenshots)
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
        _screenshots.Clear();
    }

    private volatile bool _closeRequested;

    /// <summary>Ends the loop at the next frame (from any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Writes the recorded input, when the run records it.</summary>
    public void SaveRecording() => _recorder?.Save(_session.Options.Record);

    public void Dispose()
    {
        _watcher?.Dispose();
        RememberWindow();
        _audio.Dispose();
        _sprites.Dispose();
        _text.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
    }
}

=======
>>>>>>> main
/// <summary>The display would not give the game a window.</summary>
internal sealed class WindowUnavailableException(string message) : Exception(message);
