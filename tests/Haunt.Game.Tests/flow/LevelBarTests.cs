/*
 * Checks the progress bar that groups levels in fives, together with the key pickup that fills its
 * three key icons. StartAt stores the counters and boots through the hub, and the small properties
 * then read the bar's parts from the current world on each access, so they stay valid after a
 * scene change. The pickup tests call its trigger handler through Touch and compare the stored key
 * count, the icons and the pickup's own lifetime.
 */
using System.Reflection;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>The block-of-five bar: slots, fill, labels, keys, the VIP offer and the gift; and the key pickup.</summary>
public class LevelBarTests
{
    /// <summary>
    /// The counters must be stored before Boot, which reads them to choose the level. The list
    /// position is capped at 9, the number of regular placeholder levels, while the level number is
    /// not: level 12 plays in the ninth scene. With no keys the entry is left unwritten.
    /// </summary>
    private static FlowWorld StartAt(int level, int keys = 0)
    {
        var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", level);
        Prefs.SetInt("CurrentLevelIndex", Math.Min(level, 9));
        if (keys > 0) Prefs.SetInt("Keys", keys);
        w.Boot();
        return w;
    }

    private static LevelBar Bar => World.Current.FindFirst<LevelBar>(includeInactive: true);
    private static float Fill => FlowWorld.Named("barFill").GetComponent<Image>().FillAmount;
    private static bool Reached(int k) => FlowWorld.Named("reached" + k).ActiveSelf;
    private static string Label(int k) => FlowWorld.Named("slotText" + k).GetComponent<Text>().Value;

