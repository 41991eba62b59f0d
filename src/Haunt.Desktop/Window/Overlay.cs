using System.Numerics;
using Haunt.Desktop.Rendering;
using Haunt.Engine.UI;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>The F3 performance overlay: frame time, draw calls and physics steps, formatted without allocating.</summary>
internal sealed class Overlay
{
    private readonly char[] _buffer = new char[160];
    private double _smoothedMs = 16.7;
    private long _lastSteps;

    public bool Visible { get; set; }

    public void Draw(TextDrawer text, double frameMs, int drawCalls, long physicsSteps, int windowHeight)
    {
        _smoothedMs += (frameMs - _smoothedMs) * 0.1;
        long stepsThisFrame = physicsSteps - _lastSteps;
        _lastSteps = physicsSteps;
        if (!Visible) return;
        int n = 0;
        Append(ref n, "frame ");
        Number(ref n, _smoothedMs, "0.0");
        Append(ref n, " ms  (");
        Number(ref n, 1000.0 / Math.Max(0.001, _smoothedMs), "0");
        Append(ref n, " fps)\ndraw calls ");
        Number(ref n, drawCalls, "0");
        Append(ref n, "\nphysics steps ");
        Number(ref n, stepsThisFrame, "0");
        Append(ref n, " now, ");
        Number(ref n, physicsSteps, "0");
        Append(ref n, " in all");
        float size = Math.Clamp(windowHeight / 55f, 12f, 28f);
        // On the left, below the middle: clear of the settings button, the gem counter, the title and the banner.
        var box = new Rectangle(8, windowHeight * 0.62f, size * 21f, size * 3.8f);
        Raylib.DrawRectangleRounded(box, 0.15f, 6, new Color(20, 24, 48, 190));
        text.Draw(_buffer.AsSpan(0, n), new Rectangle(box.X + size * 0.5f, box.Y, box.Width - size, box.Height), size, TextAlign.Left,
            new Color(235, 240, 255, 255), 0f, default);
    }

    private void Append(ref int n, string s)
    {
        s.AsSpan().CopyTo(_buffer.AsSpan(n));
        n += s.Length;
    }

    private void Number(ref int n, double v, string format)
    {
        v.TryFormat(_buffer.AsSpan(n), out int written, format, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
    }
}
