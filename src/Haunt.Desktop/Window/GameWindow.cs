using System.Diagnostics;
using Haunt.Desktop.Devices;
using Haunt.Desktop.Hosting;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>The open window and its loop: each frame reads the devices, runs the session's frame, plays sounds and draws.</summary>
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
    private readonly ScriptRecorder? _recorder;   // with --record, when a person plays
    private readonly ErrorPanel _errors;
    private readonly SaveNotice _saveNotice = new();
    private SceneWatcher? _watcher;
    private readonly AuthorOverlay _author = new();
    private readonly Screenshots _screenshots = new();
    // Frames end here rather than in raylib's EndDrawing (which also saved a screenshot of its own on F12).
    private readonly FramePresenter _presenter = new();
    private readonly FramePacing _pacing;
    private readonly DrawTimings _drawTimings = new();
    private readonly WindowPlacement _placement;
    private readonly DesktopKeys _keys;
    private readonly DrawDumps _dumps;
    private readonly WindowBench? _bench;
    private readonly StartupFrames _startup;
    // This frame saved a screenshot or dumped its draws: it is no measure of a frame.
    private bool _captured;
    private volatile bool _closeRequested;

    public GameWindow(GameSession session)
    {
        _session = session;
        // The automatic player records its own play (the session keeps it).
        if (session.Options.Record != null && !session.Options.Autoplay) _recorder = new ScriptRecorder();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (session.World.VSync) flags |= ConfigFlags.VSyncHint;
        _pacing = new FramePacing(_presenter, session.World.VSync);
        Raylib.SetConfigFlags(flags);
        // The font needs no GL context: it is rasterised on the thread pool while the window and its context open.
        var fontFile = Path.Combine(session.World.Library.ContentRoot, "fonts", "DejaVuSans-Bold.ttf");
        var font = TextDrawer.Prepare(fontFile);
        long waited = Stopwatch.GetTimestamp();
        var art = PaintedArt.Finish();
        if (art.CacheProblem != null) Log.Warning(art.CacheProblem);
        StartupClock.Add("icons waited for", waited);
        long t = Stopwatch.GetTimestamp();
        WindowPlacement.Open(session.Options.Width, session.Options.Height);
        StartupClock.Add("window", t);
        t = Stopwatch.GetTimestamp();
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        WindowPlacement.SetIcon(art.WindowIcon);
        _placement = new WindowPlacement(session.Options.RemembersWindow);
        _placement.Restore();
        Raylib.SetExitKey(KeyboardKey.Null);
        _scene = new SceneRenderer(_drawTimings);
        _sprites = new SpriteTextures(art.Sprites);
        _text = new TextDrawer(font, fontFile);
        _ui = new UiRenderer(_sprites, _text);
        _icons = new IconRenderer(_scene, () => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        _audio = new AudioOut();
        StartupClock.Add("renderer", t);
        _startup = new StartupFrames(session, Stopwatch.GetTimestamp());
        _errors = new ErrorPanel(session.World);
        _keys = new DesktopKeys(session.World, _overlay, _author, _scene, _screenshots);
        _dumps = new DrawDumps(session.Options, _scene, _ui, _text);
        if (session.Options.Bench) _bench = new WindowBench(session, _scene, _drawTimings);
        Gizmos.AddDrawer(new Haunt.Game.AuthorGizmos());
        if (session.Options.Watch) _watcher = new SceneWatcher(session.World);
        // Script screenshots land in the data folder, whatever path the script names.
        session.SaveScreenshot = name => _screenshots.Add(DataFolder.File(Path.GetFileName(name)));
        Log.Info($"Window open: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
    }

    public void Loop()
    {
        long last = Stopwatch.GetTimestamp();
        while (!_session.Finished)
        {
            long frameStart = Stopwatch.GetTimestamp();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread();
            _presenter.PollIfPending();
            if (Raylib.WindowShouldClose() || _closeRequested) { _session.Finish(0, null); break; }
            if (Raylib.IsWindowResized() || Raylib.IsKeyPressed(KeyboardKey.F11)) _placement.Track();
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
                _keys.Handle(ref _watcher);
                _recorder?.Capture(_session.World);
                _session.Frame(dt);
                _audio.Update();
            }
            _saveNotice.Update(dt);

            if (_session.Finished && _session.Options.Screenshot != null) _screenshots.Add(Path.GetFullPath(_session.Options.Screenshot));
            _pacing.Apply(_session.World, _session.Options.Bench);
            Draw(dt);
            _bench?.Count(frameStart, frameBytes, _captured);
        }
        _presenter.ShowPending();
    }

    /// <summary>The window's bench line (a --bench run only; null otherwise).</summary>
    public string? BenchLine() => _bench?.Line();

    private void Draw(float dt)
    {
        var timings = _drawTimings;
        timings.BeginFrame();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var fit = new ViewFit(w, h);
        _sprites.RenderWanted(_icons);
        var recorder = _dumps.Start(_session.World.Time.UnscaledTimeAsDouble, w, h, fit);
        var cam = Haunt.Engine.Rendering.Camera.Main;
        // Culling and walking the interface need no GL, so they run before the last frame (left to fill while this
        // one was simulated) goes on screen.
        if (cam != null) _scene.Prepare(cam, (int)fit.X, (int)(h - fit.Y - fit.Height), (int)MathF.Ceiling(fit.Width), (int)MathF.Ceiling(fit.Height));
        timings.Begin(DrawStage.Interface);
        _ui.Prepare(fit);
        timings.End(DrawStage.Interface);
        timings.Begin(DrawStage.Present);
        _presenter.ShowPending();
        timings.End(DrawStage.Present);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 38, 255));
        if (cam != null)
        {
            var top = SceneRenderer.ToRaylib(cam.Background);
            var bottom = SceneRenderer.ToRaylib(Haunt.Engine.Core.Color.Lerp(cam.Background, Haunt.Engine.Core.Color.White, 0.45f));
            _scene.SetSky(top, bottom);
            recorder?.Background(top, bottom);
            _scene.Draw(w, h);
        }
        // The interface stays inside the 9:16 view: nothing (a shop page sliding in) spills into the bars.
        Raylib.BeginScissorMode((int)fit.X, (int)fit.Y, (int)MathF.Ceiling(fit.Width), (int)MathF.Ceiling(fit.Height));
        timings.Begin(DrawStage.Interface);
        _ui.Draw();
        Raylib.EndScissorMode();
        if (recorder != null) _dumps.Stop();
        _overlay.Draw(_text, dt * 1000.0, _scene, _session.World, h);
        _errors.Draw(_text, fit);
        _saveNotice.Draw(_text, fit);
        _captured = _screenshots.SaveFrame();
        // Recording and writing the draw list is no more part of a measured frame than a screenshot.
        _captured |= recorder != null;
        _author.Draw(_scene, _text, _session.World, fit, w, h);
        timings.End(DrawStage.Interface);
        timings.Begin(DrawStage.Present);
        // Until level 1 has shown, each frame is shown at once: its moment on screen is logged.
        _presenter.EndFrame(mayOverlap: _startup.LevelFullyShown);
        timings.End(DrawStage.Present);
        _overlay.Sample(_session.World.Timings, timings);
        if (!_startup.LevelShown) _startup.Note(_presenter.ShownAt);
        else if (!_startup.LevelFullyShown) _startup.NoteFullyVisible(_presenter.ShownAt);
    }

    /// <summary>Writes the frames the run dumped, when it dumped any.</summary>
    public void SaveDump() => _dumps.Save();

    /// <summary>Ends the loop at the next frame (from any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Writes the recorded input, when the run records it.</summary>
    public void SaveRecording()
    {
        if (_recorder != null && _session.Options.Record is { } path) _recorder.Save(path);
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _placement.Remember();
        _audio.Dispose();
        _sprites.Dispose();
        _text.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
    }
}