    /// <summary>
    /// The slot is (level - 1) % 5, the fill is slot / 4 and the first label is level - slot. Level
    /// 12 gives slot 1, fill 0.25 and label 11. The key is placed in slots 1 and 3 unless three
    /// keys are already held.
    /// </summary>
    [Theory]
    // level, keys held, slot, fill, first label, key placed, arrow shown
    [InlineData(1, 0, 0, 0f, "1", false, false)]
    [InlineData(2, 0, 1, 0.25f, "1", true, true)]
    [InlineData(2, 3, 1, 0.25f, "1", false, true)]
    [InlineData(4, 2, 3, 0.75f, "1", true, false)]
    [InlineData(5, 0, 4, 1f, "1", false, false)]
    [InlineData(12, 1, 1, 0.25f, "11", true, false)]
    public void The_bar_shows_the_block_and_places_the_key_in_the_second_and_fourth_level(
        int level, int keys, int slot, float fill, string first, bool keyPlaced, bool arrow)
    {
        using var w = StartAt(level, keys);
        Assert.Equal(slot, Bar.CurrentIndex);
        Assert.Equal(fill, Fill, 3);
        Assert.Equal(first, Label(0));
        Assert.Equal((int.Parse(first) + 4).ToString(), Label(4));
        for (int k = 0; k < 5; k++) Assert.Equal(k <= slot, Reached(k));
        Assert.Equal(keyPlaced, FlowWorld.Named("KeyPickup").ActiveSelf);
        Assert.Equal(arrow, Bar.keyArrow.ActiveSelf);
        // Pref returns int.MinValue for a missing entry, so 0 shows that the value was really
        // stored.
        if (slot == 1) Assert.Equal(0, w.Pref("VipShown"));
        var icons = Bar.keys.Select(i => i.Sprite.Name).ToArray();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < keys ? "key" : "key-empty"), icons);
    }

    [Fact]
    public void A_win_moves_the_fill_to_the_next_slot_and_marks_it_reached()
    {
        using var w = StartAt(2);
        w.Tap("PlayButton");
        Assert.False(FlowWorld.Shown("LevelBar"));
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 10f);
        Assert.True(FlowWorld.Shown("LevelBar"));
        // When the win panel appears the next slot is not yet marked; the mark comes with the fill
        // during the two seconds stepped below.
        Assert.False(Reached(2));
        w.T.StepSeconds(2f);
        Assert.Equal(0.53f, Fill, 4);
        Assert.True(Reached(2));
        Assert.False(FlowWorld.Named("GiftPanel").ActiveSelf);
    }

    [Fact]
    public void Winning_the_fifth_level_offers_the_gift_and_the_fill_stays_full()
    {
        // Level 5 is slot 4, the end of its block, so there is no next slot to move to and the bar
        // has to stay at 1.
        using var w = StartAt(5);
        w.Tap("PlayButton");
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 10f);
        w.T.StepSeconds(1f);
        Assert.True(w.Logged("burada gift ver"));
        Assert.True(FlowWorld.Named("GiftPanel").ActiveSelf);
        Assert.Equal(1f, Fill);
        Assert.Equal(4, Bar.CurrentIndex);
    }

    /// <summary>
    /// Calls the non-public trigger handler by reflection with a new tagged body, so no physics
    /// step or real overlap is needed. The handler is found by its name as a string: renaming it
    /// still compiles, but fails here at run time.
    /// </summary>
    private static void Touch(KeyCollector key, string tag)
    {
        var body = new GameObject("Toucher") { Tag = tag };
        var collider = body.AddComponent<SphereCollider>();
        typeof(KeyCollector).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(key, [collider]);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    public void The_key_pickup_adds_one_key_up_to_three_and_only_once(int keysBefore, int keysAfter, bool taken)
    {
        using var w = StartAt(2);
        // Written after the boot on purpose: with three keys stored beforehand the pickup would
        // not be placed, and the full case could not be tried.
        Prefs.SetInt("Keys", keysBefore);
        var key = World.Current.FindFirst<KeyCollector>(includeInactive: true);
        Assert.Null(key.Transform.Parent);

        Touch(key, "Untagged");
        Assert.Equal(keysBefore, w.Pref("Keys"));
        Touch(key, "Player");
        // The second touch by the player must add nothing, so 0 becomes 1 and not 2.
        Touch(key, "Player");
        Assert.Equal(keysAfter, w.Pref("Keys"));
        if (taken) Assert.Equal("key", Bar.keys[keysAfter - 1].Sprite.Name);

        // A taken key outlives its pickup by a moment: it still exists after 0.55 seconds and is
        // gone by 0.65. A key refused at three stays in the level.
        w.T.StepSeconds(0.55f);
        Assert.False(key.IsDestroyed);
        w.T.StepSeconds(0.1f);
        Assert.Equal(taken, key.IsDestroyed);
    }

    [Theory]
    [InlineData("retry")]
    [InlineData("replay")]
    public void A_key_is_won_once_per_level_number_and_not_offered_again_when_that_number_is_played_again(string again)
    {
        using var w = StartAt(2);
        Touch(World.Current.FindFirst<KeyCollector>(includeInactive: true), "Player");
        Assert.Equal(1, w.Pref("Keys"));
        // Both ways lead back to level number 2: a retry keeps the counter, while a replay after a
        // win has to put it back from 3.
        if (again == "retry")
        {
            w.Controller.GameOver();
            w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
            w.Tap("RetryButton");
        }
        else
        {
            w.Tap("PlayButton");
            w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 10f);
            w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
            w.Tap("ReplayButton");
            w.WatchVideo();
        }
        w.T.Step();
        w.UntilScene("test/Placeholder02");
        Assert.Equal(2, LevelController.levelIndex);
        Assert.False(FlowWorld.Named("KeyPickup").ActiveSelf);
        Assert.Equal(1, w.Pref("Keys"));

        // the key of the next block's second level is there
        Prefs.SetInt("LevelIndex", 7);
        // Level 7 is slot 1 of the block 6 to 10, so a key is due. The stored and the static
        // counter are both set because the scene is loaded without the hub, and it is the same
        // scene as before, which shows that the level number decides and not the scene.
        LevelController.levelIndex = 7;
        w.T.World.LoadSceneNow("test/Placeholder02");
        w.T.Step();
        Assert.True(FlowWorld.Named("KeyPickup").ActiveSelf);
    }
}
