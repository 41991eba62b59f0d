using System.Diagnostics;
using System.Runtime.InteropServices;
using Haunt.Engine.Core;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>
/// Ends each window frame in place of raylib's EndDrawing: hands the frame's draws to the GPU, shows it, keeps
/// the frame-rate cap and polls the devices for the next frame.
/// </summary>
/// <remarks>
/// A software renderer fills the pixels on its own threads once the draws are flushed. When a frame has no time to
/// spare (uncapped, or slower than the cap) it is flushed but shown only after the next frame's input and
/// simulation have run, so those overlap the filling instead of waiting behind it; the frame reaches the screen
/// later by that much simulation time, well under a frame. A frame with time to spare, or under vertical sync,
/// is shown at once and the cap waits after it, exactly as before.
/// </remarks>
internal sealed unsafe class FramePresenter
{
    // Where raylib keeps its glFlush entry point: filled when the window's GL context is made, so read at use.
    private readonly delegate* unmanaged<void>* _flushSlot;
    private double _periodSeconds;
    private long _lastShown = Stopwatch.GetTimestamp();
    private bool _pending;

    public FramePresenter()
    {
        // raylib loads GL through its own loader and keeps each entry point in an exported variable; glFlush is not
        // part of its API. Where the variable is not exported, frames are simply shown at once.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot))
            _flushSlot = (delegate* unmanaged<void>*)slot;
    }

    /// <summary>Frames a second the cap allows; 0 or less for none.</summary>
    public int TargetFps { set => _periodSeconds = value > 0 ? 1.0 / value : 0; }

    /// <summary>Vertical sync is on: the swap itself waits for the screen, so frames are shown at once.</summary>
    public bool VSync { get; set; }

    /// <summary>When the last frame shown was handed to the screen (a <see cref="Stopwatch"/> timestamp, before any wait of the cap).</summary>
    public long ShownAt { get; private set; }

    /// <summary>A frame was flushed and waits for <see cref="ShowPending"/>.</summary>
    public bool Pending => _pending;

    /// <summary>
    /// Ends the frame whose draws were just made. <paramref name="mayOverlap"/> false shows it at once whatever the
    /// timing (the first frame, whose moment on screen is logged).
    /// </summary>
    public void EndFrame(bool mayOverlap)
    {
        Rlgl.DrawRenderBatchActive();
        double spare = _periodSeconds > 0 ? _periodSeconds - Stopwatch.GetElapsedTime(_lastShown).TotalSeconds : 0;
        var flush = _flushSlot != null ? *_flushSlot : null;
        if (mayOverlap && flush != null && !VSync && spare <= 0)
        {
            flush();
            _pending = true;
            return;
        }
        Show();
        // The swap took its share of the frame too.
        if (_periodSeconds > 0)
        {
            spare = _periodSeconds - Stopwatch.GetElapsedTime(_lastShown).TotalSeconds;
            if (spare > 0) Raylib.WaitTime(spare);
        }
        _lastShown = Stopwatch.GetTimestamp();
        Raylib.PollInputEvents();
    }

    /// <summary>Shows a frame that was left flushed (call once the next frame has been simulated, before it draws).</summary>
    public void ShowPending()
    {
        if (!_pending) return;
        Show();
        _lastShown = Stopwatch.GetTimestamp();
    }

    /// <summary>Reads the devices for a frame whose previous frame was left pending (it was not polled after showing).</summary>
    public void PollIfPending()
    {
        if (_pending) Raylib.PollInputEvents();
    }

    private void Show()
    {
        Raylib.SwapScreenBuffer();
        ShownAt = Stopwatch.GetTimestamp();
        _pending = false;
    }
}
