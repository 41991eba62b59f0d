/*
 * Plays level 1 in a separate game process against data folders that refuse writes. Each test
 * prepares its folder with system commands through Sh, runs PlayLevel1, checks the result with
 * AssertPlayedThrough, then looks at the messages or at the files left behind. The mount or the
 * immutable flag has to be undone before the folder can be deleted, so that happens in a finally
 * block.
 */
using System.Diagnostics;

namespace Haunt.Robustness.Tests;

/// <summary>Runs only where a small file system can be mounted for the test (Linux, as root).</summary>
public sealed class NeedsMountFactAttribute : FactAttribute
{
    public NeedsMountFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped; left null, the test runs. Either
        // the user name or the USER variable being root is enough.
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux to mount a small tmpfs";
        else if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root") Skip = "needs root to mount a small tmpfs";
    }
}

/// <summary>
/// A data folder the game cannot write (full, read-only, an immutable or misplaced file): the game starts,
/// plays level 1 to its win from the hub, keeps its progress in memory, and says so without a stack trace.
/// </summary>
public class UnwritableDataFolderTests
{
    private static GameProcess.Result PlayLevel1(string data)
    {
        // The script sits beside the data folder, not in it, so it can be written even when that
        // folder is full or read-only. The parent folder exists already because NewFolder created
        // it for the data.
        var script = Path.Combine(Path.GetTempPath(), "haunt-robustness", Guid.NewGuid().ToString("N") + "-script.json");
        File.WriteAllText(script, GameProcess.Level1FromTheHub());
        try { return GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", data, "--script", script); }
        finally { File.Delete(script); }
    }

    private static void AssertPlayedThrough(GameProcess.Result run)
    {
        // Checked first because a killed run carries exit code -1, which would otherwise be
        // reported as an ordinary failure. The "   at " below is how .NET begins a stack trace
        // line.
        Assert.False(run.TimedOut, "the game hung");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
    }

    private static void Sh(string command, params string[] args)
    {
        var p = Process.Start(command, args)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{command} {string.Join(' ', args)} failed");
    }

    [NeedsMountFact]
    public void A_full_disk_plays_on_and_names_the_files_it_cannot_write()
    {
        var data = GameProcess.NewFolder("full");
        // Mounted before the try, so a failed mount is not followed by an unmount. The folder
        // beneath stays empty, which lets the plain, non-recursive delete succeed after
        // unmounting.
        Sh("mount", "-t", "tmpfs", "-o", "size=8k", "tmpfs", data);
        try
        {
            // tmpfs hands out whole pages, so with 4 KiB pages these 8191 bytes take both pages of
            // the 8 KiB and leave no room for data.
            File.WriteAllBytes(Path.Combine(data, "filler"), new byte[8 * 1024 - 1]);
            var run = PlayLevel1(data);
            AssertPlayedThrough(run);
            Assert.Contains("log file", run.Errors);
            Assert.Contains("Cannot write", run.Output);
        }
        finally { Sh("umount", data); Directory.Delete(data); }
    }

    [NeedsMountFact]
    public void A_read_only_folder_plays_on_and_its_files_stay_as_they_were()
    {
        var data = GameProcess.NewFolder("readonly");
        Sh("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", data);
        try
        {
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"LevelIndex\": 1, \"diamondCount\": 40 }");
            // The prefs file has to be written before this remount, after which the mount refuses
            // writes even from root.
            Sh("mount", "-o", "remount,ro", data);
            var run = PlayLevel1(data);
            AssertPlayedThrough(run);
            Assert.Equal("{ \"LevelIndex\": 1, \"diamondCount\": 40 }", File.ReadAllText(Path.Combine(data, "prefs.json")));
            // one line per file, not one per save
            Assert.Equal(1, run.Output.Split('\n').Count(l => l.Contains("Cannot write") && l.Contains("prefs.json")));
        }
        finally { Sh("umount", data); Directory.Delete(data); }
    }

    [NeedsMountFact]
    public void An_immutable_prefs_file_is_left_alone_and_the_run_goes_on()
    {
        var data = GameProcess.NewFolder("immutable");
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{ \"LevelIndex\": 1 }");
        // The immutable flag stops even root from changing, renaming or deleting the file, while
        // the folder around it stays writable.
        Sh("chattr", "+i", prefs);
        try
        {
            var run = PlayLevel1(data);
            AssertPlayedThrough(run);
            Assert.Equal("{ \"LevelIndex\": 1 }", File.ReadAllText(prefs));
            Assert.Contains("Cannot write", run.Output);
        }
        finally { Sh("chattr", "-i", prefs); Directory.Delete(data, true); }
    }
}
