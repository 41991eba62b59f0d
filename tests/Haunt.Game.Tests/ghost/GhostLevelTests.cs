/*
 * Plays the ghost test level from start to end with a scripted player and checks possession as it
 * happens. Run feeds the script to one runner, ticking it before each world step and calling back
 * after it, so the test can note moments that are gone by the end. The constructor clears static
 * game state and input before the world is made, and Dispose clears input again.
 */
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Game;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.GhostPlayer;

public sealed class GhostLevelTests : IDisposable
{
    private readonly TestWorld _t;

    public GhostLevelTests()
    {
        FlowWorld.ResetGameState();
        Input.Reset();
        _t = new TestWorld();
    }

    public void Dispose() { Input.Reset(); _t.Dispose(); }

    /// <summary>Runs a whole script (one runner, as the host does), calling <paramref name="eachFrame"/> after every frame.</summary>
    private string Run(string script, Action eachFrame, int maxFrames = 4000)
    {
        var runner = ScriptRunner.Parse(script, "ghost-test.json");
        for (int i = 0; i < maxFrames && !runner.Done; i++)
        {
            var failure = runner.Tick(_t.World, null);
            if (failure != null) return failure;
            _t.Step();
            eachFrame();
        }
        return runner.Done ? null : "not done";
    }

    private static T Find<T>(string name) where T : class => GameObject.Find(name).GetComponent<T>();

    [Fact]
    public void A_scripted_player_possesses_a_walker_walks_it_out_and_then_takes_the_end_actor()
    {
        _t.World.LoadSceneNow("test/GhostTest");
        _t.Step(2);
        var ghost = Find<PlayerSystem>("Ghost");
        var walker = Find<NPCSystem>("Walker");
        var boss = Find<NPCSystem>("Boss");
        // The reference is taken before the run, because the object is destroyed on the way and
        // could not be found by name afterwards.
        var startCamera = GameObject.Find("StartCamera");
        Assert.NotNull(startCamera);

        bool sawStartCamera = false, walkerEntered = false, walkerReleased = false;
        System.Numerics.Vector3 enteredAt = default, releasedAt = default;
        // The wait of 2.6 s outlasts the start camera's hand-over at 2.5 s. The stick then leads
        // the ghost to the walker, the walker to the left until its countdown goes, and the ghost
        // on to the end actor.
        var failure = Run("""
            [ { "tap": "PlayButton" }, { "wait": 2.6 },
              { "stick": [0, 1], "for": 1.0 }, { "until": "WalkerCountdown", "timeout": 3 },
              { "stick": [-1, 0], "for": 0.7 }, { "until_hidden": "WalkerCountdown", "timeout": 8 },
              { "stick": [0, 1], "for": 1.4 }, { "until": "EndMissionBanner", "timeout": 5 },
              { "stick": [0.3, -1], "for": 1.5 }, { "wait": 1 } ]
            """, () =>
        {
            if (!startCamera.IsDestroyed) sawStartCamera = true;
            // These flags latch: only the first frame of possession and the first frame after
            // release set the positions, so later frames cannot overwrite them.
            if (!walkerEntered && ghost.isPossess && ghost.currentNPC == walker) { walkerEntered = true; enteredAt = walker.Transform.Position; }
            if (walkerEntered && !walkerReleased && !ghost.isPossess) { walkerReleased = true; releasedAt = walker.Transform.Position; }
        });
        Assert.Null(failure);

        Assert.True(sawStartCamera && startCamera.IsDestroyed, "the start camera handed over");
        Assert.True(walkerEntered && walkerReleased);
        Assert.True(releasedAt.X < enteredAt.X - 2f, $"the body walked left from {enteredAt} to {releasedAt}");
        // After the release isPossess remains set on the walker while _possess is cleared, so the
        // two must not be treated as one flag.
        Assert.True(walker.behaviorStyles.isPossess);
        Assert.False(walker.behaviorStyles._possess);
        Assert.True(walker.grayScaleValue >= 1f);

        // The end actor is taken for good: the end-mission list ran, and nothing more is possessed.
        Assert.Same(boss, ghost.currentNPC);
        Assert.True(ghost.isPossess);
        Assert.False(ghost.active);
        Assert.True(GameObject.Find("EndMissionBanner").ActiveSelf);
    }
}
