/*
 * Drives the chest room by tapping objects by name and stepping time, then compares what is on
 * screen with the keys and gems in Prefs. Most tests go through ChestRoom, which stores the keys,
 * loads the scene and runs one frame; those that need other stored values build a FlowWorld
 * themselves. Prefs must be written before the scene loads, because the room takes its keys and
 * owed gems from there. Timed checks step to just before and just after a delay, so a changed
 * delay shows up here.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Chests;

/// <summary>The chest room: keys spent per chest, the payouts, the key offer and the way out.</summary>
public class ChestRoomTests
{
    private static bool Shown(string name) => FlowWorld.Shown(name);

    /// <summary>
    /// Follows one visit from start to end. The key offer comes when the first three keys are gone;
    /// once it has been taken, running out again leads to the exit instead of a second offer.
    /// </summary>
    [Fact]
    public void Three_keys_open_three_chests_then_the_video_grants_three_more_once_and_only_the_exit_remains()
    {
        using var room = new ChestRoom(keys: 3);
        Assert.Equal(["key", "key", "key"], room.KeyIcons);
        Assert.True(Shown("KeysBG"));
        Assert.False(Shown("GetKeyButton") || Shown("NoThanksButton") || Shown("NextRoomButton"));

        // No time passes between the taps, so the checks below show that keys are spent and icons
        // emptied at the tap, not at the payout.
        for (int i = 0; i < 3; i++) room.Tap(i);
        Assert.Equal(0, room.Keys);
        Assert.Equal(["key-empty", "key-empty", "key-empty"], room.KeyIcons);
        Assert.True(Shown("GetKeyButton"));
        Assert.False(Shown("KeysBG") || Shown("NextRoomButton"));
        // The refusal button comes up about two seconds after the offer: still hidden at 1.9 s,
        // shown at 2.1 s.
        room.W.T.StepSeconds(1.9f);
        Assert.False(Shown("NoThanksButton"));
        room.W.T.StepSeconds(0.2f);
        Assert.True(Shown("NoThanksButton"));

        room.W.Tap("GetKeyButton");
        Assert.Equal(ChestPopulator.Placement, World.Current.FindFirst<AdOverlayView>(includeInactive: true).Placement);
        room.W.WatchVideo();
        Assert.Equal(3, room.Keys);
        // the key row fills at the grant, before any chest opens
        Assert.Equal(["key", "key", "key"], room.KeyIcons);
        Assert.Equal(["AddExtraKey"], room.W.AdEventPlacements());
        Assert.True(Shown("KeysBG"));
        Assert.False(Shown("GetKeyButton") || Shown("NoThanksButton"));

        for (int i = 3; i < 6; i++) room.Tap(i);
        Assert.Equal(0, room.Keys);
        Assert.True(Shown("NextRoomButton"));
        Assert.False(Shown("GetKeyButton") || Shown("KeysBG"));
        // This runs past the two-second mark at which the refusal button appeared the first time,
        // to show it stays away once the offer is used up.
        room.W.T.StepSeconds(2.5f);
        Assert.False(Shown("NoThanksButton"));
        // An opened chest has its SecurePanel active, so the count equals the chests opened: three
        // on the carried keys and three on the granted ones.
        Assert.Equal(6, room.Manager.SecurePanel.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void The_room_opens_with_the_stored_gems_plus_those_still_owed_and_shows_every_chests_closed_label_after_a_moment()
    {
        // The world is built by hand because the gems and owed gems must be stored before the
        // scene loads, and ChestRoom takes only keys.
        using var w = new FlowWorld();
        Prefs.SetInt("Keys", 3);
        Prefs.SetInt("Gems", 40);
        Prefs.SetInt(ChestManager.OwedGemsKey, 5); // gems that were flying when the last run ended
        w.T.World.LoadSceneNow("Chest");
        w.T.Step();
        var manager = World.Current.FindFirst<ChestManager>();
        Assert.Equal("45", manager.gemTxt.Value);
        // 40 stored plus 5 owed gives 45, and the debt drops to 0 so it can't be paid again on the
        // next visit. The default of -1 tells a stored 0 from a missing key.
        Assert.Equal((45, 0), (Prefs.GetInt("Gems", 0), Prefs.GetInt(ChestManager.OwedGemsKey, -1)));
        Assert.All(manager.texts, t => Assert.False(t.GameObject.ActiveSelf));
        // The labels are hidden on the first frame and must all be up within 0.8 s.
        w.T.StepSeconds(0.8f);
        Assert.All(manager.texts, t => Assert.True(t.GameObject.ActiveSelf));
        // closed, every chest reads alike: its amount and gem icon show once it is opened
        Assert.All(manager.texts, t => Assert.Equal(Chest.Closed, t.Value));
        Assert.All(manager.GemImages, g => Assert.False(g.ActiveSelf));
        Assert.All(manager.SecurePanel, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// Follows a single payout from the tap to the last landing. An amount is at most 149 and the
    /// pool holds 150 gems, so here each gem counted has one that flies.
    /// </summary>
    [Fact]
    public void A_gem_chest_pays_its_amount_one_gem_per_landing_the_counter_following_each_and_the_store_in_steps()
    {
        using var room = new ChestRoom(keys: 1);
        int chest = room.GemChest();
        int amount = room.Populator.chestItems[chest].Amount;
        Assert.InRange(amount, 20, 149);
        var counter = room.Manager.gemTxt;

        room.Tap(chest);
        // This is 0.05 s before the payout: nothing is stored and the whole pool is idle. The 0.1
        // s step below crosses the moment, and exactly the chest's amount leaves the pool.
        room.W.T.StepSeconds(ChestManager.PayoutDelay - 0.05f);
        Assert.Equal(0, room.Gems);
        Assert.Equal(150, room.Manager.IdleGems);
        room.W.T.StepSeconds(0.1f);
        Assert.Equal(150 - amount, room.Manager.IdleGems);

        // a gem in flight closes in on the counter, from the chest's label
        var goal = UiLayout.RectOf(room.Manager.target.GameObject).Center;
        // Flying gems are children of the manager and idle ones are inactive, so the first active
        // child of that name is in flight.
        var flying = room.Manager.Transform.Children.Select(c => c.GameObject).First(g => g.ActiveSelf && g.Name == "FlyingGem");
        float Distance() => Vector2.Distance(UiLayout.RectOf(flying).Center, goal);
        float before = Distance();
        // Only the height is compared, and loosely, because the gem has already been moving for a
        // few frames.
        Assert.InRange(Math.Abs(UiLayout.RectOf(flying).Center.Y - UiLayout.RectOf(room.Manager.texts[chest].GameObject).Center.Y), 0f, 400f);
        room.W.T.StepSeconds(0.3f);
        Assert.True(Distance() < before - 50f, $"the gem should fly to the counter ({before} then {Distance()})");

        // the counter follows every landing; the store follows within a quarter second, and exactly at the last
        var shown = new HashSet<int>();
        var stored = new HashSet<int>();
        // The loop ends when the store reaches the amount; the 120 frame limit makes a stuck
        // payout fail at the check below instead of hanging.
        for (int f = 0; f < 120 && room.Gems < amount; f++)
        {
            room.W.T.Step();
            int onCounter = int.Parse(counter.Value);
            shown.Add(onCounter);
            stored.Add(room.Gems);
            // The store may lag behind the counter but must not run ahead of it, or gems would be
            // saved before the player saw them land.
            Assert.InRange(room.Gems, 0, onCounter);
        }
        Assert.Equal(amount, room.Gems);
        Assert.Equal(amount.ToString(), counter.Value);
        Assert.True(shown.Count > 10, "the gems should land over many frames, not all at once");
        Assert.True(stored.Count > 2, "the store should rise in steps while the gems land");
        Assert.Equal(150, room.Manager.IdleGems);
        // The chest pays into Gems; the collector's own balance under DiamondKey must stay
        // untouched.
        Assert.Equal(0, Prefs.GetInt(ItemCollector.DiamondKey, 0));
    }

    [Fact]
    public void Closed_chests_all_read_alike_and_an_opened_one_shows_what_it_held()
    {
        using var room = new ChestRoom(keys: 2);
        // Without this wait the labels would still be hidden and the check for closed chests would
        // fail on visibility.
        room.W.T.StepSeconds(1f); // past the moment the labels come up
        var m = room.Manager;
        Assert.All(m.texts, t => Assert.True(t.GameObject.ActiveInHierarchy && t.Value == Chest.Closed, $"a closed chest reads '{t.Value}'"));
        Assert.All(m.GemImages, g => Assert.False(g.ActiveInHierarchy, "a closed chest shows a gem icon"));

        // One chest of each kind is opened so both displays are compared: a gem chest shows its
        // number and icon, the skin chest hides its label and shows the skin picture.
        int gems = room.GemChest(), skin = room.Populator.SkinChest;
        room.Tap(gems);
        room.Tap(skin);
        room.W.T.StepSeconds(ChestManager.PayoutDelay + 0.1f);
        Assert.Equal(room.Populator.chestItems[gems].Amount.ToString(), m.texts[gems].Value);
        Assert.True(m.GemImages[gems].ActiveInHierarchy);
        Assert.False(m.texts[skin].GameObject.ActiveInHierarchy);
        Assert.True(room.Populator.chestItems[skin].itemImg.GameObject.ActiveInHierarchy);
        // the chests left closed still tell nothing
        Assert.All(Enumerable.Range(0, 9).Where(i => i != gems && i != skin), i => Assert.Equal(Chest.Closed, m.texts[i].Value));
    }

    [Fact]
    public void Two_payouts_share_the_pool_and_gems_beyond_the_idle_ones_are_counted_at_once_without_flying()
    {
        using var room = new ChestRoom(keys: 2);
        int a = room.GemChest(0), b = room.GemChest(1);
        // The drawn amounts are overwritten so that together they need 220 gems, 70 more than the
        // pool of 150.
        room.Populator.chestItems[a].Amount = 120;
        room.Populator.chestItems[b].Amount = 100;
        room.Tap(a);
        room.W.T.StepSeconds(0.3f);
        room.Tap(b);
        // 0.3 s plus the delay less 0.2 s puts the first chest 0.1 s past its payout and the
        // second 0.2 s before its own, so only 120 gems are out and 30 are idle.
        room.W.T.StepSeconds(ChestManager.PayoutDelay - 0.2f);
        Assert.Equal(30, room.Manager.IdleGems);
        room.W.T.StepSeconds(0.2f);
        // the second chest's payout finds 30 idle gems: 70 are counted at the start, 30 fly
        Assert.Equal(0, room.Manager.IdleGems);
        // 70 gems are credited without flying. The upper bound leaves room for 30 more that may
        // have landed by then.
        Assert.InRange(room.Gems, 70, 70 + 30);
        // After both payouts the total must be 120 + 100 with no gem lost or counted twice, and
        // the whole pool must be idle again.
        room.W.T.StepSeconds(ChestRoom.PayoutTime + 0.5f);
        Assert.Equal(220, room.Gems);
        Assert.Equal(150, room.Manager.IdleGems);
    }

    [Fact]
    public void A_second_tap_on_an_opened_chest_even_while_its_gems_fly_spends_nothing_and_does_not_reopen_it()
    {
        using var room = new ChestRoom(keys: 3);
        int chest = room.GemChest();
        var lid = room.Manager.ChestsAnimator[chest].GetComponent<ChestAnimation>();
        // Sounds queued before the tap are dropped, so the count below starts from zero.
        Haunt.Engine.Audio.AudioPlayback.Clear();
        room.Tap(chest);
        room.W.T.Step();
        Assert.True(lid.IsOpen);
        Assert.Equal(1, ChestSoundsQueued());
        // This tap falls before the payout and the next one 0.2 s after it, so both the waiting
        // and the flying stage are covered.
        room.Tap(chest);
        room.W.T.StepSeconds(ChestManager.PayoutDelay + 0.2f);
        room.Tap(chest);
        Assert.False(room.Manager.ChestsAnimator[chest].IsTriggerSet(ChestAnimation.OpenTrigger));
        room.W.T.StepSeconds(ChestRoom.PayoutTime);
        // One key of three is spent and the amount is paid once, although the chest was tapped
        // three times.
        Assert.Equal(2, room.Keys);
        Assert.Equal(room.Populator.chestItems[chest].Amount, room.Gems);
        Assert.Equal(0, ChestSoundsQueued()); // the taps on the open chest made no second opening sound
    }

    /// <summary>
    /// Empties the sound queue and counts the clips named chest; the others are thrown away. Each
    /// call therefore reports only what was queued since the last one, which is why the test can
    /// expect 1 and later 0.
    /// </summary>
    private static int ChestSoundsQueued()
    {
        int n = 0;
        while (Haunt.Engine.Audio.AudioPlayback.TryDequeue(out var clip, out _)) if (clip.Name == "chest") n++;
        return n;
    }

    [Fact]
    public void Without_keys_a_closed_chest_only_shakes_and_the_room_offers_its_way_out()
    {
        // With 0 keys ChestRoom stores no value, so this also covers a player whose Keys entry is
        // missing.
        using var room = new ChestRoom(keys: 0);
        Assert.True(Shown("GetKeyButton"));
        room.Tap(4);
        // The trigger is read straight after the tap, before another frame runs.
        Assert.True(room.Manager.ChestsAnimator[4].IsTriggerSet(ChestAnimation.ShakeTrigger));
        room.W.T.StepSeconds(0.2f);
        Assert.False(room.Manager.SecurePanel[4].ActiveSelf);
        Assert.Equal(0, room.Keys);
        // Together with the 0.2 s above this passes the two-second delay of the refusal button.
        room.W.T.StepSeconds(2f);
        Assert.True(Shown("NoThanksButton"));
    }

    [Theory]
    [InlineData(-2, 0)]
    [InlineData(7, 3)]
    public void A_stored_key_count_out_of_range_is_clamped_when_read_and_logged(int stored, int used)
    {
        using var w = new FlowWorld();
        Prefs.SetInt("Keys", stored);
        Assert.Equal(used, KeyStore.Read());
        // The default of -99 shows that the clamped value was written back: a missing entry would
        // read -99 and an untouched one the old number.
        Assert.Equal(used, Prefs.GetInt("Keys", -99));
        Assert.True(w.Logged($"warning: Stored Keys {stored} is out of range; clamped to {used}"));
    }

    [Fact]
    public void Seven_stored_keys_open_exactly_three_chests()
    {
        using var room = new ChestRoom(keys: 7);
        // The seven keys are cut to three, so of five taps three open a chest and two find no key.
        for (int i = 0; i < 5; i++) room.Tap(i);
        Assert.Equal(0, room.Keys);
        Assert.Equal(3, room.Manager.SecurePanel.Count(p => p.ActiveSelf));
    }

    /// <summary>
    /// With no video to show, the offer must stay open: no keys, no ad event, and both the offer
    /// and the refusal still on screen.
    /// </summary>
    [Fact]
    public void Without_a_fill_the_key_video_grants_nothing_and_logs_the_rooms_failure_line()
    {
        using var room = new ChestRoom(keys: 0, adsFill: false);
        room.W.Tap("GetKeyButton");
        room.W.T.StepSeconds(2.5f);
        Assert.True(room.W.Logged("Failed To Display Rewarded Ad :: Ad Unit ID = " + PublisherKit.RewardedAdUnit + "Level: Chest_Room"));
        Assert.Equal(0, room.Keys);
        Assert.True(Shown("GetKeyButton"));
        Assert.True(Shown("NoThanksButton"));
        Assert.Empty(room.W.AdEventPlacements());
    }

    [Fact]
    public void Closing_the_key_video_early_grants_nothing()
    {
        using var room = new ChestRoom(keys: 0);
        room.W.Tap("GetKeyButton");
        // The video is closed after one second, before it has earned its reward. The three seconds
        // that follow would reveal a late grant.
        room.W.T.StepSeconds(1f);
        room.W.Tap("AdCloseButton");
        room.W.T.StepSeconds(3f);
        Assert.Equal(0, room.Keys);
        Assert.False(room.Manager.OfferTaken);
        Assert.True(Shown("GetKeyButton"));
    }

    [Theory]
    [InlineData("NoThanksButton")]
    [InlineData("NextRoomButton")]
    public void Both_exits_lead_to_the_hub_which_loads_the_next_level(string exit)
    {
        using var room = new ChestRoom(keys: 0);
        // NextRoomButton appears only after the offer has been used and its keys spent. Get3Keys
        // grants them without a video and the loop opens chests 0 to 2; the other exit needs only
        // the wait below.
        if (exit == "NextRoomButton") room.Manager.Get3Keys();
        for (int i = 0; exit == "NextRoomButton" && i < 3; i++) room.Tap(i);
        room.W.T.StepSeconds(2.1f);
        room.W.Tap(exit);
        room.W.T.Step();
        // One frame after the tap the hub is active, and it then loads the level by itself.
        Assert.Equal("Main", room.W.SceneName);
        room.W.UntilScene("test/Placeholder01");
    }
}
