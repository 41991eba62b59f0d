using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The back key (Esc, a gamepad's start): closes the topmost open popup by pressing its close button; with
/// none open during play it pauses the level behind a panel, and a second press resumes. Popups opened during
/// play (the settings) hold the level's clock too, so nothing happens behind them.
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
    /// <summary>Popups that hold the level while they are open during play.</summary>
    public List<GameObject> holdWhileShown = new();

    private bool _paused, _held;

    public bool Paused => _paused;
    private bool Playing => playing != null && playing.IsActiveAndEnabled;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
        bool hold = Playing && AnyShown();
        if (hold != _held) { _held = hold; ApplyClock(); }
    }

    private bool AnyShown()
    {
        for (int i = 0; i < holdWhileShown.Count; i++)
            if (holdWhileShown[i] != null && holdWhileShown[i].ActiveInHierarchy) return true;
        return false;
    }

    private void ApplyClock() => Time.TimeScale = _paused || _held ? 0f : 1f;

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
        if (Playing) Pause();
    }

    public void Pause()
    {
        if (_paused || pausePanel == null) return;
        _paused = true;
        ApplyClock();
        pausePanel.SetActive(true);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        ApplyClock();
        pausePanel?.SetActive(false);
    }

    // The clock outlives the scene: never leave the next one frozen.
    protected override void OnDestroyed()
    {
        if (_paused || _held) Time.TimeScale = 1f;
    }
}
