/*
 * Starts headless sessions from command-line arguments and checks two things the start settles:
 * the random seed and the data folder. A seed is judged by its effect, the first three draws of
 * GameRandom, and by the "Haunt starting" line in log.txt. Start resets the static flow state
 * before each session, and the tests delete their folder in a finally block. Where a test starts
 * several sessions, they share one folder and so one log path.
 */
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Hosting;

/// <summary>What the command line and the environment decide when a run starts.</summary>
public class SessionStartTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each call moves the random sequence on, so two sessions compare only if both are drawn from
    /// once, straight after their start.
    /// </summary>
    private static float[] FirstDraws(GameSession session)
    {
        // Made current first, so that the draws come from this session's world and not from one
        // started before it.
        session.World.MakeCurrent();
        return [GameRandom.Value, GameRandom.Value, GameRandom.Value];
    }

    /// <summary>
    /// The test's own arguments follow the fixed ones. The single frame matters only where the
    /// session is handed to HeadlessHost.Run; the other tests never step it.
    /// </summary>
    private static GameSession Start(params string[] args)
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        return GameSession.Start(Options.Parse(["--headless", "--frames", "1", .. args]));
    }

    [Fact]
    public void The_seed_option_seeds_the_runs_random_draws()
    {
        var dir = TempDir();
        try
        {
            var sevenA = FirstDraws(Start("--data-dir", dir, "--seed", "7"));
            var sevenB = FirstDraws(Start("--data-dir", dir, "--seed", "7"));
            var eight = FirstDraws(Start("--data-dir", dir, "--seed", "8"));
            Assert.Equal(sevenA, sevenB);
            Assert.NotEqual(sevenA, eight);
            // Ties the sequence to System.Random: the first draw equals its first NextDouble for
            // seed 7, which also shows that the start itself used up no draw.
            var reference = new Random(7);
            Assert.Equal((float)reference.NextDouble(), sevenA[0]);
        }
        finally
        {
            Log.CloseFile();
            FlowWorld.ResetGameState();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_the_seed_option_each_start_draws_its_own_seed_and_logs_how_to_replay_it()
    {
        var dir = TempDir();
        try
        {
            var first = FirstDraws(Start("--data-dir", dir));
            // Read before the second start, because LoggedSeed looks only at the last starting
            // line.
            int seed = LoggedSeed(dir);
            Log.CloseFile();
            var second = FirstDraws(Start("--data-dir", dir));
            int secondSeed = LoggedSeed(dir);
            Log.CloseFile();
            Assert.NotEqual(seed, secondSeed);
            Assert.NotEqual(first, second);
            // The logged seed replays the run's draws.
            Assert.Equal(first, FirstDraws(Start("--data-dir", dir, "--seed", seed.ToString())));
        }
        finally
        {
            Log.CloseFile();
            FlowWorld.ResetGameState();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_scripted_start_keeps_seed_one_so_that_a_solution_replays_the_run_it_was_written_against()
    {
        var dir = TempDir();
        try
        {
            Directory.CreateDirectory(dir);
            var script = Path.Combine(dir, "wait.json");
            File.WriteAllText(script, "[ { \"wait\": 0.1 } ]");
            // No --seed is passed here; the script alone must lead to seed 1, which the log line
            // and the comparison with an explicit --seed 1 both confirm.
            var scripted = FirstDraws(Start("--data-dir", dir, "--script", script));
            Log.CloseFile();
            Assert.Contains("seed 1, headless", File.ReadAllText(Path.Combine(dir, "log.txt")));
            Assert.Equal(scripted, FirstDraws(Start("--data-dir", dir, "--seed", "1")));
        }
        finally
        {
            Log.CloseFile();
            FlowWorld.ResetGameState();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int LoggedSeed(string dir)
    {
        // Takes the last match, as earlier starts may have left their line in the same log.
        var line = File.ReadAllLines(Path.Combine(dir, "log.txt")).Last(l => l.Contains("Haunt starting"));
        // The \1 demands the same number twice: "seed 42 (drawn; --seed 42 replays it)" matches,
        // while advice to use 43 would not. A seed that was given rather than drawn does not match
        // either.
        var m = System.Text.RegularExpressions.Regex.Match(line, @"seed (\d+) \(drawn; --seed \1 replays it\)");
        Assert.True(m.Success, line);
        return int.Parse(m.Groups[1].Value);
    }

    [Fact]
    public void Without_the_option_the_run_keeps_its_data_where_the_environment_says()
    {
        var dir = TempDir();
        var before = Environment.GetEnvironmentVariable("HAUNT_DATA_DIR");
        Environment.SetEnvironmentVariable("HAUNT_DATA_DIR", dir);
        try
        {
            // No --data-dir is passed, so the environment variable decides the folder.
            var session = Start();
            Assert.Equal(0, HeadlessHost.Run(session));
            Assert.Equal(Path.GetFullPath(dir), DataFolder.Path);
            Assert.Contains(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.StartsWith("Haunt starting"));
        }
        finally
        {
            // The variable belongs to the whole process, so the earlier value is put back for
            // other tests; a null removes it again.
            Environment.SetEnvironmentVariable("HAUNT_DATA_DIR", before);
            FlowWorld.ResetGameState();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
