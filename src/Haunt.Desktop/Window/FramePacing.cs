using Haunt.Engine.Core;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>
/// Keeps the presenter to the game's frame-rate cap and vertical sync as the world asks for them: no cap while a
/// scene loads, and neither while a bench measures.
/// </summary>
internal sealed class FramePacing
{
    private readonly FramePresenter _presenter;
    private int _targetFps = -1;
    private bool _vsync;

    /// <summary>Pacing for a window opened with vertical sync on or off (<paramref name="vsync"/>).</summary>
    public FramePacing(FramePresenter presenter, bool vsync)
    {
        _presenter = presenter;
        _vsync = vsync;
        presenter.VSync = vsync;
    }

    public void Apply(World world, bool bench)
    {
        if (bench)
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
}
