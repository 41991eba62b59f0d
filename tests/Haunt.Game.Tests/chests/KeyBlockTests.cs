using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Chests;

/// <summary>
/// The keys of a block of five, walked from the hub: a key in the second and fourth level, whichever scene plays
/// at that number, and the third key sending the player to the chest room after the win.
/// </summary>
public class KeyBlockTests
{
    private static GameObject Pickup => FlowWorld.Named("KeyPickup");

    /// <summary>Plays the level on screen: takes its key when one is placed, wins, and reports the keys held.</summary>
    private static int PlayLevel(FlowWorld w, bool winsByItself)
    {
        // level 3 asks for a rating first
        if (FlowWorld.Shown("ReviewDialog")) w.Tap("ReviewLaterButton");
        w.Tap("PlayButton");
        w.T.Step();
        var key = Pickup;
        if (key is { ActiveInHierarchy: true })
        {
            // the ghost floats into the key (the placeholder levels have no ghost: a body of the player's stands in)
            var player = GameObject.FindWithTag("Player") ?? PlayerBody();
            player.Transform.Position = key.Transform.Position;
            w.T.StepUntil(() => key.IsDestroyed, 2f);
        }
        if (!winsByItself) w.Controller.CompleteLevel();
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 10f);
        w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
        return Prefs.GetInt("Keys", 0);
    }

    private static GameObject PlayerBody()
    {
        var body = new GameObject("PlayerBody") { Tag = "Player" };
        body.AddComponent<SphereCollider>().Radius = 0.4f;
        body.AddComponent<Rigidbody>().UseGravity = false;
        return body;
    }

    private static void Next(FlowWorld w)
    {
        if (FlowWorld.Shown("GiftPanel"))
        {
            w.Tap("GiftBox");
            w.Tap("GiftMissButton");
        }
        w.Tap("NextButton");
        w.T.Step();
        if (w.SceneName == "Main") w.UntilScene(s => s != "Main");
    }

    public static TheoryData<bool> Builds() => new() { true, false };

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_block_of_five_gives_keys_0_1_1_2_2_and_the_next_blocks_key_opens_the_room(bool placeholders)
    {
        using var w = new FlowWorld();
        if (!placeholders) w.T.Library.SetBuildList(new SceneLibrary().BuildNames.ToArray());
        w.Boot();
        var keys = new List<int>();
        for (int level = 1; level <= 6; level++)
        {
            Assert.Equal(level, LevelController.levelIndex);
            keys.Add(PlayLevel(w, placeholders));
            Next(w);
        }
        Assert.Equal([0, 1, 1, 2, 2, 2], keys);

        Assert.Equal(7, LevelController.levelIndex);
        Assert.Equal(3, PlayLevel(w, placeholders));
        Next(w);
        Assert.Equal("Chest", w.SceneName);
    }

    [Theory]
    // level number, list position it plays (9 after the wrap; one less after a VIP level took a number), key placed
    [InlineData(12, 9, true)]
    [InlineData(13, 9, false)]
    [InlineData(14, 9, true)]
    [InlineData(7, 6, true)]
    [InlineData(9, 8, true)]
    [InlineData(10, 9, false)]
    public void The_key_follows_the_level_number_whichever_shipped_scene_plays_it(int number, int position, bool placed)
    {
        using var w = new FlowWorld();
        w.T.Library.SetBuildList(new SceneLibrary().BuildNames.ToArray());
        Prefs.SetInt("LevelIndex", number);
        Prefs.SetInt("CurrentLevelIndex", position);
        w.Boot();
        Assert.Equal(position, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(placed, Pickup is { ActiveInHierarchy: true });
    }
}
