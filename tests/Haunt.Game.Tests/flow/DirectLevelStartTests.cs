/*
 * Starts the game in ways other than a hub pass from an empty store, and checks what it makes of
 * its counters, title and input. The tests load a scene straight into a FlowWorld, or plant
 * counters in Prefs and boot; the counters are stored first because the start reads them.
 * LevelController's static counters and the active scene's name then tell the result.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>A level opened without the hub (a level author's --scene run) plays as the level it is.</summary>
public class DirectLevelStartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_regular_level_opened_directly_shows_its_own_number_and_retries_itself(bool stored)
    {
        using var w = new FlowWorld();
        // The stored 7 must lose to the scene's own number: both cases expect level 3.
        if (stored) { Prefs.SetInt("LevelIndex", 7); Prefs.SetInt("CurrentLevelIndex", 7); }
        w.T.World.LoadSceneNow("test/Placeholder03");
        w.T.Step(2);
        Assert.Equal("LEVEL 3", GameObject.Find("LevelTitle").GetComponent<Text>().Value);
        Assert.Equal(3, LevelController.currentLevelIndex);

        w.Controller.TryAgain();
        // The retry goes through the hub, so the hub is awaited first: the level just left would
        // satisfy a wait for any scene but "Main" at once.
        w.UntilScene("Main", 2f);
        w.UntilScene(s => s != "Main");
        Assert.Equal("test/Placeholder03", w.SceneName);
        Assert.Equal("LEVEL 3", GameObject.Find("LevelTitle").GetComponent<Text>().Value);
    }

    [Fact]
    public void A_vip_level_opened_directly_shows_its_own_title_and_takes_no_level_number()
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", 7);
        Prefs.SetInt("CurrentLevelIndex", 7);
        w.T.World.LoadSceneNow("VipWedding");
        w.T.Step(2);
        Assert.Equal("VIP WEDDING", GameObject.Find("LevelTitle").GetComponent<Text>().Value);
        Assert.Equal(7, LevelController.levelIndex);
        Assert.Equal(7, LevelController.currentLevelIndex);
    }
}

public class TouchControlsTests
{
    [Fact]
    public void Devices_steer_only_from_the_tap_to_play_until_the_level_ends()
    {
        using var w = new FlowWorld();
        w.T.World.LoadSceneNow("test/Placeholder01");
        w.T.Step(2);
        Assert.False(Haunt.Engine.Input.Input.MovementEnabled);
        w.Tap("PlayButton");
        w.T.Step(2);
        Assert.True(Haunt.Engine.Input.Input.MovementEnabled);
        w.Controller.GameOver();
        w.T.Step(2);
        Assert.False(Haunt.Engine.Input.Input.MovementEnabled);
        // GameOver has just switched movement off; the chest room has it on as soon as it is
        // loaded, without a tap.
        w.T.World.LoadSceneNow("Chest");
        Assert.True(Haunt.Engine.Input.Input.MovementEnabled);
    }
}

public class StoredCounterTests
{
    // A damaged or hand-edited store: the hub plays a real level instead of reloading itself.
    [Theory]
    [InlineData(0, "test/Placeholder01")]
    [InlineData(-7, "test/Placeholder01")]
    [InlineData(int.MinValue, "test/Placeholder01")]
    [InlineData(999, "test/Placeholder09")]
    public void Level_counters_out_of_range_are_read_as_the_nearest_level(int stored, string scene)
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", stored);
        Prefs.SetInt("CurrentLevelIndex", stored);
        Prefs.SetInt("LastLevel", stored);
        w.Boot();
        Assert.Equal(scene, w.SceneName);
        // Only the lower bound is checked, as the number may run past the nine levels: a stored
        // 999 plays level 9.
        Assert.InRange(LevelController.levelIndex, 1, int.MaxValue);
        Assert.Null(w.T.World.LoadError);
        w.T.Step(30); // and it stays there
        Assert.Equal(scene, w.SceneName);
    }
}
