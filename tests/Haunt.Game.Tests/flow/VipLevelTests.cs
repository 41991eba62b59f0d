/*
 * Plays whole levels through the user interface to check how VIP levels are inserted, offered,
 * replayed, retried and marked as played. Two counters run through the tests: LevelIndex is the
 * number shown to the player, CurrentLevelIndex the position in the list of regular levels, and a
 * VIP level moves them differently by route. The tests write both prefs before booting, then drive
 * the game with Win, Lose, Next and WatchThen, which step frames until a panel, an ad or a scene
 * change is done. The remote value "viplevel" set to 1 switches from tied VIP levels to offered
 * ones.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>Both ways VIP levels reach the player: tied to a level number, or offered for a video.</summary>
public class VipLevelTests
{
    private const string Vip = FlowWorld.Vip;

    /// <summary>
    /// Starts the loaded level and lets it run until it is won. The ad after the win has to be over
    /// before a caller taps a button on the panel.
    /// </summary>
    private static void Win(FlowWorld w)
    {
        w.Tap("PlayButton");
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 10f);
        w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
    }

    private static void Next(FlowWorld w, string scene)
    {
        w.Tap("NextButton");
        // One frame lets the tap's scene change get under way before the target scene is waited
        // for.
        w.T.Step();
        w.UntilScene(scene);
    }

    private static string Title => FlowWorld.Named("LevelTitle").GetComponent<Text>().Value;

    [Fact]
    public void Tied_to_a_level_number_the_vip_level_follows_that_level_and_takes_a_number_but_no_list_position()
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 7);
        Prefs.SetInt("CurrentLevelIndex", 7);
        // The boot is done by hand here so that the hub's list can be changed after Main has
        // loaded and before the hub moves on to the level.
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        // a second VIP level on the same number is never the one inserted
        var hub = World.Current.FindFirst<MainController>();
        hub.vipLevels.Add(new MainController.VipLevel { sceneName = "OTHER", sceneIndex = 11, prevIndex = 7 });
        w.UntilScene("test/Placeholder07");
        Assert.True(MainController.isNextLevelVip);
        // Both entries have prevIndex 7; the earlier one in the list, with sceneIndex 10, is taken
        // and not the added 11.
        Assert.Equal(10, MainController.nextLevelIndex);

        Win(w);
        // The win raises the number to 8 but holds the position at 7, because the VIP level comes
        // in between.
        Assert.Equal((8, 7), (LevelController.levelIndex, LevelController.currentLevelIndex));
        Next(w, Vip);
        Assert.False(MainController.isNextLevelVip);
        Assert.Equal("LEVEL 8", Title);

        Win(w);
        // Winning the VIP level raises both, so list position 8 is played as number 9.
        Assert.Equal((9, 8), (LevelController.levelIndex, LevelController.currentLevelIndex));
        Next(w, "test/Placeholder08");
        Assert.Equal("LEVEL 9", Title);
        // The tied route leaves no played mark; only a VIP level taken from the offer gets one.
        Assert.False(Prefs.HasKey("VipLevel10"));
    }

    /// <summary>
    /// Ends the level by calling the controller directly, then waits out the ad so that the lose
    /// panel's buttons can be tapped.
    /// </summary>
    private static void Lose(FlowWorld w)
    {
        w.Controller.GameOver();
        w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
    }

    private static void WatchThen(FlowWorld w, string scene)
    {
        w.WatchVideo();
        w.T.Step();
        w.UntilScene(scene);
    }

    public enum Exit { Replay, Skip }

    // Level 7 comes before the VIP level tied to number 7: a replay plays level 7 again under its number,
    // a skip moves on to the VIP level; either way the VIP level is number 8 and list position 8 is number 9.
    [Theory]
    [InlineData(Exit.Replay)]
    [InlineData(Exit.Skip)]
    public void Leaving_the_level_before_a_tied_vip_level_by_video_keeps_the_vip_level_and_the_next_position(Exit exit)
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 7);
        Prefs.SetInt("CurrentLevelIndex", 7);
        w.Boot();
        Assert.True(MainController.isNextLevelVip);
        if (exit == Exit.Replay)
        {
            Win(w);
            w.Tap("ReplayButton");
            WatchThen(w, "test/Placeholder07");
            // The win had already moved the number to 8; the replay must take it back in the
            // static fields and in the prefs alike, or level 7 would run as LEVEL 8.
            Assert.Equal((7, 7), (LevelController.levelIndex, LevelController.currentLevelIndex));
            Assert.Equal((7, 7), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex")));
            Assert.Equal("LEVEL 7", Title);
            Win(w);
            Next(w, Vip);
        }
        else
        {
            Lose(w);
            w.Tap("SkipButton");
            WatchThen(w, Vip);
        }
        Assert.Equal("LEVEL 8", Title);
        // Both exits must meet here with the same counters, as a plain win of level 7 would leave
        // them.
        Assert.Equal((8, 7), (LevelController.levelIndex, LevelController.currentLevelIndex));
        Win(w);
        Next(w, "test/Placeholder08");
        Assert.Equal("LEVEL 9", Title);
    }

    /// <summary>Plays into the VIP level: tied to number 7, or taken from the offer at number 5.</summary>
    private static void ReachVip(FlowWorld w, bool offered)
    {
        Prefs.SetInt("LevelIndex", offered ? 4 : 7);
        Prefs.SetInt("CurrentLevelIndex", offered ? 4 : 7);
        w.Boot();
        // The remote value must be in before level 4 is won, since it decides whether the next
        // level makes the offer.
        if (offered) w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 3f);
        Win(w);
        if (!offered) { Next(w, Vip); return; }
        Next(w, "test/Placeholder05");
        w.Tap("VipButton");
        WatchThen(w, Vip);
    }

    // (number, list position) when the VIP level starts, and the next regular level after its win.
    [Theory]
    [InlineData(false, 8, 7, "test/Placeholder08", "LEVEL 9")]
    [InlineData(true, 5, 5, "test/Placeholder06", "LEVEL 5")]
    public void A_vip_level_offers_no_replay_and_a_replay_or_retry_reopens_it_without_moving_the_counters(
        bool offered, int number, int position, string after, string afterTitle)
    {
        using var w = offered ? new FlowWorld(remote: ("viplevel", "1")) : new FlowWorld();
        ReachVip(w, offered);
        Assert.Equal((number, position), (LevelController.levelIndex, LevelController.currentLevelIndex));

        Win(w);
        Assert.False(FlowWorld.Shown("ReplayButton"));
        Assert.True(FlowWorld.Shown("NextButton"));
        // a replay that still comes (a scene event, an old panel) plays the VIP level again
        w.Controller.ReplayLevelAd();
        WatchThen(w, Vip);
        Assert.Equal((number, position), (LevelController.levelIndex, LevelController.currentLevelIndex));
        Assert.Equal((number, position), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex")));

        Lose(w);
        // Unlike the replay, a retry after losing goes through without a video.
        w.Tap("RetryButton");
        w.T.Step();
        w.UntilScene(Vip);
        Assert.Equal((number, position), (LevelController.levelIndex, LevelController.currentLevelIndex));

        Win(w);
        Next(w, after);
        Assert.Equal(afterTitle, Title);
    }

    [Fact]
    public void Vip_levels_going_over_to_the_offer_after_one_was_tied_to_the_next_number_insert_nothing_and_repeat_no_level()
    {
        // the remote value arrives while level 7, before its tied VIP level, is played
        using var w = new FlowWorld(remoteDelay: 2f, remote: ("viplevel", "1"));
        Prefs.SetInt("LevelIndex", 7);
        Prefs.SetInt("CurrentLevelIndex", 7);
        w.Boot();
        Assert.True(MainController.isNextLevelVip);
        w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 4f);
        Win(w);
        Next(w, "test/Placeholder08");
        Assert.False(MainController.isNextLevelVip);
        Assert.Equal("LEVEL 8", Title);
        // With nothing inserted, number and position go up together: a position left at 7 would
        // play level 7 again.
        Assert.Equal(8, w.Pref("CurrentLevelIndex"));
        Win(w);
        Next(w, "test/Placeholder09");
        Assert.Equal("LEVEL 9", Title);
    }

    [Fact]
    public void Offered_for_a_video_the_fifth_level_shows_the_drawn_vip_level_and_taking_it_replaces_that_level()
    {
        using var w = new FlowWorld(remote: ("viplevel", "1"));
        Prefs.SetInt("LevelIndex", 4);
        Prefs.SetInt("CurrentLevelIndex", 4);
        w.Boot();
        w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 2f);
        // the value arrived before any was used, so the dimension follows it
        Assert.Equal("progression02", w.Analytics("progression").Single(e => e.GetProperty("type").GetString() == "dimension").GetProperty("value").GetString());
        Win(w);
        Next(w, "test/Placeholder05");
        Assert.True(w.Logged("HARLA VIP"));
        Assert.True(w.Logged("burada vip ver"));
        Assert.Equal(1, w.Pref("VipShown"));
        Assert.True(FlowWorld.Shown("VipPanel"));
        Assert.Equal("Haunted Mansion", FlowWorld.Named("vipName").GetComponent<Text>().Value);

        w.Tap("VipButton");
        w.WatchVideo();
        w.T.Step();
        w.UntilScene(Vip);
        Assert.Contains("vipLevel", w.AdEventPlacements());
        Assert.True(LevelController.vipLevel);
        Assert.Equal("VIP MANSION", Title);
        // The bar is hidden for a level outside the regular list, and stays hidden on the win
        // panel below.
        Assert.False(FlowWorld.Shown("LevelBar"));

        // a retry reopens the same VIP level
        w.Controller.GameOver();
        w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
        w.Tap("RetryButton");
        w.T.Step();
        w.UntilScene(Vip);
        Assert.True(LevelController.vipLevel);
        // The retry flag must be used up by the reload, while vipLevel has to survive it.
        Assert.False(LevelController.restarted);

        Win(w);
        // The number stays 5, as the VIP level took the place of level 5, while the position goes
        // from 5 to 6.
        Assert.Equal((5, 6), (LevelController.levelIndex, LevelController.currentLevelIndex));
        Assert.False(FlowWorld.Shown("LevelBar"));
        w.Tap("NextButton");
        // The played mark is written by the tap itself, so it is read before the next frame: the
        // hub's draw soon clears it again.
        Assert.Equal(1, w.Pref("VipLevel10"));
        Assert.False(LevelController.vipLevel);
        w.T.Step();
        w.UntilScene("test/Placeholder06");
        // the only VIP level has been played, so the hub's draw refilled the pool
        Assert.Equal(0, w.Pref("VipLevel10"));
        Assert.Equal("LEVEL 5", Title);
    }

    [Fact]
    public void A_retry_of_the_offering_level_neither_draws_again_nor_offers_again()
    {
        using var w = new FlowWorld(remote: ("viplevel", "1"));
        Prefs.SetInt("LevelIndex", 4);
        Prefs.SetInt("CurrentLevelIndex", 4);
        w.Boot();
        w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 2f);
        Win(w);
        Next(w, "test/Placeholder05");
        var drawn = MainController.currentVipLevel;
        w.Tap("VipCloseButton");
        w.Controller.GameOver();
        w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
        w.Tap("RetryButton");
        w.T.Step();
        w.UntilScene("test/Placeholder05");
        // Same compares references, so even an equal entry drawn anew would fail.
        Assert.Same(drawn, MainController.currentVipLevel);
        Assert.False(FlowWorld.Shown("VipPanel"));
    }

    [Fact]
    public void With_no_vip_level_drawn_the_fifth_level_offers_nothing()
    {
        using var w = new FlowWorld(remote: ("viplevel", "1"));
        Prefs.SetInt("LevelIndex", 4);
        Prefs.SetInt("CurrentLevelIndex", 4);
        w.Boot();
        w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 2f);
        Win(w);
        w.Tap("NextButton");
        w.T.Step();
        // This has to fall between the hub's frame and the level's start: earlier, the hub's draw
        // would overwrite it, and later the offer would already have been made.
        MainController.currentVipLevel = null; // as a hub without VIP levels draws
        w.UntilScene("test/Placeholder05");
        Assert.False(FlowWorld.Named("VipPanel").ActiveSelf);
        Assert.False(Prefs.HasKey("VipShown"));
    }

    [Fact]
    public void When_every_vip_level_is_played_the_pool_refills_with_all_of_them()
    {
        using var w = new FlowWorld();
        w.T.World.LoadSceneNow("Main");
        var hub = World.Current.FindFirst<MainController>();
        hub.vipLevels.Add(new MainController.VipLevel { sceneIndex = 12 });
        Prefs.SetInt("VipLevel10", 1);
        // With 10 marked as played only 12 is left. Once 12 is marked too the pool would be empty,
        // so the next call clears both marks and returns both levels.
        Assert.Equal([12], hub.GetVipLevel().Select(v => v.sceneIndex));
        Prefs.SetInt("VipLevel12", 1);
        Assert.Equal([10, 12], hub.GetVipLevel().Select(v => v.sceneIndex));
        Assert.Equal((0, 0), (w.Pref("VipLevel10"), w.Pref("VipLevel12")));
    }
}
