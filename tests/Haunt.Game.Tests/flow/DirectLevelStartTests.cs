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
