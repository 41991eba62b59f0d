using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The back key (Esc, a gamepad's start): closes the topmost open popup by pressing its close button; with
/// none open during play it pauses the level behind a panel, and a second press resumes.
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>Names of the buttons that close a popup, topmost first; the first one shown is pressed.</summary>
    public List<string> backButtons = new()
    {
        "ReviewLaterButton", "ConsentCloseButton", "RandomPanelCloseButton", "ShopCloseButton",
        "SettingsCloseButton", "VipCloseButton", "GiftMissButton",
    };
    /// <summary>Shown while the level is paused.</summary>
    public GameObject pausePanel;
    /// <summary>The level's touch controls: the level can pause only while they are on (the level is played).</summary>
    public Canvas playing;

    private bool _paused;

    public bool Paused => _paused;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>Goes back one step: resume, close the topmost popup, or pause.</summary>
    public void Back()
    {
        if (_paused) { Resume(); return; }
        for (int i = 0; i < backButtons.Count; i++)
        {
            var button = GameObject.Find(backButtons[i])?.GetComponent<Button>();
            if (button == null || !button.IsActiveAndEnabled || !button.Interactable) continue;
            button.OnPointerClick(default);
            return;
        }
        if (playing != null && playing.IsActiveAndEnabled) Pause();
    }

    public void Pause()
    {
        if (_paused || pausePanel == null) return;
        _paused = true;
        Time.TimeScale = 0f;
        pausePanel.SetActive(true);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Time.TimeScale = 1f;
        pausePanel?.SetActive(false);
    }

    // The clock outlives the scene: never leave the next one frozen.
    protected override void OnDestroyed()
    {
        if (_paused) Time.TimeScale = 1f;
    }
}
