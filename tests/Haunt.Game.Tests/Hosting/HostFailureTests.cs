/*
 * Runs a real headless session with a fault planted in it, then checks the exit code and the log
 * file. Each test passes Run an action that plants the fault after the session has started and
 * before the first frame. Game state is process-wide, so Run resets it before and after.
 */
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Hosting;

/// <summary>What a headless run does when game code throws: a callback's fault is contained, anything else ends the run cleanly.</summary>
public class HostFailureTests
{
    private sealed class Faulty : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("the lamp has no bulb");
    }

    private static (int exit, string[] log) Run(Action<GameSession> arrange)
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Thirty frames bound the run, so it ends by itself even when the fault is contained.
            var session = GameSession.Start(Options.Parse(["--headless", "--data-dir", dir, "--frames", "30"]));
            arrange(session);
            int exit = HeadlessHost.Run(session);
            // The log is read before the finally block deletes its folder.
            return (exit, File.ReadAllLines(Path.Combine(dir, "log.txt")));
        }
        finally
        {
            FlowWorld.ResetGameState();
            // A file still in use must not replace the test's own result with a clean-up error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_behaviour_throwing_every_frame_logs_one_line_and_the_run_ends_normally()
    {
        var (exit, log) = Run(_ => new GameObject("Lamp").AddComponent<Faulty>());
        Assert.Equal(0, exit);
        // OnUpdate would throw in each of the 30 frames; a single line shows the component was
        // disabled after the first.
        var line = Assert.Single(log, l => l.Contains("the lamp has no bulb"));
        Assert.Equal("error: Lamp Faulty.OnUpdate threw InvalidOperationException: the lamp has no bulb (component disabled)", line);
        Assert.Contains(log, l => l.StartsWith("Haunt stopping after 30 frames"));
    }

    [Theory]
    [InlineData(false, 1, "fatal: InvalidOperationException: the floor is missing")]
    [InlineData(true, 2, "Broken.json")]
    public void A_fault_that_escapes_the_frame_ends_the_run_with_one_line_and_an_exit_code(bool sceneFile, int code, string expected)
    {
        var (exit, log) = Run(session =>
        {
            // The exception is thrown when the scene is built, not here. LoadScene only requests
            // it, so the fault surfaces inside HeadlessHost.Run, before a frame is counted. A
            // scene file error gives exit code 2, other exceptions 1.
            session.World.Library.Define("Broken", _ => throw (sceneFile
                ? new SceneFileException("Broken.json", "floor", "mesh", "unknown mesh 'slab'")
                : new InvalidOperationException("the floor is missing")));
            SceneManager.LoadScene("Broken");
        });
        Assert.Equal(code, exit);
        var line = Assert.Single(log, l => l.Contains(expected));
        Assert.StartsWith("error: ", line);
        Assert.Contains(log, l => l.StartsWith($"Haunt stopping after 0 frames") && l.EndsWith($"exit code {code}"));
    }
}
