/*
 * Blends frame and stage times into running averages and draws them as one block of text at the
 * window's top left. The window calls Draw every frame, shown or not, and Sample after the frame
 * is presented, so the stage figures on screen run up to the previous frame. Draw fills one shared
 * character buffer from the front, with a running length passed by reference through the append
 * helpers.
 */
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Haunt.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Haunt.Desktop.Window;

/// <summary>
/// The F3 performance overlay: frame time, draw calls, vertices, physics steps and the time of each frame
/// stage, smoothed and formatted without allocating.
/// </summary>
internal sealed class Overlay
{
    /// <summary>
    /// Reused every frame; all the text of one frame has to fit, since Append throws when it runs
    /// out of room.
    /// </summary>
    private readonly char[] _buffer = new char[1024];
    // The world's stages, then the window's drawing stages.
    private readonly double[] _stageMs = new double[FrameTimings.Count + DrawTimings.Count];
    private double _smoothedMs = 16.7;
    private long _lastSteps;
    private string? _contentRoot;
    private string _contentLine = "";

    public bool Visible { get; set; }

    private const double Smoothing = 0.1;

    /// <summary>Takes in the stage times of a finished frame (the overlay is drawn before the frame is presented).</summary>
    public void Sample(FrameTimings world, DrawTimings drawing)
    {
        Smooth(world.Milliseconds, 0);
        Smooth(drawing.Milliseconds, FrameTimings.Count);
    }

    private void Smooth(ReadOnlySpan<double> stages, int first)
    {
        // Each frame moves the average a tenth of the way to the new value: from 0, a steady 10 ms
        // stage reads 1, then 1.9, then 2.71.
        for (int i = 0; i < stages.Length; i++) _stageMs[first + i] += (stages[i] - _stageMs[first + i]) * Smoothing;
    }

    public void Draw(TextDrawer text, double frameMs, SceneRenderer scene, World world, int windowHeight)
    {
        // The average and the step count are kept up while hidden, so on opening the overlay the
        // step figure covers one frame, not all the hidden time.
        _smoothedMs += (frameMs - _smoothedMs) * Smoothing;
        long physicsSteps = world.PhysicsSteps;
        long stepsThisFrame = physicsSteps - _lastSteps;
        _lastSteps = physicsSteps;
        if (!Visible) return;
        int n = 0;
        Append(ref n, "frame ");
        Number(ref n, _smoothedMs, "0.0");
        Append(ref n, " ms  (");
        Number(ref n, 1000.0 / Math.Max(0.001, _smoothedMs), "0");
        Append(ref n, " fps)\ndraw calls ");
        Number(ref n, scene.DrawCalls, "0");
        Append(ref n, ", vertices ");
        Number(ref n, scene.Vertices, "0");
        Append(ref n, ", culled ");
        Number(ref n, scene.Culled, "0");
        Append(ref n, "\nphysics steps ");
        Number(ref n, stepsThisFrame, "0");
        Append(ref n, " now, ");
        Number(ref n, physicsSteps, "0");
        Append(ref n, " in all\n");
        Append(ref n, ContentLine(world.Library.ContentRoot));
        // The four lines written above; each row of three stages adds one, and the box height
        // follows from the total.
        int lines = 4;
        for (int i = 0; i < _stageMs.Length; i++)
        {
            Append(ref n, (i % 3 == 0) ? "\n" : "  ");
            if (i % 3 == 0) lines++;
            Append(ref n, Haunt.Desktop.Hosting.BenchRecorder.StageName(i));
            Append(ref n, " ");
            Number(ref n, _stageMs[i], "0.00");
        }
        float size = Math.Clamp(windowHeight / 70f, 10f, 22f);
        var box = new Rectangle(8, 8, size * 26f, size * (lines * 1.25f + 0.6f));
        Raylib.DrawRectangleRounded(box, 0.08f, 6, new Color(20, 24, 48, 190));
        text.Draw(_buffer.AsSpan(0, n), new Rectangle(box.X + size * 0.5f, box.Y, box.Width - size, box.Height), size, TextAlign.Left,
            new Color(235, 240, 255, 255), 0f, default);
    }

    /// <summary>The content folder the run plays, its tail when long (made once per folder, not per frame).</summary>
    private string ContentLine(string root)
    {
        // Comparing references costs nothing per frame; an equal string in another instance only
        // rebuilds the line.
        if (!ReferenceEquals(root, _contentRoot))
        {
            _contentRoot = root;
            const int MaxChars = 38;
            // A longer path keeps its last 37 characters behind the ellipsis, 38 in all.
            var shown = root.Length <= MaxChars ? root : "…" + root[^(MaxChars - 1)..];
            _contentLine = "content " + shown;
        }
        return _contentLine;
    }

    private void Append(ref int n, string s)
    {
        s.AsSpan().CopyTo(_buffer.AsSpan(n));
        n += s.Length;
    }

    private void Number(ref int n, double v, string format)
    {
        // Formats straight into the buffer, without a string; a number that does not fit writes
        // nothing and leaves the length unchanged.
        v.TryFormat(_buffer.AsSpan(n), out int written, format, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
    }
}
