using Haunt.Engine.Core;
using Haunt.Engine.UI;
using EngineInput = Haunt.Engine.Input.Input;
using Key = Haunt.Engine.Input.Key;

namespace Haunt.Game;

/// <summary>
/// Esc (or the gamepad's start button) goes back: it presses the first of <see cref="backButtons"/> that is
/// shown (the close buttons of the open panels, topmost first); with no panel open it presses
/// <see cref="pauseButton"/>, which opens the settings over the paused level.
/// </summary>
public sealed class EscapeKey : Behaviour
{
    public List<Button> backButtons = new();
    public Button pauseButton;

    protected override void OnUpdate()
    {
        if (EngineInput.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>What Esc does; also callable from scene events.</summary>
    public void Back()
    {
        for (int i = 0; i < backButtons.Count; i++)
            if (Press(backButtons[i])) return;
        Press(pauseButton);
    }

    private static bool Press(Button b)
    {
        if (b == null || !b.IsActiveAndEnabled || !b.Interactable) return false;
        b.onClick.Invoke();
        return true;
    }
}

/// <summary>Stops game time while its object is shown (the settings panel), and starts it again when hidden.</summary>
public sealed class PauseWhileShown : Behaviour
{
    protected override void OnEnabled() => Time.TimeScale = 0f;

    protected override void OnDisabled() => Time.TimeScale = 1f;
}
