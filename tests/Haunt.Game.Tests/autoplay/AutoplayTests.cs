using System.Text.Json;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Autoplay;

/// <summary>
/// The automatic player on small scenes that each need one skill, on scenes that cannot be won on purpose,
/// and through the command line: <c>--check --play</c> and <c>--autoplay --record</c>.
/// </summary>
public class AutoplayTests
{
    private static AutoplayRun.Outcome Play(string scene, int seed = 1, float firstTap = 0f)
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        var options = new Options { RemoteDelay = 0f };
        return AutoplayRun.PlayOnce(options, scene, seed, firstTap);
    }

    public static TheoryData<string> Skills => new()
    {
        "test/auto-wait-cone",     // a guard patrols past the only gap: wait for its cone to pass
        "test/auto-body-jump",     // a watched gap only a body may cross, then a jump into the end actor
        "test/auto-long-walk",     // the only body carries the ghost the island's length within its countdown
        "test/auto-turning-guard", // a guard that paces and turns about: pass while it looks away
        "test/auto-blind-cone",    // cone-only-way with its watcher looking for nothing: walk straight through
    };

    [Theory]
    [MemberData(nameof(Skills))]
    public void It_wins_a_scene_that_needs_one_skill_without_being_caught(string scene)
    {
        var outcome = Play(scene);
        Assert.True(outcome.Why == null, $"{scene}: {outcome.Why}");
        var level = Assert.Single(outcome.Record.Levels);
        Assert.Equal((1, 1), (level.Wins, level.Tries));
        Assert.InRange(level.MeanWin, 1f, 60f);
        // Never seen long enough for a guard to react (its reaction takes 1 s).
        Assert.True(level.SecondsSeen < 0.5f, $"{scene}: seen for {level.SecondsSeen} s");
    }

    [Fact]
    public void A_wait_for_a_cone_keeps_the_ghost_out_of_it_and_a_later_first_tap_wins_too()
    {
        foreach (var tap in new[] { 0f, 1.3f, 2.7f })
        {
            var outcome = Play("test/auto-wait-cone", seed: 7, firstTap: tap);
            Assert.True(outcome.Why == null, $"first tap {tap} s: {outcome.Why}");
            Assert.True(outcome.Record.Levels[0].Margin > 0f, $"first tap {tap} s: the cone came within {outcome.Record.Levels[0].Margin} m");
        }
    }

    public static TheoryData<string, string> Unwinnable => new()
    {
        { "test/unwinnable/zone-off-island", "not winnable: the end actor cannot reach the end zone" },
        { "test/unwinnable/walled-in", "not winnable: no chain of possessions reaches the end actor" },
        { "test/unwinnable/cone-only-way", "not winnable: every way passes through a cone" },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void It_gives_up_on_a_scene_that_cannot_be_won_and_says_why(string scene, string why)
    {
        var outcome = Play(scene);
        Assert.Equal(3, outcome.ExitCode);
        Assert.Equal(why, outcome.Why);
        Assert.Equal(0, outcome.Record.Levels.Sum(l => l.Wins));
    }

    [Fact]
    public void Check_play_names_the_level_it_cannot_win_and_passes_one_it_wins()
    {
        var output = new StringWriter();
        int exit = ContentCheckRun.Run(Options.Parse(["--check", "--play", "--scene", "test/unwinnable/walled-in"]), output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, exit);
        Assert.Contains(Path.Combine("content", "scenes", "test", "unwinnable", "walled-in.json") + ": test/unwinnable/walled-in: not winnable: no chain of possessions reaches the end actor", lines);

        output = new StringWriter();
        exit = ContentCheckRun.Run(Options.Parse(["--check", "--play", "--scene", "test/auto-body-jump"]), output);
        Assert.True(exit == 0, output.ToString());
    }

    [Fact]
    public void A_recorded_win_replays_as_an_input_script_to_the_same_win()
    {
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", "record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var tape = Path.Combine(dir, "win.json");
        try
        {
            FlowWorld.ResetGameState();
            Log.EchoToConsole = false;
            var recording = GameSession.Start(Options.Parse(["--headless", "--data-dir", Path.Combine(dir, "a"), "--scene", "test/auto-body-jump", "--autoplay", "--record", tape]));
            Run(recording);
            Assert.Equal(0, recording.ExitCode);
            Assert.True(recording.Autoplay.Won);
            using (var doc = JsonDocument.Parse(File.ReadAllText(tape)))
            {
                var steps = doc.RootElement.EnumerateArray().Select(s => s.GetRawText()).ToList();
                Assert.Contains(steps, s => s.Contains("\"tap\": \"PlayButton\""));
                Assert.Contains(steps, s => s.Contains("\"stick\""));
            }

            FlowWorld.ResetGameState();
            var replay = GameSession.Start(Options.Parse(["--headless", "--data-dir", Path.Combine(dir, "b"), "--scene", "test/auto-body-jump", "--script", tape]));
            Run(replay);
            Assert.Equal(0, replay.ExitCode);
            Assert.True(replay.World.FindObject("WinPanel", includeInactive: false) is { ActiveInHierarchy: true });
        }
        finally
        {
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Run(GameSession session)
    {
        for (int frame = 0; !session.Finished && frame < 60 * 130; frame++) session.Frame(GameSession.HeadlessFrameTime);
        session.Report();
    }
}
