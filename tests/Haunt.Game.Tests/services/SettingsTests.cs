/*
 * Taps through the settings panel in a booted FlowWorld and checks the stored prefs, the switch
 * graphics and the resulting audio volume. Level creates the world, applies any preparation and
 * boots, so stored values and consent flags are in place when the scene reads them. Sound,
 * vibration, privacy and links are covered first, then the volume buttons and how they combine
 * with the sound switch.
 */
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Services;

/// <summary>The settings panel: stored switches, the sound volume, privacy and links.</summary>
public class SettingsTests
{
    /// <summary>
    /// The callback runs between creating the world and Boot. Any later and the scene would already
    /// have read the prefs or the consent flag.
    /// </summary>
    private static FlowWorld Level(Action before = null)
    {
        var w = new FlowWorld();
        before?.Invoke();
        w.Boot();
        return w;
    }

    /// <summary>
    /// True only if the On graphic is active and the Off graphic is not, so a false result alone
    /// does not prove that Off is showing.
    /// </summary>
    private static bool On(string sw) => FlowWorld.Named(sw + "On").ActiveSelf && !FlowWorld.Named(sw + "Off").ActiveSelf;

    [Fact]
    public void A_first_start_stores_each_default_and_the_sound_switch_sets_the_volume()
    {
        using var w = Level();
        Assert.Equal((1, 1), (w.Pref("Sound"), w.Pref("Vibration")));
        Assert.True(On("soundSwitch"));
        Assert.Equal(1f, AudioSettings.EffectiveVolume);
    }

    [Fact]
    public void A_stored_off_wins_over_the_default()
    {
        using var w = Level(() => Prefs.SetInt("Sound", 0));
        Assert.False(FlowWorld.Named("soundSwitchOn").ActiveSelf);
        Assert.True(FlowWorld.Named("soundSwitchOff").ActiveSelf);
        Assert.Equal(0f, AudioSettings.EffectiveVolume);
    }

    [Fact]
    public void Toggling_stores_each_change_and_two_taps_return_to_the_start()
    {
        using var w = Level();
        w.Tap("SettingsButton");
        Assert.True(FlowWorld.Shown("SettingsPanel"));
        w.Tap("SoundSwitch");
        Assert.Equal((0, 0f), (w.Pref("Sound"), AudioSettings.EffectiveVolume));
        Assert.False(On("soundSwitch"));
        w.Tap("VibrationSwitch");
        Assert.Equal(0, w.Pref("Vibration"));
        Assert.False(On("vibrationSwitch"));
        w.Tap("SoundSwitch");
        Assert.Equal((1, 1f), (w.Pref("Sound"), AudioSettings.EffectiveVolume));
        Assert.True(On("soundSwitch"));
        w.Tap("SettingsCloseButton");
        Assert.False(FlowWorld.Shown("SettingsPanel"));

        // Reloading the prefs checks what was stored and not just what was held in memory: Sound
        // was tapped twice and is back at 1, Vibration once and stays 0.
        Prefs.Reload();
        Assert.Equal((1, 0), (w.Pref("Sound"), w.Pref("Vibration")));
    }

    [Fact]
    public void Privacy_shows_the_consent_screen_and_prompt_where_consent_rules_apply()
    {
        using var w = Level();
        w.Tap("SettingsButton");
        w.Tap("PrivacyButton");
        Assert.True(FlowWorld.Shown("ConsentPanel"));
        Assert.Equal(2, PublisherKit.LastConsentPrompt);
        w.Tap("ConsentAcceptButton");
        Assert.False(FlowWorld.Shown("ConsentPanel"));
    }

    [Fact]
    public void Where_consent_rules_do_not_apply_the_privacy_button_stays_hidden()
    {
        using var w = Level(() => PublisherKit.ConsentApplies = false);
        w.Tap("SettingsButton");
        Assert.False(FlowWorld.Shown("PrivacyButton"));
    }

    [Fact]
    public void Links_open_only_web_addresses_and_unknown_switches_are_logged()
    {
        using var w = Level();
        var opened = new List<string>();
        // The opener is static. It is swapped for a list that records addresses, so nothing is
        // really opened, and put back in finally for later tests.
        var before = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            var settings = World.Current.FindFirst<SettingsController>();
            w.Tap("SettingsButton");
            w.Tap("TermsButton");
            // Neither the file nor the javascript address may reach the opener, so the list holds
            // just the terms page.
            settings.OpenLink("file:///etc/passwd");
            settings.OpenLink("javascript:alert(1)");
            Assert.Equal(["https://haunt-game.example/terms"], opened);
            // No switch has the id 7, and the controller answers with the log line "id yok".
            settings.ChangeSettings(7);
            Assert.True(w.Logged("id yok"));
        }
        finally { Application.UrlOpener = before; }
    }
}

public class VolumeTests
{
    [Fact]
    public void The_volume_buttons_step_the_master_volume_in_tenths_within_0_and_1_keep_it_and_the_sound_switch_still_mutes()
    {
        using var w = new FlowWorld();
        // The level is stored as a whole number of tenths, so 8 becomes a master volume of 0.8. It
        // must be set before Boot to be read at scene start.
        Prefs.SetInt(VolumeControl.PrefsKey, 8);
        w.Boot();
        Assert.Equal(0.8f, AudioSettings.MasterVolume, 3);     // the stored level, from the start of the scene
        w.Tap("SettingsButton");
        // Three steps up from 8 give 9, 10 and 10 again: the third tap stops at the upper limit.
        for (int i = 0; i < 3; i++) w.Tap("VolumeUpButton");
        Assert.Equal((1f, 10), (AudioSettings.MasterVolume, w.Pref(VolumeControl.PrefsKey)));
        // Ten taps bring 10 down to 0, and the last two must leave it there and not store a
        // negative level.
        for (int i = 0; i < 12; i++) w.Tap("VolumeDownButton");
        Assert.Equal((0f, 0), (AudioSettings.MasterVolume, w.Pref(VolumeControl.PrefsKey)));
        w.Tap("VolumeUpButton");
        Assert.Equal(0.1f, FlowWorld.Named("volumeFill").GetComponent<Haunt.Engine.UI.Image>().FillAmount, 3);
        w.Tap("SoundSwitch");
        // Muting drops the effective volume to 0 but leaves the master at 0.1, so the chosen level
        // is still there when sound is switched on again.
        Assert.Equal((0f, 0.1f), (AudioSettings.EffectiveVolume, AudioSettings.MasterVolume));
    }
}
