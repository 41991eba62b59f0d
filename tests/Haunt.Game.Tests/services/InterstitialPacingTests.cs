/*
 * Plays the game headless from scripts and checks when interstitial ads open. Levels or Solution
 * builds the script, and Play writes it to a file, runs a GameSession frame by frame and records
 * each interstitial from its log line. Tests then compare the recorded times and scenes with the
 * pacing values, and read the logs left in the data folder. Game state and the log are static, so
 * Play resets them before and after each run. Each test uses its own temporary folder and deletes
 * it at the end.
 */
using System.Text.Json;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Services;

/// <summary>
/// The publisher's remote values as a player meets them: the shipped levels won by their solutions from a
/// fresh data folder, headless, with every interstitial noted at the game time it opened.
/// </summary>
public class InterstitialPacingTests
{
    /// <summary>
    /// 36,000 frames at most, so a script that never finishes ends the loop in Play instead of
    /// hanging the test run.
    /// </summary>
    private const int FrameCap = 60 * 600;

    /// <summary>
    /// Returns the steps of a solution without the array brackets, so they can be spliced between
    /// other steps. Trim must come first: with a trailing newline, [1..^1] would cut the newline
    /// and leave the closing bracket in.
    /// </summary>
    private static string Solution(string scene) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "solutions", scene + ".json")).Trim()[1..^1];

    /// <summary>Levels 1 to <paramref name="last"/> from the hub, each won by its solution, then next.</summary>
    private static string Levels(int last)
    {
        var steps = new List<string>();
        for (int n = 1; n <= last; n++)
        {
            var scene = $"Level{n:00}";
            // From level 2 on, the previous level's ad must be gone before NextButton is tapped,
            // as the overlay may still be open when its solution ends.
            if (n > 1) steps.Add("""{ "until_hidden": "AdOverlay", "timeout": 10 }, { "tap": "NextButton" }""");
            // With $$ only double braces interpolate, so the single braces stay as JSON. For n = 1
            // the scene is "Level01".
            steps.Add($$"""{ "until_scene": "{{scene}}", "timeout": 15 }""");
            steps.Add(Solution(scene));
        }
        // The short wait lets an ad at the last level's end open, and the second step lets it
        // close before the script ends.
        steps.Add("""{ "wait": 0.2 }, { "until_hidden": "AdOverlay", "timeout": 10 }""");
        return "[" + string.Join(",\n", steps) + "]";
    }

    private sealed record Shown(double At, string Scene);

    /// <summary>Runs a script in a data folder and notes when and in which scene each interstitial opened.</summary>
    private static (int exit, List<Shown> shown) Play(string dir, string script, params string[] extra)
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        Directory.CreateDirectory(dir);
        // The unique name lets several runs share one data folder, as the group test does with
        // three.
        var file = Path.Combine(dir, "script-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, script);
        var shown = new List<Shown>();
        // Stays null until Start returns, so OnLine ignores lines logged while the session is
        // being built.
        GameSession session = null;
        void OnLine(string line)
        {
            if (session != null && line.StartsWith("Displayed Interstitial Ad"))
                shown.Add(new(session.World.Time.UnscaledTimeAsDouble, session.World.ActiveScene.Name));
        }
        Log.LineWritten += OnLine;
        try
        {
            session = GameSession.Start(Options.Parse(["--headless", "--data-dir", dir, "--script", file, .. extra]));
            for (int frame = 0; !session.Finished && frame < FrameCap; frame++) session.Frame(GameSession.HeadlessFrameTime);
            return (session.ExitCode, shown);
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests. The log file
            // is closed before the caller reads log.txt or deletes the folder.
            Log.LineWritten -= OnLine;
            Log.CloseFile();
            FlowWorld.ResetGameState();
        }
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_fresh_install_meets_interstitials_only_from_level_3_on_and_never_two_within_45_seconds()
    {
        var dir = NewDir();
        try
        {
            var (exit, shown) = Play(dir, Levels(5));
            Assert.Equal(0, exit);
            // Ordinal comparison orders scenes by number because the numbers are padded to two
            // digits: "Level02" sorts before "Level03", and "Level10" after it.
            Assert.All(shown, s => Assert.True(string.CompareOrdinal(s.Scene, "Level03") >= 0, $"an interstitial in {s.Scene}"));
            Assert.All(shown, s => Assert.True(s.At >= 45.0, $"an interstitial {s.At:F1} s after start"));
            for (int i = 1; i < shown.Count; i++) Assert.True(shown[i].At - shown[i - 1].At >= 45.0, $"interstitials {shown[i].At - shown[i - 1].At:F1} s apart");
            // the levels take long enough that the pacing lets one through
            Assert.NotEmpty(shown);
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("Interstitial paced out at level 1", log);
            Assert.Contains("Interstitial paced out at level 2", log);
        }
        finally { Directory.Delete(dir, true); }
    }

    // A level author's --scene run skips the hub, which starts the remote configuration: the level must still
    // pace its interstitials by it rather than by the kit's open defaults.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_level_opened_directly_paces_its_interstitial_by_the_remote_values(bool opened, int expected)
    {
        var dir = NewDir();
        try
        {
            // Start level 0 and timer 0 open the pacing, so the single level ends with one
            // interstitial. Without them the level is expected to show none.
            string[] extra = opened ? ["--scene", "Level01", "--remote", "interstitialStartLevel=0", "--remote", "interstitialTimer=0"] : ["--scene", "Level01"];
            var (exit, shown) = Play(dir, "[" + Solution("Level01") + """, { "wait": 0.2 }, { "until_hidden": "AdOverlay", "timeout": 10 }]""", extra);
            Assert.Equal(0, exit);
            Assert.Equal(expected, shown.Count);
            Assert.Contains("Remote configuration loaded", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Opening_the_pacing_from_the_command_line_shows_one_at_every_level_end()
    {
        var dir = NewDir();
        try
        {
            var (exit, shown) = Play(dir, Levels(2), "--remote", "interstitialStartLevel=0", "--remote", "interstitialTimer=0");
            Assert.Equal(0, exit);
            Assert.Equal(["Level01", "Level02"], shown.Select(s => s.Scene));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_ab_group_is_drawn_once_for_the_install_and_reported_the_same_on_every_start()
    {
        var dir = NewDir();
        try
        {
            const string script = """[ { "until_scene": "Level01", "timeout": 10 }, { "wait": 2.5 } ]""";
            for (int run = 0; run < 3; run++) Assert.Equal(0, Play(dir, script).exit);
            // The three runs append to the same kit.jsonl, so three ab_test events mean one for
            // each start, and equal groups mean the draw was kept.
            var groups = File.ReadAllLines(Path.Combine(dir, "analytics", "kit.jsonl"))
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("name").GetString() == "ab_test")
                .Select(e => e.GetProperty("params").GetProperty("ab_experiment_group").GetString())
                .ToList();
            Assert.Equal(3, groups.Count);
            Assert.Contains(groups[0], new[] { "A", "B" });
            Assert.All(groups, g => Assert.Equal(groups[0], g));
        }
        finally { Directory.Delete(dir, true); }
    }
}
