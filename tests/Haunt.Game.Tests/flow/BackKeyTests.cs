/*
 * Drives the Escape key against a self-winning placeholder level and judges the result by which
 * panels are shown and by Time.TimeScale. Level builds the world and optionally taps play;
 * PressEscape then feeds a key press through the engine's process-wide input state. The same press
 * must pause or resume a running level, close an open popup without pausing, and leave a level
 * alone before play or after the win.
 */
using Haunt.Engine.Core;
using Haunt.Game;
using EngineInput = Haunt.Engine.Input.Input;
using Key = Haunt.Engine.Input.Key;

namespace Haunt.Tests.Flow;

/// <summary>Esc goes back: it closes the topmost popup, or pauses and resumes the level being played.</summary>
public class BackKeyTests
{
    /// <summary>
    /// Holds the key down for one step, then releases it and ends the input frame before a second
    /// step. The press is therefore over when this returns, and a second call counts as a new
    /// press, which the pause-then-resume tests depend on.
    /// </summary>
    private static void PressEscape(FlowWorld w)
    {
        EngineInput.SetKey(Key.Escape, true);
        w.T.Step();
        EngineInput.SetKey(Key.Escape, false);
        EngineInput.EndFrame();
        w.T.Step();
    }

    /// <summary>
    /// Loads the level directly, so the hub does not run. With play false the world stays before
    /// the tap to play, with PlayButton still waiting.
    /// </summary>
    private static FlowWorld Level(bool play)
    {
        var w = new FlowWorld();
        w.T.World.LoadSceneNow("test/Placeholder01");
        w.T.Step(2);
        if (play) { w.Tap("PlayButton"); w.T.Step(2); }
        return w;
    }

    [Fact]
    public void Esc_during_play_freezes_the_level_until_pressed_again()
    {
        using var w = Level(play: true);
        PressEscape(w);
        Assert.True(FlowWorld.Shown("PausePanel"));
        Assert.Equal(0f, Time.TimeScale);
        // The level's own timed end waits while paused.
        w.T.StepSeconds(5f);
        Assert.False(FlowWorld.Shown("WinPanel"));

        PressEscape(w);
        Assert.False(FlowWorld.Shown("PausePanel"));
        Assert.Equal(1f, Time.TimeScale);
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 8f);
    }

    [Fact]
    public void The_resume_button_and_leaving_the_scene_both_unfreeze_the_clock()
    {
        using var w = Level(play: true);
        PressEscape(w);
        w.Tap("ResumeButton");
        w.T.Step();
        Assert.Equal((false, 1f), (FlowWorld.Shown("PausePanel"), Time.TimeScale));

        // Pausing again puts the time scale at 0 first, or the check after the load would prove
        // nothing. No step follows the load, so the load itself has to restore the clock.
        PressEscape(w);
        w.T.World.LoadSceneNow("Main");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("ShopButton", "ShopCloseButton")]
    public void Esc_closes_an_open_popup_and_does_not_pause(string open, string shown)
    {
        using var w = Level(play: false);
        w.Tap(open);
        w.T.Step(2);
        Assert.True(FlowWorld.Shown(shown));
        PressEscape(w);
        Assert.False(FlowWorld.Shown(shown));
        Assert.False(FlowWorld.Shown("PausePanel"));
    }

    [Fact]
    public void Esc_before_the_tap_to_play_or_after_the_level_ends_does_not_pause()
    {
        using var w = Level(play: false);
        PressEscape(w);
        Assert.False(FlowWorld.Shown("PausePanel"));
        w.Tap("PlayButton");
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 8f);
        PressEscape(w);
        Assert.False(FlowWorld.Shown("PausePanel"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Settings_opened_during_play_hold_the_level_and_its_steering_until_closed()
    {
        using var w = Level(play: true);
        w.Tap("SettingsButton");
        w.T.Step(2);
        Assert.Equal((0f, false), (Time.TimeScale, EngineInput.MovementEnabled));
        w.T.StepSeconds(5f);
        Assert.False(FlowWorld.Shown("WinPanel"));

        PressEscape(w);
        Assert.False(FlowWorld.Shown("SettingsPanel"));
        Assert.Equal((1f, true), (Time.TimeScale, EngineInput.MovementEnabled));
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 8f);
    }
}
