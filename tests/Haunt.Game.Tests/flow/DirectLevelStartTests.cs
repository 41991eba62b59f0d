/*
 * Checks what a level makes of the counters and input state it starts with. The direct-start and
 * touch tests load a placeholder scene without the hub, while the stored-counter test writes Prefs
 * and goes through Boot, where the hub picks the scene. Prefs are written before the load in both
 * counter tests, since the loaded scene takes its numbers from them.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>A level opened without the hub (a level author's --scene run) still shows the player's progress.</summary>
public class DirectLevelStartTests
{
    [Theory]
    [InlineData(false, "LEVEL 1")]
    [InlineData(true, "LEVEL 4")]
    public void A_level_opened_directly_takes_the_stored_counters(bool stored, string title)
    {
        using var w = new FlowWorld();
        if (stored) { Prefs.SetInt("LevelIndex", 4); Prefs.SetInt("CurrentLevelIndex", 4); }
        w.T.World.LoadSceneNow("test/Placeholder01");
        w.T.Step(2);
        Assert.Equal(title, GameObject.Find("LevelTitle").GetComponent<Text>().Value);
        Assert.Equal(stored ? 4 : 1, LevelController.currentLevelIndex);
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
        // The loss is called directly because a placeholder level, once played, would otherwise
        // end in a win by itself.
        w.Controller.GameOver();
        w.T.Step(2);
        Assert.False(Haunt.Engine.Input.Input.MovementEnabled);
        // The chest room allows movement as soon as it is loaded, with no tap to play and no step
        // in between.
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
        // The level number needs only to be positive, with no upper limit: 999 opens the ninth
        // level because the list position is limited to nine, while level numbers may run past it.
        Assert.InRange(LevelController.levelIndex, 1, int.MaxValue);
        Assert.Null(w.T.World.LoadError);
        w.T.Step(30); // and it stays there
        Assert.Equal(scene, w.SceneName);
    }
}
