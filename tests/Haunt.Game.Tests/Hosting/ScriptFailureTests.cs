/*
 * Plays scripted headless sessions and reads back the error line that a failed step leaves in
 * log.txt; it also puts a live world into chosen states and checks the text of
 * PlaySituation.Describe. Both go through Run, whose constructor plays the whole script, so a test
 * body begins when the session has finished or used up its frames. The log and the flow state are
 * static, so they are reset before a run and cleaned up after it. The misspelt scene needs no Run,
 * because GameSession.Start itself throws.
 */
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Hosting;

/// <summary>What a stopped run says: a failed script step what the game was doing (on the example level, headless), a misspelt scene the scene meant.</summary>
public class ScriptFailureTests
{
    /// <summary>
    /// Owns one uniquely named folder for both the script and the session's data, so the log.txt it
    /// reads belongs to this run alone.
    /// </summary>
    private sealed class Run : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        public readonly GameSession Session;
        public string Failure;

        public Run(string steps)
        {
            FlowWorld.ResetGameState();
            Log.EchoToConsole = false;
            Directory.CreateDirectory(_dir);
            var script = Path.Combine(_dir, "script.json");
            File.WriteAllText(script, steps);
            Session = GameSession.Start(new Options { Headless = true, DataDir = _dir, Scene = "test/Example", Script = script, RemoteDelay = 0f });
            // At most 1800 frames are played, so a script that never finishes the session cannot
            // hang the test.
            for (int i = 0; i < 60 * 30 && !Session.Finished; i++) Session.Frame(GameSession.HeadlessFrameTime);
            // Stays null when no step failed, since LastOrDefault then finds no such line.
            Failure = File.ReadAllLines(Path.Combine(_dir, "log.txt")).LastOrDefault(l => l.StartsWith("error: script", StringComparison.Ordinal));
        }

        public void Dispose()
        {
            // The log file lies inside the folder, so it is closed before the delete.
            Log.CloseFile();
            FlowWorld.ResetGameState();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Three steps without the enclosing brackets, so whatever a script adds after them counts from
    /// step 4.
    /// </summary>
    private const string Play = """{ "until": "PlayButton", "timeout": 10 }, { "tap": "PlayButton" }, { "wait": 2.6 }""";

    /// <summary>
    /// The second case fails at step 6: the stick is step 4, the wait step 5, the until step 6. The
    /// first case never taps, so PlayButton is still shown; in the second the tap has put it away.
    /// </summary>
    [Theory]
    [InlineData("""[ { "until": "PlayButton", "timeout": 10 }, { "until": "WinPanel", "timeout": 0.5 } ]""",
        new[] { "step 2", "timed out", "scene test/Example", "bare ghost at (0.0, 0.0, -5.8)", "shown: PlayButton" })]
    [InlineData("[ " + Play + """, { "stick": [0, 1], "for": 0.8 }, { "wait": 1.2 }, { "until": "WinPanel", "timeout": 0.5 } ]""",
        new[] { "step 6", "steering Boxer (the end actor) at (0.0, 0.0, -3.2)", "no panel shown" })]
    [InlineData("[ " + Play + """, { "tap": "NextButton" } ]""",
        new[] { "step 4", "no shown object named 'NextButton'", "bare ghost at" })]
    public void A_failed_step_names_what_the_player_steers_and_the_panels_shown(string steps, string[] said)
    {
        using var run = new Run(steps);
        Assert.Equal(3, run.Session.ExitCode);
        Assert.NotNull(run.Failure);
        foreach (var part in said) Assert.Contains(part, run.Failure);
    }

    [Fact]
    public void The_situation_names_a_countdown_a_sighting_and_a_catch()
    {
        // The same steps leave the player steering Boxer in the case above; from there the test
        // sets the fields by hand instead of playing a route to each situation.
        using var run = new Run("[ " + Play + """, { "stick": [0, 1], "for": 0.8 }, { "wait": 1.2 } ]""");
        var world = run.Session.World;
        var player = world.FindFirst<PlayerSystem>();
        var people = new List<NPCSystem>();
        world.FindAll(people);
        var guard = people.Single(p => p.GameObject.Name == "Guard");
        var body = people.Single(p => p.GameObject.Name == "Bully");

        // A possessed person who is not the end actor runs down its countdown.
        player.currentNPC = body;
        // The timer counts up, so the time left is timer - (timer - 1.5) = 1.5.
        player.currentTimer = player.timer - 1.5f;
        Assert.Contains("steering Bully at", PlaySituation.Describe(world));
        Assert.Contains("countdown 1.5 s left", PlaySituation.Describe(world));

        // The bare ghost in a cone: the guard's reaction timer; then the guard closes in.
        player.isPossess = false;
        // No frame runs between these assignments and Describe, so the guard's own update cannot
        // overwrite them.
        guard.fieldOfView.visibleTargets.Add(player.Transform);
        guard.fieldOfView.currentReactionTime = 0.4f;
        Assert.Contains($"seen by Guard 0.4 s of {guard.fieldOfView.reactionTime:0.0} s", PlaySituation.Describe(world));
        // The player is still among the visible targets, so the catch has to be named even while a
        // sighting stands.
        guard.currentBehaviour = NPCSystem.Behaviours.Catch;
        Assert.Contains("caught by Guard", PlaySituation.Describe(world));
    }

    [Fact]
    public void A_misspelt_scene_on_the_command_line_is_answered_with_the_scene_meant()
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var e = Assert.Throws<StartupException>(() => GameSession.Start(new Options { Headless = true, DataDir = dir, Scene = "Levl01" }));
            Assert.StartsWith("unknown scene 'Levl01'; the build has: Main, Level01", e.Message);
            Assert.EndsWith("did you mean 'Level01'?", e.Message);
        }
        finally
        {
            // If the folder was never made, Directory.Delete throws DirectoryNotFoundException,
            // which is an IOException and is swallowed as well.
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
