using Haunt.Desktop.Rendering;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Haunt.Desktop.Window;

/// <summary>
/// A small notice at the top of the view, shown once a run when the player's progress cannot be saved (a full
/// disk, a read-only folder): the game goes on, keeps what was earned in memory and tries again at each save.
/// </summary>
public sealed class SaveNotice(Func<string?>? saveProblem = null)
{
    /// <summary>Seconds the notice stays up.</summary>
    public const float ShownSeconds = 6f;
    private readonly Func<string?> _saveProblem = saveProblem ?? (() => Prefs.SaveProblem);
    private string? _line;
    private float _left;
    private bool _told;

    /// <summary>The notice's line while it is up, else null.</summary>
    public string? Shown => _left > 0 ? _line : null;

    /// <summary>Raises the notice the first time a save fails.</summary>
    public void Update(float dt)
    {
        if (_left > 0) _left -= dt;
        var problem = _saveProblem();
        if (problem == null || _told) return;
        _told = true;
        _line = $"Progress cannot be saved: {problem}. The game goes on and tries again.";
        _left = ShownSeconds;
    }

    internal void Draw(TextDrawer text, ViewFit fit)
    {
        if (_left <= 0 || _line == null) return;
        float u = fit.Width / 1080f;
        byte alpha = (byte)(255 * Math.Clamp(_left / 0.5f, 0f, 1f));
        var strip = new Rectangle(fit.X + 60 * u, fit.Y + 40 * u, fit.Width - 120 * u, 150 * u);
        Raylib.DrawRectangleRounded(strip, 0.3f, 8, new Color((byte)40, (byte)30, (byte)36, (byte)(alpha * 0.9f)));
        text.Draw(_line, new Rectangle(strip.X + 40 * u, strip.Y + 20 * u, strip.Width - 80 * u, strip.Height - 40 * u), 38 * u,
            TextAlign.Center, new Color((byte)255, (byte)226, (byte)160, alpha), 0f, default);
    }
}
