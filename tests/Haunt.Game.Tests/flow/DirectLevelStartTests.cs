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
        w.Controller.GameOver();
        w.T.Step(2);
        Assert.False(Haunt.Engine.Input.Input.MovementEnabled);
        w.T.World.LoadSceneNow("Chest");
        Assert.True(Haunt.Engine.Input.Input.MovementEnabled);
    }
}
