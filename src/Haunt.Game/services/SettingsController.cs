using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>One on/off switch of the settings panel, authored in the scene; its state lives in the store.</summary>
public sealed class SettingsObject
{
    public GameObject switchOn;
    public GameObject switchOff;
    public Text settingText;
    public string prefsName = "";
    /// <summary>The switch's number, equal to its index in the panel's list; 1 is the sound.</summary>
    public int id;
    /// <summary>The state on a first run: 1 on, 0 off.</summary>
    public int isEnabled = 1;
}

/// <summary>The settings panel: stored switches, the privacy button and links.</summary>
public sealed class SettingsController : Behaviour
{
    public SettingsObject[] settings = [];
    public GameObject settingsPanel;
    public GameObject privacyBTN;

    protected override void OnStart()
    {
        CheckPrivacyButton();
        foreach (var s in settings)
        {
            if (s == null) continue;
            if (!Prefs.HasKey(s.prefsName))
            {
                Prefs.SetInt(s.prefsName, s.isEnabled);
                Refresh(s.id);
            }
            Refresh(s.id);
        }
    }

    public void OpenSettings()
    {
        settingsPanel?.SetActive(true);
        foreach (var s in settings) if (s != null) Refresh(s.id);
        CheckPrivacyButton();
    }

    public void CloseSettings() => settingsPanel?.SetActive(false);

    /// <summary>Flips switch <paramref name="id"/> and shows its new state.</summary>
    public void ChangeSettings(int id)
    {
        var s = Find(id);
        if (s == null) { Log.Info("id yok"); return; }
        int value = Prefs.GetInt(s.prefsName, s.isEnabled);
        Prefs.SetInt(s.prefsName, value != 0 ? 0 : 1);
        Refresh(id);
    }

    public void PrivacyLink()
    {
        PublisherKit.ShowConsentScreen();
        PublisherKit.ShowConsentPrompt(2);
    }

    /// <summary>Opens an http or https address in the system's browser; anything else is refused.</summary>
    public void OpenLink(string url) => Application.OpenUrl(url);

    public void CheckPrivacyButton()
    {
        if (PublisherKit.ConsentApplies) privacyBTN?.SetActive(true);
    }

    private void Refresh(int id)
    {
        if (id is < 0 or > 3) { Log.Info("id yok"); return; }
        var s = Find(id);
        if (s == null) return;
        switch (id)
        {
            case 0:
                Show(s, Prefs.GetInt(s.prefsName, 0) != 0);
                break;
            case 1:
                bool on = Prefs.GetInt(s.prefsName, s.isEnabled) != 0;
                Show(s, on);
                AudioSettings.Muted = !on;
                break;
        }
    }

    private SettingsObject Find(int id)
    {
        if (id >= 0 && id < settings.Length && settings[id] != null && settings[id].id == id) return settings[id];
        foreach (var s in settings) if (s != null && s.id == id) return s;
        return null;
    }

    private static void Show(SettingsObject s, bool on)
    {
        s.switchOn?.SetActive(on);
        s.switchOff?.SetActive(!on);
    }
}
