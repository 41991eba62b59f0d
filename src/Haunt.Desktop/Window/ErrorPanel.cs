using System.Numerics;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Haunt.Desktop.Window;

/// <summary>
/// Shown over the game when a scene could not be loaded: the problem in one line (file, object, field)
/// and a button back to the hub; when the hub itself is broken, the button quits.
/// </summary>
internal sealed class ErrorPanel
{
    private readonly World _world;
    private string? _line;
    private bool _hubBroken;

    public ErrorPanel(World world) { _world = world; }

    /// <summary>True while the panel is up; the world is paused meanwhile.</summary>
    public bool Shown => _world.LoadError != null;

    /// <summary>Handles a click on the button; true when the player asked to quit.</summary>
    public bool Update(ViewFit fit)
    {
        if (!Shown) return false;
        _line = _world.LoadError;
        if (!Raylib.IsMouseButtonReleased(MouseButton.Left) && !Raylib.IsKeyPressed(KeyboardKey.Enter)) return false;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && !Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), Button(fit))) return false;
        if (_hubBroken) return true;
        _world.ClearLoadError();
        try { _world.LoadSceneNow("Main"); }
        catch (Exception e) when (e is SceneFileException or SceneNotFoundException)
        {
            _hubBroken = true;
            _world.ReportLoadFailure(e);
        }
        return false;
    }

    public void Draw(TextDrawer text, ViewFit fit)
    {
        if (!Shown || _line == null) return;
        Raylib.DrawRectangle((int)fit.X, (int)fit.Y, (int)MathF.Ceiling(fit.Width), (int)MathF.Ceiling(fit.Height), new Color(10, 12, 24, 215));
        float u = fit.Width / 1080f;
        var card = new Rectangle(fit.X + 60 * u, fit.Y + fit.Height * 0.28f, fit.Width - 120 * u, fit.Height * 0.42f);
        Raylib.DrawRectangleRounded(card, 0.08f, 8, new Color(250, 246, 240, 255));
        text.Draw("Something in this level is broken", new Rectangle(card.X, card.Y + 40 * u, card.Width, 90 * u), 58 * u,
            TextAlign.Center, new Color(200, 60, 70, 255), 0f, default);
        text.Draw(_line, new Rectangle(card.X + 50 * u, card.Y + 150 * u, card.Width - 100 * u, card.Height - 340 * u), 36 * u,
            TextAlign.Left, new Color(40, 44, 60, 255), 0f, default);
        var button = Button(fit);
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
        Raylib.DrawRectangleRounded(button, 0.4f, 8, hover ? new Color(90, 170, 255, 255) : new Color(60, 140, 235, 255));
        text.Draw(_hubBroken ? "Quit" : "Back to the hub", button, 52 * u, TextAlign.Center, new Color(255, 255, 255, 255), 0f, default);
    }

    private static Rectangle Button(ViewFit fit)
    {
        float u = fit.Width / 1080f;
        float w = 560 * u, h = 130 * u;
        return new Rectangle(fit.X + (fit.Width - w) * 0.5f, fit.Y + fit.Height * 0.7f - h - 40 * u, w, h);
    }
}
