using System.Numerics;

namespace Haunt.Engine.UI;

/// <summary>
/// The 9:16 view letterboxed inside a window of any size, and the mapping between window pixels
/// (origin top left, y down) and canvas units (reference 1080×1920, origin bottom left, y up).
/// </summary>
public readonly struct ViewFit
{
    /// <summary>The view's rectangle in window pixels.</summary>
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    public ViewFit(int windowWidth, int windowHeight)
    {
        var reference = CanvasScaler.Reference;
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        Scale = Math.Min(w / reference.X, h / reference.Y);
        Width = reference.X * Scale;
        Height = reference.Y * Scale;
        X = MathF.Floor((w - Width) * 0.5f);
        Y = MathF.Floor((h - Height) * 0.5f);
    }

    public Vector2 ToCanvas(Vector2 window) => new((window.X - X) / Scale, CanvasScaler.Reference.Y - (window.Y - Y) / Scale);
    public Vector2 ToWindow(Vector2 canvas) => new(X + canvas.X * Scale, Y + (CanvasScaler.Reference.Y - canvas.Y) * Scale);
    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
