/*
 * Starts the game as a separate process on data folders that refuse or limit writes, and checks
 * its exit code, its output and the files it leaves. A typical test prepares a folder with `Sh`,
 * plays level 1 through `PlayLevel1`, passes the result to `AssertPlayedThrough`, then makes its
 * own checks. Mounts and file attributes outlive the test process, so each is undone in a
 * `finally`, before the folder is deleted.
 */
using System.Diagnostics;

namespace Haunt.Robustness.Tests;

/// <summary>Runs only where a small file system can be mounted for the test (Linux, as root).</summary>
public sealed class NeedsMountFactAttribute : FactAttribute
{
    public NeedsMountFactAttribute()
    {
        // Setting `Skip` while the attribute is constructed makes xunit report the test as
        // skipped, not failed. Either source naming root is enough to let it run.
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
        // The script lives outside `data`, which may be full or read-only, and its random name
        // keeps runs apart. `WriteAllText` creates no folders, so the parent must already exist.
        var script = Path.Combine(Path.GetTempPath(), "haunt-robustness", Guid.NewGuid().ToString("N") + "-script.json");
        File.WriteAllText(script, GameProcess.Level1FromTheHub());
        try { return GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", data, "--script", script); }
        finally { File.Delete(script); }
    }

    private static void AssertPlayedThrough(GameProcess.Result run)
    {
        Assert.False(run.TimedOut, "the game hung");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // .NET starts each stack frame with this indented "at", so a printed trace is caught even
        // when the exit code is 0.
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
        // Mounted before the `try`, so a failed mount does not lead to an `umount` of something
        // never mounted.
        Sh("mount", "-t", "tmpfs", "-o", "size=8k", "tmpfs", data);
        try
        {
            // tmpfs hands out whole pages: with 4 KB pages, 8191 bytes occupy both pages of the 8
            // KB and leave none free.
            File.WriteAllBytes(Path.Combine(data, "filler"), new byte[8 * 1024 - 1]);
            var run = PlayLevel1(data);
            AssertPlayedThrough(run);
            Assert.Contains("nearly full", run.Output);
            Assert.Contains(run.Output.Split('\n'), l => l.Contains("Cannot write") && l.Contains("prefs.json"));
        }
        finally { Sh("umount", data); Directory.Delete(data); }
    }

    [NeedsMountFact]
    public void On_a_nearly_full_disk_the_log_and_analytics_leave_the_room_to_progress()
    {
        // 24 KB free: enough for the saves, not for the log and analytics as well (they took it before, and the win was lost).
        var data = GameProcess.NewFolder("nearly-full");
        Sh("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", data);
        try
        {
            File.WriteAllBytes(Path.Combine(data, "filler"), new byte[40 * 1024]);
            var run = PlayLevel1(data);
            AssertPlayedThrough(run);
            // Must be read before `umount`, which discards everything on the tmpfs.
            var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
            Assert.Contains("\"diamondCount\": 100", prefs);
            Assert.Contains("\"LevelIndex\": 2", prefs);
            Assert.DoesNotContain("Cannot write " + Path.Combine(data, "prefs.json"), run.Output);
            Assert.Contains("the log file and analytics wait", run.Output);
        }
        finally { Sh("umount", data); Directory.Delete(data); }
    }

    [Fact]
    public void Under_an_open_umask_the_players_files_stay_private()
    {
        if (OperatingSystem.IsWindows()) return;
        var parent = GameProcess.NewFolder("umask");
        var data = Path.Combine(parent, "Haunt");   // made by the game
        try
        {
            var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
            // After `-c` and its command, `sh` binds the next arguments to `$0` and `$1`, here the
            // game's dll and the data folder. A umask of 000 strips no permission bits, so
            // restrictive modes must come from the game. `exec` replaces the shell, so `p` is the
            // game itself.
            foreach (var a in new[] { "-c", "umask 000; exec dotnet \"$0\" --headless --data-dir \"$1\" --frames 60", GameProcess.GameDll, data })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the game hung");
            // Group read is tolerated: 0640 passes, while 0644 fails on `OtherRead`.
            const UnixFileMode others = UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
            // The listing omits the root folder, so it is appended to have its own mode checked.
            var written = Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data).ToList();
            // Keeps the loop below from passing merely because nothing was saved.
            Assert.Contains(Path.Combine(data, "prefs.json"), written);
            foreach (var entry in written)
                Assert.True((File.GetUnixFileMode(entry) & others) == 0, $"{entry} is {File.GetUnixFileMode(entry)}");
        }
        finally { Directory.Delete(parent, true); }
    }

    [NeedsMountFact]
    public void A_read_only_folder_plays_on_and_its_files_stay_as_they_were()
    {
        var data = GameProcess.NewFolder("readonly");
        Sh("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", data);
        try
        {
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"LevelIndex\": 1, \"diamondCount\": 40 }");
            // Remounted only after the prefs are in place, since nothing can be written from here
            // on.
            Sh("mount", "-o", "remount,ro", data);
            var run = PlayLevel1(data);
            AssertPlayedThrough(run);
            Assert.Equal("{ \"LevelIndex\": 1, \"diamondCount\": 40 }", File.ReadAllText(Path.Combine(data, "prefs.json")));
            // one line per file, not one per save
            Assert.Equal(1, run.Output.Split('\n').Count(l => l.Contains("Cannot write") && l.Contains("prefs.json")));
        }
        finally { Sh("umount", data); Directory.Delete(data); }
    }

    /// <summary>
    /// Mounts nothing, but `chattr +i` needs Linux and root too.
    /// </summary>
    [NeedsMountFact]
    public void An_immutable_prefs_file_is_left_alone_and_the_run_goes_on()
    {
        var data = GameProcess.NewFolder("immutable");
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{ \"LevelIndex\": 1 }");
        // The flag stops even root from changing, replacing or deleting the file, so it has to be
        // cleared before the recursive delete.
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
