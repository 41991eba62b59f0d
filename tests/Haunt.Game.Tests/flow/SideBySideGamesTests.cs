/*
 * Plays two games at once on separate threads and checks that their static counters, prefs, files
 * and logs stay apart. Play sets up, boots and reads one game entirely on its own thread, meeting
 * the other at a shared barrier twice so that their lifetimes overlap. The outcomes are compared
 * after both threads have been joined.
 */
using Haunt.Engine.Storage;
using Haunt.Game;

namespace Haunt.Tests.Flow;

/// <summary>Two games in one process, each on its own thread: neither sees the other's counters, saves or log.</summary>
public class SideBySideGamesTests
{
    private sealed record Outcome(int LevelIndex, int StoredIndex, int IndexOnDisk, string Scene, int OwnLines, int OtherLines);

    private static Outcome Play(int startLevel, string otherScene, Barrier together)
    {
        using var w = new FlowWorld();
        Prefs.SetInt("LevelIndex", startLevel);
        Prefs.SetInt("CurrentLevelIndex", startLevel);
        together.SignalAndWait(); // both games are set up before either boots
        w.Boot();
        w.T.StepSeconds(1f);
        together.SignalAndWait(); // both have played before either reads
        var onDisk = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(w.T.DataDir, Prefs.FileName)));
        // The static counter has to be read here, on the thread that played the game, and must
        // agree with the prefs and with the file.
        return new Outcome(LevelController.levelIndex, w.Pref("LevelIndex"), onDisk.RootElement.GetProperty("LevelIndex").GetInt32(), w.SceneName,
            w.LogLines.Count(l => l.Contains("Scene loaded: " + w.SceneName)),
            w.LogLines.Count(l => l.Contains("Scene loaded: " + otherScene)));
    }

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_level_counters_prefs_and_log()
    {
        var together = new Barrier(2);
        Outcome a = null, b = null;
        Exception failure = null;
        // A thread that fails leaves the barrier, or the other would wait for it without end.
        // Catching the exception also keeps it from ending the process, so the test can report it.
        var threads = new[]
        {
            new Thread(() => { try { a = Play(2, "test/Placeholder05", together); } catch (Exception e) { failure = e; together.RemoveParticipant(); } }),
            new Thread(() => { try { b = Play(5, "test/Placeholder02", together); } catch (Exception e) { failure = e; together.RemoveParticipant(); } }),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Null(failure);
        // Record equality checks all six values at once; the last two count the log lines for its
        // own scene and for the other game's.
        Assert.Equal(new Outcome(2, 2, 2, "test/Placeholder02", 1, 0), a);
        Assert.Equal(new Outcome(5, 5, 5, "test/Placeholder05", 1, 0), b);
    }
}
