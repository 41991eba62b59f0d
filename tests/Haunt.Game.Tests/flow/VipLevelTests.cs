using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>Both ways VIP levels reach the player: tied to a level number, or offered for a video.</summary>
/// <remarks>Either way a VIP level takes no level number and no list position: it shows its own title, and the
/// regular level it came before still comes, under the number it was to have.</remarks>
public class VipLevelTests
{
    private const string Vip = FlowWorld.Vip;
    private const int VipIndex = 10; // the VIP level's build index in the placeholder build

    /// <summary>Boots from stored counters at <paramref name="level"/> (number and list position).</summary>
    private static void StartAt(FlowWorld w, int level)
    {
        Prefs.SetInt("LevelIndex", level);
        Prefs.SetInt("CurrentLevelIndex", level);
        w.Boot();
    }

    /// <summary>With VIP levels offered: wins level 4 and opens level 5, where the offer shows.</summary>
    private static void ReachOffer(FlowWorld w)
    {
        StartAt(w, 4);
        w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 3f);
        w.Win();
        w.TapThen("NextButton", "test/Placeholder05");
    }

    /// <summary>Plays into the VIP level: tied to number 7, or taken from the offer at number 5.</summary>
    private static void ReachVip(FlowWorld w, bool offered)
    {
        if (!offered)
        {
            StartAt(w, 7);
            w.Win();
            w.TapThen("NextButton", Vip);
            return;
        }
        ReachOffer(w);
        w.Tap("VipButton");
        w.WatchThen(Vip);
    }

    private static FlowWorld NewWorld(bool offered) => offered ? new FlowWorld(remote: ("viplevel", "1")) : new FlowWorld();

    [Fact]
    public void Tied_to_a_level_number_the_vip_level_follows_that_level_stored_with_its_win_and_takes_no_number()
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 7);
        Prefs.SetInt("CurrentLevelIndex", 7);
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        // a second VIP level on the same number is never the one inserted
        var hub = World.Current.FindFirst<MainController>();
        hub.vipLevels.Add(new MainController.VipLevel { sceneName = "OTHER", sceneIndex = 11, prevIndex = 7 });
        w.UntilScene("test/Placeholder07");
        Assert.True(MainController.isNextLevelVip);
        Assert.Equal(VipIndex, MainController.nextLevelIndex);

        w.Win();
        Assert.Equal((8, 8), (LevelController.levelIndex, LevelController.currentLevelIndex));
        // the VIP level to come is stored in the same frame as the counters it follows
        Assert.Equal((8, 8, VipIndex), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex"), w.Pref(PlayerSession.VipLevelToComeKey)));
        w.TapThen("NextButton", Vip);
        Assert.Equal("VIP MANSION", FlowWorld.Title);
        Assert.False(FlowWorld.Shown("LevelBar"));

        w.Win();
        Assert.Equal((8, 8, 0), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex"), w.Pref(PlayerSession.VipLevelToComeKey)));
        w.TapThen("NextButton", "test/Placeholder08");
        Assert.Equal("LEVEL 8", FlowWorld.Title);
        Assert.False(Prefs.HasKey("VipLevel" + VipIndex));
    }

    public enum Exit { Replay, Skip }

    // Level 7 comes before the VIP level tied to number 7: a replay plays level 7 again under its number, a skip
    // moves on to the VIP level; either way list position 8 comes after the VIP level as number 8.
    [Theory]
    [InlineData(Exit.Replay)]
    [InlineData(Exit.Skip)]
    public void Leaving_the_level_before_a_tied_vip_level_by_video_keeps_the_vip_level_and_the_next_position(Exit exit)
    {
        using var w = new FlowWorld();
        StartAt(w, 7);
        Assert.True(MainController.isNextLevelVip);
        if (exit == Exit.Replay)
        {
            w.Win();
            w.Tap("ReplayButton");
            w.WatchThen("test/Placeholder07");
            Assert.Equal((7, 7), (LevelController.levelIndex, LevelController.currentLevelIndex));
            Assert.Equal((7, 7, 0), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex"), w.Pref(PlayerSession.VipLevelToComeKey)));
            Assert.Equal("LEVEL 7", FlowWorld.Title);
            w.Win();
            w.TapThen("NextButton", Vip);
        }
        else
        {
            w.Lose();
            w.Tap("SkipButton");
            w.WatchThen(Vip);
        }
        Assert.Equal("VIP MANSION", FlowWorld.Title);
        Assert.Equal((8, 8), (LevelController.levelIndex, LevelController.currentLevelIndex));
        w.Win();
        w.TapThen("NextButton", "test/Placeholder08");
        Assert.Equal("LEVEL 8", FlowWorld.Title);
    }

    // (number and list position while the VIP level is played, and the regular level after it)
    [Theory]
    [InlineData(false, 8, "test/Placeholder08")]
    [InlineData(true, 5, "test/Placeholder05")] // the level offered over still comes
    public void A_vip_level_shows_its_title_offers_no_replay_and_a_replay_or_retry_reopens_it_without_moving_the_counters(
        bool offered, int number, string after)
    {
        using var w = NewWorld(offered);
        ReachVip(w, offered);
        Assert.Equal("VIP MANSION", FlowWorld.Title);
        Assert.False(FlowWorld.Shown("LevelBar"));
        Assert.Equal((number, number), (LevelController.levelIndex, LevelController.currentLevelIndex));

        w.Win();
        Assert.False(FlowWorld.Shown("ReplayButton"));
        Assert.True(FlowWorld.Shown("NextButton"));
        // a replay that still comes (a scene event, an old panel) plays the VIP level again
        w.Controller.ReplayLevelAd();
        w.WatchThen(Vip);
        Assert.Equal((number, number), (LevelController.levelIndex, LevelController.currentLevelIndex));
        Assert.Equal((number, number), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex")));

        w.Lose();
        w.TapThen("RetryButton", Vip);
        Assert.False(LevelController.restarted);
        Assert.Equal((number, number), (LevelController.levelIndex, LevelController.currentLevelIndex));

        w.Win();
        w.TapThen("NextButton", after);
        Assert.Equal("LEVEL " + number, FlowWorld.Title);
    }

    [Fact]
    public void Vip_levels_going_over_to_the_offer_after_one_was_tied_to_the_next_number_insert_nothing_and_repeat_no_level()
    {
        // the remote value arrives while level 7, before its tied VIP level, is played
        using var w = new FlowWorld(remoteDelay: 2f, remote: ("viplevel", "1"));
        StartAt(w, 7);
        Assert.True(MainController.isNextLevelVip);
        w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 4f);
        w.Win();
        w.TapThen("NextButton", "test/Placeholder08");
        Assert.False(MainController.isNextLevelVip);
        Assert.Equal("LEVEL 8", FlowWorld.Title);
        Assert.Equal((8, 0), (w.Pref("CurrentLevelIndex"), w.Pref(PlayerSession.VipLevelToComeKey)));
        w.Win();
        w.TapThen("NextButton", "test/Placeholder09");
        Assert.Equal("LEVEL 9", FlowWorld.Title);
    }

    [Fact]
    public void Offered_for_a_video_the_fifth_level_shows_the_drawn_vip_level_and_after_it_that_level_still_comes()
    {
        using var w = new FlowWorld(remote: ("viplevel", "1"));
        ReachOffer(w);
        // the value arrived before any was used, so the dimension follows it
        Assert.Equal("progression02", w.Analytics("progression").Single(e => e.GetProperty("type").GetString() == "dimension").GetProperty("value").GetString());
        Assert.True(w.Logged("HARLA VIP"));
        Assert.True(w.Logged("burada vip ver"));
        Assert.Equal(1, w.Pref("VipShown"));
        Assert.Equal((VipIndex, 5), (w.Pref(PlayerSession.VipOfferOpenKey), w.Pref(PlayerSession.VipOfferAtKey)));
        Assert.True(FlowWorld.Shown("VipPanel"));
        Assert.Equal("Haunted Mansion", FlowWorld.Named("vipName").GetComponent<Text>().Value);

        w.Tap("VipButton");
        w.WatchThen(Vip);
        Assert.Contains("vipLevel", w.AdEventPlacements());
        Assert.True(LevelController.vipLevel);
        // taking the offer is stored at once: a restart opens the VIP level, and the offer is no longer open
        Assert.Equal((VipIndex, 1), (w.Pref(PlayerSession.VipLevelToComeKey), w.Pref(PlayerSession.VipFromOfferKey)));
        Assert.Equal(0, w.Pref(PlayerSession.VipOfferOpenKey));

        w.Win();
        // the VIP level counts as played in the same frame as its win
        Assert.Equal((5, 5, 1, 0), (w.Pref("LevelIndex"), w.Pref("CurrentLevelIndex"), w.Pref("VipLevel" + VipIndex), w.Pref(PlayerSession.VipLevelToComeKey)));
        w.Tap("NextButton");
        Assert.False(LevelController.vipLevel);
        w.T.Step();
        w.UntilScene("test/Placeholder05");
        // the only VIP level has been played, so the hub's draw refilled the pool
        Assert.Equal(0, w.Pref("VipLevel" + VipIndex));
        Assert.Equal("LEVEL 5", FlowWorld.Title);
        Assert.False(FlowWorld.Shown("VipPanel"));
        // the level offered over, the VIP level in its turn, and the level again
        var started = w.Analytics("kit").Where(e => e.GetProperty("name").GetString() == "LevelStarted")
            .Select(e => e.GetProperty("params").GetProperty("level").GetInt64()).ToList();
        Assert.Equal([4, 5, 5, 5], started);
    }

    [Fact]
    public void An_offer_open_when_the_game_ends_is_shown_again_at_the_restart_and_a_closed_one_is_not()
    {
        using var w = new FlowWorld(remote: ("viplevel", "1"));
        ReachOffer(w);
        w.Restart();
        w.Boot();
        Assert.Equal("test/Placeholder05", w.SceneName);
        Assert.True(FlowWorld.Shown("VipPanel"));
        Assert.Equal(VipIndex, MainController.currentVipLevel.sceneIndex);

        w.Tap("VipCloseButton");
        w.T.Step();
        w.Restart();
        w.Boot();
        Assert.Equal("test/Placeholder05", w.SceneName);
        Assert.False(FlowWorld.Shown("VipPanel"));
    }

    [Fact]
    public void A_retry_of_the_offering_level_neither_draws_again_nor_offers_again()
    {
        using var w = new FlowWorld(remote: ("viplevel", "1"));
        ReachOffer(w);
        var drawn = MainController.currentVipLevel;
        w.Tap("VipCloseButton");
        w.Lose();
        w.TapThen("RetryButton", "test/Placeholder05");
        Assert.Same(drawn, MainController.currentVipLevel);
        Assert.False(FlowWorld.Shown("VipPanel"));
    }

    [Fact]
    public void With_no_vip_level_drawn_the_fifth_level_offers_nothing()
    {
        using var w = new FlowWorld(remote: ("viplevel", "1"));
        StartAt(w, 4);
        w.T.StepUntil(() => ConfigDebug.VipLevelSetting == 1, 2f);
        w.Win();
        w.Tap("NextButton");
        w.T.Step();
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
