using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The screen's edges glowing red in time with a body's last ticks, so its end is seen without looking at
/// the ring. Sits on a full-screen image of the level's interface; the countdown warning drives it.
/// </summary>
public sealed class CountdownVignette : Behaviour
{
    public Image image;
    /// <summary>Opacity of the edges at the top of a beat, growing toward the end.</summary>
    public float strength = 0.55f;

    protected override void OnCreate()
    {
        image ??= GetComponent<Image>();
        Show(0f);
    }

    /// <summary>Shows the edges at <paramref name="amount"/> (0 to 1) of full strength; 0 hides them.</summary>
    public void Show(float amount)
    {
        if (image == null) return;
        var c = image.Color;
        float a = Math.Clamp(amount, 0f, 1f) * strength;
        if (a == c.A && image.Enabled == a > 0f) return;
        image.Color = new Color(c.R, c.G, c.B, a);
        image.Enabled = a > 0f;
    }
}
