/*
 * Plays the game through a FlowWorld and checks where each way out of a level leads and what it
 * does to the counters. A test plants its counters in Prefs before Boot, because the hub reads
 * them on the way to the first level; it then wins, loses or taps a button and steps until the
 * next scene is on. Progress lives in two places, LevelController's static fields and Prefs, and
 * they are checked separately since they do not move together in every case. Analytics lines and
 * ad placements show what was reported.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>The level road end to end on the placeholder levels: start, tap, win or loss, and every exit.</summary>
public class LevelFlowTests
{
    private const string Level1 = "test/Placeholder01", Level2 = "test/Placeholder02";

    [Fact]
    public void A_first_run_reads_level_1_writes_no_counter_and_a_win_stores_and_reports_the_next()
    {
        using var w = new FlowWorld();
        w.Boot();
        Assert.Equal(Level1, w.SceneName);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        // Reading level 1 from an empty store must not write the default back; the win further
        // down is what first stores the counters.
        foreach (var key in new[] { "LevelIndex", "CurrentLevelIndex", "LastLevel", "CurrentLevel" }) Assert.False(Prefs.HasKey(key));
        Assert.Equal("LEVEL 1", FlowWorld.Named("LevelTitle").GetComponent<Haunt.Engine.UI.Text>().Value);

        w.Win();

        Assert.Equal(2, w.Pref("LevelIndex"));
        Assert.Equal(2, w.Pref("CurrentLevelIndex"));
        Assert.Equal(1, w.Pref("LastLevel"));
        Assert.Equal(100, w.Pref("diamondCount"));
        // The counter counts up as the won gems fly into it.
        w.T.StepUntil(() => FlowWorld.Named("gemCount").GetComponent<Haunt.Engine.UI.Text>().Value == "100", 6f);
        Assert.Equal(["level001"], w.Progression("start"));
        // The completion carries the number the win has moved on to, so winning level 1 reports
        // level002 although the start was reported as level001.
        Assert.Equal(["level002"], w.Progression("complete"));
        var kit = w.Analytics("kit").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("LevelStarted", kit);
        Assert.Contains("LevelComplete", kit);
        Assert.False(FlowWorld.Shown("TouchControls"));

        w.Tap("NextButton");
        w.UntilScene(Level2);
        Assert.Equal("LEVEL 2", FlowWorld.Named("LevelTitle").GetComponent<Haunt.Engine.UI.Text>().Value);
        Assert.Equal(1, LevelController.lastLevel);
    }

    public enum Exit { Loss, Retry, Skip, Replay }

    // Counters after the exit (level number, list position, last level) and the level the hub loads next.
    [Theory]
    [InlineData(Exit.Loss, 4, 4, 3, null)]
    [InlineData(Exit.Retry, 4, 4, 3, "test/Placeholder04")]
    [InlineData(Exit.Skip, 5, 5, 4, "test/Placeholder05")]
    public void Exits_of_a_lost_level_move_the_counters_as_the_table_says(Exit exit, int level, int position, int last, string next)
    {
        using var w = new FlowWorld();
        // level 4: level 3 would put the rating prompt over the panel
        Prefs.SetInt("LevelIndex", 4);
        Prefs.SetInt("CurrentLevelIndex", 4);
        Prefs.SetInt("LastLevel", 3);
        w.Boot();
        // the placeholder level wins by itself once played, so the loss comes before the tap
        w.Controller.GameOver();
        w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
        Assert.True(FlowWorld.Shown("FailPanel"));
        Assert.Equal(["level004"], w.Progression("fail"));

        switch (exit)
        {
            case Exit.Retry: w.Tap("RetryButton"); break;
            case Exit.Skip: w.Tap("SkipButton"); w.WatchVideo(); break;
        }
        w.T.Step();
        // A plain loss taps nothing and names no next level; ten frames show that the counters do
        // not move by themselves.
        if (next != null) w.UntilScene(next); else w.T.Step(10);

        Assert.Equal(level, LevelController.levelIndex);
        Assert.Equal(position, LevelController.currentLevelIndex);
        Assert.Equal(level, w.Pref("LevelIndex"));
        Assert.Equal(position, w.Pref("CurrentLevelIndex"));
        Assert.False(LevelController.restarted);
        Assert.Equal(last, LevelController.lastLevel);
        // The stored value does not follow the one in memory here: after a skip lastLevel is
        // already 4 while Prefs still holds 3.
        Assert.Equal(3, w.Pref("LastLevel"));
    }

    // The pause panel's restart is the fail panel's retry, and the hub's pass of a retry is one frame.
    [Theory]
    [InlineData("RestartButton")]
    [InlineData("RetryButton")]
    public void A_restart_from_the_pause_panel_or_a_retry_is_back_in_the_same_level_two_frames_later(string button)
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 4);
        Prefs.SetInt("CurrentLevelIndex", 4);
        w.Boot();
        if (button == "RestartButton")
        {
            w.Tap("PlayButton");
            w.T.Step(2);
            World.Current.FindFirst<BackKey>().Pause();
        }
        else
        {
            // the placeholder level wins by itself once played, so the loss comes before the tap
            w.Controller.GameOver();
            w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
        }
        // Kept to compare objects later: the reloaded level has the same name, so only a different
        // Scene instance proves that it was left.
        var left = SceneManager.ActiveScene;
        w.Tap(button);
        // Stepped singly, not with UntilScene, because the frame count is under test: one step to
        // the hub, one more to the level.
        w.T.Step();
        Assert.Equal("Main", w.SceneName);
        w.T.Step();
        Assert.Equal("test/Placeholder04", w.SceneName);
        Assert.NotSame(left, SceneManager.ActiveScene);
        // A pause must not carry over into the reloaded level, so time has to run at full speed
        // again.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(LevelController.restarted);
        Assert.Equal((4, 4), (LevelController.levelIndex, LevelController.currentLevelIndex));
        // One report for the whole restart, although it passes through two scene loads.
        Assert.Single(w.Analytics("kit"), e => e.GetProperty("name").GetString() == "LevelRestart");
        Assert.True(FlowWorld.Shown("PlayButton"));
    }

    [Fact]
    public void Replay_after_a_win_restores_the_counters_and_reloads_the_same_level()
    {
        using var w = new FlowWorld();
        w.Boot();
        w.Win();
        // Subscribed only after the win, so the list holds the replay's loads and not those of the
        // boot.
        var loads = new List<string>();
        w.T.World.SceneLoaded += scene => loads.Add(scene.Name);
        w.Tap("ReplayButton");
        w.WatchVideo();
        w.T.Step();
        w.UntilScene(Level1);
        // The level is already the active scene: only the loads show that it really started again.
        Assert.Equal(["Main", Level1], loads);
        Assert.False(FlowWorld.Shown("WinPanel"));
        // The win had moved both counters to 2; the replay takes them back to 1, in memory and in
        // the store.
        Assert.Equal((1, 1), (LevelController.levelIndex, LevelController.currentLevelIndex));
        Assert.Equal((1, 1), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex")));
        // The space at the end belongs to the placement name as reported; trimming it on one side
        // only would break the match.
        Assert.Contains("replay_level_rv ", w.AdEventPlacements());
        Assert.Equal("LEVEL 1", FlowWorld.Named("LevelTitle").GetComponent<Haunt.Engine.UI.Text>().Value);
    }

    [Theory]
    [InlineData(0, 200)] // no multiplier chosen: the default 2
    [InlineData(3, 300)]
    [InlineData(4, 400)]
    public void The_multiplier_reward_pays_the_rest_of_the_multiplied_win_and_leaves_the_level_like_next(int mul, int gems)
    {
        using var w = new FlowWorld();
        w.Boot();
        w.Win();
        // Shows the video without going through ShowMultiplierRV, so that no multiplier is set.
        // The win itself has already paid 100, so the default 2 adds 100 for a total of 200, and a
        // 3 adds 200 for 300.
        if (mul == 0) PublisherKit.ShowRewardedVideo(w.Controller._MultiplierRequest, -1);
        else w.Controller.ShowMultiplierRV(mul);
        w.WatchVideo();
        w.UntilScene(Level2);
        Assert.Equal((2, 2, 1), (LevelController.levelIndex, LevelController.currentLevelIndex, LevelController.lastLevel));
        Assert.Equal(["x3_multiplier "], w.AdEventPlacements());
        Assert.Equal(gems, w.Pref("diamondCount"));
    }

    [Fact]
    public void Claiming_on_the_win_panel_meter_pays_its_multiplier_through_the_video()
    {
        using var w = new FlowWorld();
        w.Boot();
        w.Win();
        w.T.StepSeconds(0.7f);
        var meter = World.Current.FindFirst<Multiplier_Meter>();
        w.Tap("ClaimButton");
        // Read after the tap and before the video, to hold the multiplier that was claimed: the
        // total must be that number times the 100 of a win, so 3 gives 300.
        int chosen = meter.Multiplier;
        w.WatchVideo();
        Assert.Equal(chosen * 100, w.Pref("diamondCount"));
        w.T.Step();
        w.UntilScene(Level2);
    }

    [Theory]
    [InlineData(3, "Chest")]
    [InlineData(2, "Main")]
    public void Next_goes_to_the_chest_room_with_exactly_three_keys(int keys, string scene)
    {
        using var w = new FlowWorld();
        w.Boot();
        w.Win();
        // Set between the win and the tap on Next, so that the choice of scene rests on this count
        // alone.
        Prefs.SetInt("Keys", keys);
        w.Tap("NextButton");
        w.T.Step();
        Assert.Equal(scene, w.SceneName);
        if (scene != "Chest") return;
        w.T.Step();
        for (int i = 0; i < 3; i++) w.Tap("Chest" + i);
        // The wait comes before the tap because Tap fails the test when its button is not shown.
        w.T.StepSeconds(2.1f);
        w.Tap("NoThanksButton");
        w.UntilScene(Level2);
        Assert.Equal(0, w.Pref("Keys"));
    }

    [Theory]
    [InlineData(-1)] // never stored
    [InlineData(4)]
    public void At_the_wrap_the_hub_stores_9_as_the_last_level_whatever_was_stored_before(int stored)
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 12);
        // Position 10 lies one past the nine regular levels. The hub falls back to level 9 and
        // writes 9 as the last level, over a stored 4 as well as over a missing key.
        Prefs.SetInt("CurrentLevelIndex", 10);
        if (stored >= 0) Prefs.SetInt("LastLevel", stored);
        w.Boot();
        Assert.Equal("test/Placeholder09", w.SceneName);
        Assert.Equal(9, w.Pref("LastLevel"));
        Assert.Equal(9, LevelController.lastLevel);
    }

    [Fact]
    public void Past_the_last_regular_level_the_hub_stores_9_and_keeps_counting_level_numbers()
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 14);
        Prefs.SetInt("CurrentLevelIndex", 10);
        Prefs.SetInt("LastLevel", 9);
        w.Boot();
        Assert.Equal("test/Placeholder09", w.SceneName);
        // Only the list position is pulled back, from 10 to 9; the level number stays 14 and is
        // what the title shows.
        Assert.Equal((9, 9, 9), (w.Pref("CurrentLevel"), w.Pref("CurrentLevelIndex"), w.Pref("LastLevel")));
        Assert.Equal(14, LevelController.levelIndex);
        Assert.Equal("LEVEL 14", FlowWorld.Named("LevelTitle").GetComponent<Haunt.Engine.UI.Text>().Value);
    }

    [Fact]
    public void Play_turns_the_touch_controls_on_and_the_move_hint_goes_at_the_first_steer()
    {
        using var w = new FlowWorld();
        w.Boot();
        var controls = FlowWorld.Named("TouchControls").GetComponent<Haunt.Engine.UI.Canvas>();
        Assert.False(controls.Enabled);
        w.Tap("PlayButton");
        Assert.True(controls.Enabled);
        Assert.False(FlowWorld.Shown("PlayButton"));
        // Five frames without steering show that the hint waits for input and does not go with the
        // tap on play.
        w.T.Step(5);
        Assert.True(FlowWorld.Shown("MoveHint"));
        Haunt.Engine.Input.Input.SetAxis("Vertical", 1f);
        // The axis is static state, so it is reset even when the step throws; otherwise a held
        // axis would leak into later tests.
        try { w.T.Step(); }
        finally { Haunt.Engine.Input.Input.Reset(); }
        Assert.False(FlowWorld.Shown("MoveHint"));
    }

    [Fact]
    public void SetEvent_runs_each_action_after_its_own_delay_even_when_another_follows()
    {
        using var w = new FlowWorld();
        w.Boot();
        var ran = new List<(string, float)>();
        var lc = w.Controller;
        float t0 = Time.TimeSinceStart;
        lc.SetEvent(() => ran.Add(("a", Time.TimeSinceStart - t0)), 3f);
        lc.SetEvent(() => ran.Add(("b", Time.TimeSinceStart - t0)), 0.3f);
        // The later call has the shorter delay: at 2.9 s only b may have run, and a must still
        // come, at 3 s. A single timer shared by both would lose or shift one of them.
        w.T.StepSeconds(2.9f);
        Assert.Equal(["b"], ran.Select(r => r.Item1));
        w.T.StepSeconds(0.2f);
        Assert.Equal(["b", "a"], ran.Select(r => r.Item1));
        // Never early, and at most 0.025 s late, which is one and a half frames at 60 a second.
        Assert.InRange(ran[1].Item2, 3f, 3f + 1.5f / 60f);
    }

    /// <summary>
    /// Three digits are a minimum width, not a limit: 1000 keeps all four. An empty source gets no
    /// zeros at all and leaves the bare prefix.
    /// </summary>
    [Theory]
    [InlineData("5", "level005")]
    [InlineData("10", "level010")]
    [InlineData("123", "level123")]
    [InlineData("1000", "level1000")]
    [InlineData("", "level")]
    public void Progression_names_pad_the_level_number_to_three_digits(string source, string name) =>
        Assert.Equal(name, LevelController.EventText(source));

    [Fact]
    public void The_loading_bar_never_shows_90_to_99_and_ends_full()
    {
        using var w = new FlowWorld();
        // Boot would step all the way into the level, so its start is repeated here to sample the
        // bar after each frame.
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        var text = FlowWorld.Named("loadingText").GetComponent<Haunt.Engine.UI.Text>();
        var fill = FlowWorld.Named("loadingFill").GetComponent<Haunt.Engine.UI.Image>();
        var seen = new List<string>();
        float lastFill = 0;
        while (w.SceneName == "Main")
        {
            w.T.Step();
            // The step may just have left the hub, so the scene is checked again and only values
            // from frames still in it are kept.
            if (w.SceneName == "Main") { seen.Add(text.Value); lastFill = fill.FillAmount; }
        }
        Assert.Equal("%100", seen[^1]);
        Assert.Equal(1f, lastFill);
        // Matches a percent sign and two digits starting with 9, so %90 to %99; %9 is too short
        // and %100 too long to be caught.
        Assert.DoesNotContain(seen, s => s.Length == 3 && s[1] == '9');
        Assert.Contains("%30", seen);
    }

    [Fact]
    public void The_level_start_asks_for_a_review_only_at_level_number_3()
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 2);
        Prefs.SetInt("CurrentLevelIndex", 2);
        w.Boot();
        w.T.StepSeconds(1f);
        Assert.Null(GameObject.Find("ReviewDialog"));
        w.Win();
        w.Tap("NextButton");
        w.UntilScene("test/Placeholder03");
        // The prompt is due about half a second into the level: absent at 0.45 s, there by 0.55 s.
        w.T.StepSeconds(0.45f);
        Assert.Null(GameObject.Find("ReviewDialog"));
        w.T.StepSeconds(0.1f);
        Assert.NotNull(GameObject.Find("ReviewDialog"));
        w.Tap("PlayButton"); // the prompt leaves the rest of the screen to the player
        w.Tap("ReviewStar5");
        w.T.Step();
        Assert.Null(GameObject.Find("ReviewDialog"));
        Assert.True(w.Logged("Review: rated 5 stars"));
    }
}
