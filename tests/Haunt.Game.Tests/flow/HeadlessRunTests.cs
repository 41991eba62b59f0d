/*
 * Runs the game through its headless host and judges it by the exit code and the files it leaves:
 * prefs.json, log.txt and the analytics lines. Run writes the script into a new temporary folder,
 * starts a session on it and returns the exit code with that folder. The tests read the folder
 * afterwards and delete it in a finally block, so a failed assertion does not leave it behind.
 */
using System.Text.Json;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>The game as the command line runs it: a fresh data folder, a script, and what the run leaves behind.</summary>
public class HeadlessRunTests
{
    /// <summary>
    /// The game's statics are reset both before and after the run, because the session shares this
    /// process with the other tests. Values in extra are appended to the command line after the
    /// fixed options. The caller owns the returned folder and has to delete it.
    /// </summary>
    private static (int exit, string dir) Run(string script, params string[] extra)
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var scriptFile = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptFile, script);
        var session = GameSession.Start(Options.Parse(["--headless", "--data-dir", dir, "--script", scriptFile, .. extra]));
        int exit = HeadlessHost.Run(session);
        // The launcher's options are process-wide: leave none behind for the next test.
        FlowWorld.ResetGameState();
        GameAssembly.LaunchOptions = new LaunchOptions();
        return (exit, dir);
    }

    private static JsonElement Prefs(string dir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement;

    private static string[] Lines(string dir, string service) =>
        File.ReadAllLines(Path.Combine(dir, "analytics", service + ".jsonl"));

    [Fact]
    public void Winning_level_1_from_a_fresh_data_folder_stores_the_counters_the_gems_and_the_progression()
    {
        // Level 1 is won as a player wins it: by its solution.
        var solution = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "solutions", "Level01.json")).Trim();
        // The solution file holds a JSON array, so cutting its first and last character drops the
        // brackets and lets its steps sit inside this script's own array. The Trim above matters
        // here: a trailing newline would be cut in place of the closing bracket.
        var (exit, dir) = Run($$"""
            [ { "until_scene": "Level01", "timeout": 10 }, {{solution[1..^1]}},
              { "until_hidden": "AdOverlay", "timeout": 10 } ]
            """);
        try
        {
            Assert.Equal(0, exit);
            var prefs = Prefs(dir);
            Assert.Equal(2, prefs.GetProperty("LevelIndex").GetInt32());
            Assert.Equal(2, prefs.GetProperty("CurrentLevelIndex").GetInt32());
            Assert.Equal(1, prefs.GetProperty("LastLevel").GetInt32());
            Assert.Equal(100, prefs.GetProperty("diamondCount").GetInt32());
            var progression = Lines(dir, "progression");
            Assert.Contains("""{"type":"progression","status":"start","name":"level001","build":"1.0.0"}""", progression);
            // The start event names level 1 but the complete event names level 2, the number the
            // counter holds after the win.
            Assert.Contains("""{"type":"progression","status":"complete","name":"level002","build":"1.0.0"}""", progression);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_nofill_option_reaches_the_kit_and_every_show_fails()
    {
        // The half second after the level appears gives the banner request time to fail and reach
        // the log.
        var (exit, dir) = Run("""[ { "until_scene": "Level01", "timeout": 10 }, { "wait": 0.5 } ]""", "--ads", "nofill");
        try
        {
            Assert.Equal(0, exit);
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains($"Failed To Display Banner Ad :: Error = {PublisherKit.NoFillError}", log);
            Assert.DoesNotContain("Displayed Banner Ad", log);
        }
        finally { Directory.Delete(dir, true); }
    }
}
